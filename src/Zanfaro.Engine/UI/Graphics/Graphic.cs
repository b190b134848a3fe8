using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Engine.UI;

/// <summary>A component that draws into its object's rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    private SKColor color = SKColors.White;

    /// <summary>The colour (a tint for pictures); its alpha fades the graphic.</summary>
    public SKColor Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                MarkDirty();
            }
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Bumped whenever what the graphic draws changes; drawing caches compare it.</summary>
    public int Version { get; private set; }

    public void MarkDirty() => Version++;

    /// <summary>Draws in the object's local space: the canvas matrix is set so that (0, 0) is the pivot.</summary>
    public virtual void Draw(DrawContext ctx)
    {
    }

    /// <summary>The local area the graphic may paint; layers of faded groups are cut to these bounds.</summary>
    public virtual Rect GetDrawBounds() => Transform.Rect;

    /// <summary>
    /// True when the canvas point falls inside the drawn rectangle (perspective turns included) and inside every
    /// clipping mask above this object.
    /// </summary>
    public virtual bool HitTest(Vector2 canvasPoint) =>
        RenderTransforms.TryCanvasToLocal(Transform, canvasPoint, out var local)
        && Transform.Rect.Contains(local)
        && Mask.PassesAncestorMasks(SceneObject, canvasPoint);

    /// <summary>Maps a canvas point to this object's local space as it is drawn; false when it is edge-on.</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 local) =>
        RenderTransforms.TryCanvasToLocal(Transform, canvasPoint, out local);

    /// <summary>The colour with its alpha multiplied by <paramref name="alpha"/>.</summary>
    protected static SKColor Fade(SKColor c, float alpha) =>
        alpha >= 1f ? c : c.WithAlpha((byte)Math.Clamp(MathF.Round(c.Alpha * alpha), 0, 255));
}
