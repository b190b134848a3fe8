using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// Smaller copies of pictures that are drawn far below their size (a photo in a thumbnail): sampling the full picture
/// linearly without mipmaps would alias, and mipmaps would be rebuilt on every draw. A copy at the nearest halving at
/// or above the drawn size is made once, on the second draw of the same picture (so video frames drawn once are left
/// alone), and shared from then on.
/// </summary>
internal static class PictureLevels
{
    private static readonly ConditionalWeakTable<SKImage, Levels> Table = new();

    /// <summary>
    /// The image to draw for a target of the given device pixel size; <paramref name="kept"/> when the drawing is
    /// kept (a cached image), so a reduced copy is worth making at once.
    /// </summary>
    public static SKImage Choose(SKImage image, float deviceWidth, float deviceHeight, bool kept = false)
    {
        var level = 0;
        var w = image.Width;
        var h = image.Height;
        while (w / 2 >= deviceWidth && h / 2 >= deviceHeight && w >= 2 && h >= 2)
        {
            w /= 2;
            h /= 2;
            level++;
        }
        if (level == 0)
        {
            return image;
        }
        var levels = Table.GetValue(image, static _ => new Levels());
        lock (levels)
        {
            levels.Draws = kept ? Math.Max(levels.Draws + 1, 2) : levels.Draws + 1;
            if (levels.Draws < 2)
            {
                return image;
            }
            if (!levels.ByLevel.TryGetValue(level, out var scaled))
            {
                scaled = Scale(image, w, h);
                levels.ByLevel[level] = scaled;
            }
            return scaled ?? image;
        }
    }

    private static SKImage? Scale(SKImage image, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        if (surface is null)
        {
            return null;
        }
        surface.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        surface.Canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        return surface.Snapshot();
    }

    private sealed class Levels
    {
        public int Draws { get; set; }

        public Dictionary<int, SKImage?> ByLevel { get; } = new();
    }
}
