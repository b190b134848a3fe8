using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>Graphics of a world in the order they are drawn, and the geometry of the quads they cover on the canvas.</summary>
public static class DrawnQuads
{
    /// <summary>Every enabled graphic of an active object: the active scene, then the surviving objects, in tree order.</summary>
    public static List<Graphic> InDrawOrder(World world)
    {
        var graphics = new List<Graphic>();
        foreach (var root in world.Scenes.ActiveScene.RootObjects)
        {
            Visit(root, graphics);
        }
        foreach (var root in world.Scenes.PersistentScene.RootObjects)
        {
            Visit(root, graphics);
        }
        return graphics;
    }

    /// <summary>The quad an object's rectangle covers on the canvas (top-left, top-right, bottom-right, bottom-left).</summary>
    public static Vector2[] Of(SceneObject obj) => obj.Transform.GetWorldCorners();

    /// <summary>A part of a quad given in fractions of its sides (0..1 across, 0..1 down).</summary>
    public static Vector2[] Part(Vector2[] quad, float left, float top, float right, float bottom) =>
        [Lerp(quad, left, top), Lerp(quad, right, top), Lerp(quad, right, bottom), Lerp(quad, left, bottom)];

    /// <summary>True when two convex quads share more than an edge (separating axis test).</summary>
    public static bool Overlap(Vector2[] a, Vector2[] b) => !Separated(a, b) && !Separated(b, a);

    public static float ShortSide(Vector2[] quad) =>
        MathF.Min(Vector2.Distance(quad[0], quad[1]), Vector2.Distance(quad[1], quad[2]));

    private static Vector2 Lerp(Vector2[] q, float u, float v)
    {
        var top = Vector2.Lerp(q[0], q[1], u);
        var bottom = Vector2.Lerp(q[3], q[2], u);
        return Vector2.Lerp(top, bottom, v);
    }

    private static bool Separated(Vector2[] a, Vector2[] b)
    {
        for (var i = 0; i < a.Length; i++)
        {
            var edge = a[(i + 1) % a.Length] - a[i];
            var axis = new Vector2(-edge.Y, edge.X);
            var (minA, maxA) = Project(a, axis);
            var (minB, maxB) = Project(b, axis);
            if (maxA <= minB + 1e-3f || maxB <= minA + 1e-3f)
            {
                return true;
            }
        }
        return false;
    }

    private static (float Min, float Max) Project(Vector2[] quad, Vector2 axis)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var p in quad)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        return (min, max);
    }

    private static void Visit(SceneObject obj, List<Graphic> graphics)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, Alpha: <= 0 })
        {
            return;
        }
        var hidden = obj.GetComponent<Mask>() is { IsActiveAndEnabled: true, ShowMaskGraphic: false };
        foreach (var c in obj.Components)
        {
            if (c is Graphic { IsActiveAndEnabled: true } g && !hidden)
            {
                graphics.Add(g);
            }
        }
        foreach (var child in obj.Children)
        {
            Visit(child, graphics);
        }
    }
}
