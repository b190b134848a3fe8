using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Input;

/// <summary>
/// Finds the graphics under a canvas point. Draw order decides: the active scene, then the scene of surviving
/// objects, each in tree order, so the last drawn is the topmost. Only live graphics marked as raycast targets
/// count; masks above a graphic clip it and a canvas group that does not block raycasts hides its subtree.
/// </summary>
public static class GraphicRaycaster
{
    /// <summary>Every hit, topmost first.</summary>
    public static IReadOnlyList<RaycastResult> RaycastAll(World world, Vector2 canvasPoint)
    {
        var hits = new List<RaycastResult>();
        Collect(world.Scenes.ActiveScene, canvasPoint, hits);
        Collect(world.Scenes.PersistentScene, canvasPoint, hits);
        hits.Reverse();
        return hits;
    }

    /// <summary>The topmost hit's object, or null.</summary>
    public static SceneObject? Raycast(World world, Vector2 canvasPoint)
    {
        var hits = RaycastAll(world, canvasPoint);
        return hits.Count > 0 ? hits[0].Object : null;
    }

    private static void Collect(Scene scene, Vector2 point, List<RaycastResult> hits)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            Visit(root, point, hits);
        }
    }

    private static void Visit(SceneObject obj, Vector2 point, List<RaycastResult> hits)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false })
        {
            return;
        }
        foreach (var c in obj.Components)
        {
            if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && g.HitTest(point))
            {
                hits.Add(new RaycastResult(obj, g));
            }
        }
        if (obj.Children.Count == 0)
        {
            return;
        }
        if (obj.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask && !mask.Contains(point))
        {
            // Nothing below a mask is hit outside it.
            return;
        }
        foreach (var child in obj.Children)
        {
            Visit(child, point, hits);
        }
    }
}
