/*
 * Measures how much of the target a scene subtree would paint, so that a partly transparent group
 * can use a layer no larger than that. Compute starts an empty rectangle, Add grows it while
 * walking the tree with the same matrix steps drawing uses, and the result is padded at the end.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Rendering;

/// <summary>The device-space area a subtree paints: the union of its graphics' draw bounds as drawn.</summary>
internal static class SubtreeBounds
{
    /// <summary>Pixels added for antialiasing.</summary>
    private const float Margin = 2f;

    /// <summary>
    /// The matrix must already include the object's own local transform, because Add applies local
    /// matrices to children only.
    /// </summary>
    public static SKRect Compute(SceneObject obj, SKMatrix matrix)
    {
        var bounds = SKRect.Empty;
        Add(obj, matrix, ref bounds);
        if (!bounds.IsEmpty)
        {
            bounds.Inflate(Margin, Margin);
        }
        return bounds;
    }

    private static void Add(SceneObject obj, SKMatrix matrix, ref SKRect bounds)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } g)
            {
                var device = matrix.MapRect(RenderTransforms.ToSkRect(g.GetDrawBounds()));
                // An empty rectangle means nothing was found yet; a union with it could pull the
                // origin into the area.
                bounds = bounds.IsEmpty ? device : SKRect.Union(bounds, device);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && !child.IsDestroyed && RenderTransforms.TryGetLocalMatrix(child.Transform, out var local))
            {
                Add(child, matrix.PreConcat(local), ref bounds);
            }
        }
    }
}
