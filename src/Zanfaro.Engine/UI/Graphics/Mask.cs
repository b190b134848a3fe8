using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Engine.UI;

/// <summary>Clips the object's children (drawing and hit testing) to its rectangle, optionally with rounded corners.</summary>
public sealed class Mask : Component
{
    public float CornerRadius { get; set; }

    /// <summary>When false the graphics of the mask's own object are not drawn; the children are still clipped.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>True when the canvas point lies inside the mask's (rounded) rectangle as drawn.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!RenderTransforms.TryCanvasToLocal(Transform, canvasPoint, out var local))
        {
            return false;
        }
        var r = Transform.Rect;
        if (!r.Contains(local))
        {
            return false;
        }
        if (CornerRadius <= 0)
        {
            return true;
        }
        var radius = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) / 2);
        var cx = Math.Clamp(local.X, r.X + radius, r.Right - radius);
        var cy = Math.Clamp(local.Y, r.Y + radius, r.Bottom - radius);
        return Vector2.DistanceSquared(local, new Vector2(cx, cy)) <= radius * radius;
    }

    /// <summary>True unless an enabled mask on a strict ancestor of <paramref name="obj"/> cuts the point away.</summary>
    public static bool PassesAncestorMasks(SceneObject obj, Vector2 canvasPoint)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true } mask && !mask.Contains(canvasPoint))
            {
                return false;
            }
        }
        return true;
    }

    internal void ApplyClip(SKCanvas canvas)
    {
        var r = RenderTransforms.ToSkRect(Transform.Rect);
        if (CornerRadius > 0)
        {
            canvas.ClipRoundRect(new SKRoundRect(r, CornerRadius), SKClipOperation.Intersect, antialias: true);
        }
        else
        {
            canvas.ClipRect(r, SKClipOperation.Intersect, antialias: false);
        }
    }
}
