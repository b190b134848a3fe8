/*
 * Compares bitmap pixels with a colour for the rendering tests. Count walks a half-open rectangle
 * and asks Near about each pixel, and Near accepts a pixel when all four channels, alpha included,
 * differ by no more than the tolerance.
 */
using SkiaSharp;

namespace Zanfaro.Engine.Tests.Rendering;

internal static class PixelCounts
{
    /// <summary>Pixels inside [x0, x1) × [y0, y1) that are close to <paramref name="color"/>.</summary>
    public static int Count(SKBitmap bitmap, SKColor color, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue, int tolerance = 8)
    {
        var n = 0;
        // The bounds are cut to the bitmap, so the int.MaxValue defaults mean the whole image and
        // a rectangle outside it counts 0.
        for (var y = Math.Max(0, y0); y < Math.Min(bitmap.Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(bitmap.Width, x1); x++)
            {
                if (Near(bitmap.GetPixel(x, y), color, tolerance))
                {
                    n++;
                }
            }
        }
        return n;
    }

    public static bool Near(SKColor a, SKColor b, int tolerance = 8) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance
        && Math.Abs(a.Blue - b.Blue) <= tolerance && Math.Abs(a.Alpha - b.Alpha) <= tolerance;
}
