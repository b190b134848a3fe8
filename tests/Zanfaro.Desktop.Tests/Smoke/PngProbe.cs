using SkiaSharp;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>Reads a PNG and answers questions about its pixels.</summary>
public sealed class PngProbe : IDisposable
{
    private readonly SKBitmap bitmap;

    public PngProbe(string file)
    {
        bitmap = SKBitmap.Decode(file) ?? throw new InvalidOperationException($"{file} is not a readable PNG.");
    }

    public int Width => bitmap.Width;

    public int Height => bitmap.Height;

    public SKColor this[int x, int y] => bitmap.GetPixel(x, y);

    /// <summary>Variance of the luminance over every pixel (0 for a blank image).</summary>
    public double LuminanceVariance()
    {
        double sum = 0, squares = 0;
        var count = (double)Width * Height;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                var l = 0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue;
                sum += l;
                squares += l * l;
            }
        }
        var mean = sum / count;
        return squares / count - mean * mean;
    }

    /// <summary>Pixels in the rectangle within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public int Count(SKRectI area, SKColor color, int tolerance = 12) =>
        Count(area, c => Math.Abs(c.Red - color.Red) <= tolerance && Math.Abs(c.Green - color.Green) <= tolerance && Math.Abs(c.Blue - color.Blue) <= tolerance);

    public int Count(SKRectI area, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, area.Top); y < Math.Min(Height, area.Bottom); y++)
        {
            for (var x = Math.Max(0, area.Left); x < Math.Min(Width, area.Right); x++)
            {
                if (match(bitmap.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }
        return n;
    }

    /// <summary>Strongly coloured pixels (as colour emoji and test patterns have, and grey text has not).</summary>
    public static bool IsSaturated(SKColor c)
    {
        var max = Math.Max(c.Red, Math.Max(c.Green, c.Blue));
        var min = Math.Min(c.Red, Math.Min(c.Green, c.Blue));
        return max > 120 && max - min > 90;
    }

    public void Dispose() => bitmap.Dispose();
}
