using SkiaSharp;

namespace Zanfaro.Game.Tests.Services;

/// <summary>
/// How much a picture varies: the share of its pixels that are drawn, and how its colours spread over a coarse
/// palette (4 bits per channel), as the picture would look over black. A flat shape or a plain backdrop has one colour
/// holding most of its pixels.
/// </summary>
public sealed record PictureVariety(double DrawnShare, double DominantShare, int CommonColours)
{
    /// <summary>A colour counts as common when it holds at least this share of the drawn pixels.</summary>
    public const double CommonShare = 0.003;

    public static PictureVariety Of(SKBitmap bitmap, SKRectI? area = null)
    {
        var rect = area ?? new SKRectI(0, 0, bitmap.Width, bitmap.Height);
        var counts = new Dictionary<int, int>();
        var drawn = 0;
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            for (var x = rect.Left; x < rect.Right; x++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Alpha < 16)
                {
                    continue;
                }
                drawn++;
                var key = Over(c.Red, c.Alpha) << 8 | Over(c.Green, c.Alpha) << 4 | Over(c.Blue, c.Alpha);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        var total = (double)rect.Width * rect.Height;
        if (drawn == 0)
        {
            return new PictureVariety(0, 1, 0);
        }
        return new PictureVariety(
            drawn / total,
            counts.Values.Max() / (double)drawn,
            counts.Values.Count(n => n >= drawn * CommonShare));
    }

    private static int Over(byte channel, byte alpha) => channel * alpha / 255 >> 4;

    public static PictureVariety Of(Engine.Media.Picture picture)
    {
        using var bitmap = picture.ToBitmap();
        return Of(bitmap);
    }

    /// <summary>Fails unless the picture is drawn over at least the given share and is far from a single colour.</summary>
    public void AssertFinished(string what, double minDrawnShare)
    {
        Assert.True(DrawnShare >= minDrawnShare, $"{what}: only {DrawnShare:P0} of it is drawn.");
        Assert.True(DominantShare < 0.3, $"{what}: one colour covers {DominantShare:P0} of it.");
        Assert.True(CommonColours >= 25, $"{what}: only {CommonColours} colours are common in it.");
    }
}
