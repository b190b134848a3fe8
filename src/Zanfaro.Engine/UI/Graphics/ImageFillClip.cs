/*
 * Narrows the canvas clip so that only a share of a rectangle gets painted afterwards. Straight
 * fills clip to a strip along one side, while other methods clip to the pie slice that RadialWedge
 * builds. Nothing here saves or restores the canvas, so the clip stays in force until the caller
 * restores it.
 */
using SkiaSharp;

namespace Zanfaro.Engine.UI;

/// <summary>Clips the canvas to the filled share of a rectangle.</summary>
internal static class ImageFillClip
{
    public static void Apply(SKCanvas canvas, SKRect r, float amount, ImageFillMethod method, FillOrigin origin, bool clockwise)
    {
        switch (method)
        {
            case ImageFillMethod.Horizontal:
                var w = r.Width * amount;
                // Origins other than Right fill from the left; the vertical case likewise treats
                // origins other than Top as the bottom.
                canvas.ClipRect(origin == FillOrigin.Right
                    ? new SKRect(r.Right - w, r.Top, r.Right, r.Bottom)
                    : new SKRect(r.Left, r.Top, r.Left + w, r.Bottom));
                break;
            case ImageFillMethod.Vertical:
                var h = r.Height * amount;
                canvas.ClipRect(origin == FillOrigin.Top
                    ? new SKRect(r.Left, r.Top, r.Right, r.Top + h)
                    : new SKRect(r.Left, r.Bottom - h, r.Right, r.Bottom));
                break;
            default:
                using (var wedge = RadialWedge(r, amount, origin, clockwise))
                {
                    canvas.ClipPath(wedge, SKClipOperation.Intersect, antialias: true);
                }
                break;
        }
    }

    /// <summary>A pie slice from the centre that covers the share of the rectangle; angles grow clockwise (y down).</summary>
    public static SKPath RadialWedge(SKRect r, float amount, FillOrigin origin, bool clockwise)
    {
        var start = origin switch
        {
            FillOrigin.Top => -90f,
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => 90f,
            _ => 180f,
        };
        var sweep = 360f * amount * (clockwise ? 1 : -1);
        // Half the diagonal plus 1 puts the arc beyond the corners, so only the slice's straight
        // edges cut the rectangle: 30 by 40 gives 50 / 2 + 1 = 26.
        var radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2 + 1;
        var oval = new SKRect(r.MidX - radius, r.MidY - radius, r.MidX + radius, r.MidY + radius);
        using var builder = new SKPathBuilder();
        builder.MoveTo(r.MidX, r.MidY);
        builder.ArcTo(oval, start, sweep, false);
        builder.Close();
        return builder.Detach();
    }
}
