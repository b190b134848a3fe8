/*
 * Keeps rendered gradient images keyed by everything that shapes their pixels. Get returns the
 * stored image or renders one, and stamps it with the current frame number. EndFrame must run once
 * per frame, as it advances that number and disposes images that have gone unused for long enough.
 * The cache owns its images, so callers must not dispose them or hold on to them across frames.
 */
using SkiaSharp;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// Large gradient fills rendered once into images: a full-screen gradient costs several milliseconds per frame,
/// a blit of the same pixels a fraction of that.
/// </summary>
internal sealed class GradientCache : IDisposable
{
    /// <summary>Smaller fills are drawn with the shader directly.</summary>
    public const float MinCachedArea = 256 * 256;

    /// <summary>
    /// Longest side of an image in pixels; a larger fill gets a smaller image that has to be
    /// stretched when drawn.
    /// </summary>
    private const int MaxPixels = 2048;

    private readonly Dictionary<GradientKey, Entry> entries = new();
    private readonly List<GradientKey> stale = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>The gradient image for a fill of the given local size (pixels at the device scale).</summary>
    public SKImage Get(in GradientKey key)
    {
        if (entries.TryGetValue(key, out var entry))
        {
            // Renewing the stamp on a hit is what keeps an image in use from expiring.
            entry.LastFrame = frame;
            return entry.Image;
        }
        var image = Render(key);
        entries[key] = new Entry(image) { LastFrame = frame };
        return image;
    }

    public void EndFrame()
    {
        frame++;
        stale.Clear();
        foreach (var (key, entry) in entries)
        {
            // An image last used in frame 0 survives while the counter is at most 120 and goes
            // when it reaches 121.
            if (frame - entry.LastFrame > 120)
            {
                stale.Add(key);
            }
        }
        foreach (var key in stale)
        {
            entries[key].Image.Dispose();
            entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            e.Image.Dispose();
        }
        entries.Clear();
    }

    private static SKImage Render(in GradientKey key)
    {
        // Each side is clamped on its own, so 4096×1024 becomes 2048×1024, and a zero size still
        // gives a valid one-pixel side.
        var w = Math.Clamp(key.PixelWidth, 1, MaxPixels);
        var h = Math.Clamp(key.PixelHeight, 1, MaxPixels);
        var info = new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = ImageGradient.CreateShader(new SKRect(0, 0, w, h), key.From, key.To, key.Direction);
        // Converts the radius from local units to image pixels: 10 on a local width of 200 drawn
        // 400 pixels wide becomes 20. The floor of 1 avoids dividing by zero.
        var radius = key.CornerRadius * w / MathF.Max(key.LocalWidth, 1);
        if (radius > 0)
        {
            canvas.DrawRoundRect(new SKRect(0, 0, w, h), radius, radius, paint);
        }
        else
        {
            canvas.DrawRect(new SKRect(0, 0, w, h), paint);
        }
        paint.Shader?.Dispose();
        return surface.Snapshot();
    }

    private sealed class Entry(SKImage image)
    {
        public SKImage Image { get; } = image;

        public int LastFrame { get; set; }
    }
}

/// <summary>
/// Compared by value, so a change in any field, even a slight one in a float, leads to a separate
/// image.
/// </summary>
internal readonly record struct GradientKey(
    int PixelWidth,
    int PixelHeight,
    float LocalWidth,
    SKColor From,
    SKColor To,
    GradientDirection Direction,
    float CornerRadius);
