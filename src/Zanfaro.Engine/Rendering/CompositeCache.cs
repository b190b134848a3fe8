using SkiaSharp;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// Graphics that are costly to draw (blurred shadows, rounded clips, small gradients) drawn once into an image of
/// their device pixels and blitted while nothing about them changes. The image is drawn with the graphic's own
/// device matrix moved by whole pixels, so the blit gives the pixels a direct draw would. A graphic is composited
/// once it has been drawn the same way on two frames in a row; while it moves, fades or changes it is drawn directly.
/// </summary>
internal sealed class CompositeCache : IDisposable
{
    /// <summary>Graphics larger than this (device pixels) are drawn directly.</summary>
    public const int MaxPixels = 1024 * 1024;

    private const int FramesKept = 120;
    private const float Margin = 2f;

    private readonly Dictionary<Graphic, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> stale = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>When false every graphic is drawn directly.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Blits the graphic's cached image, making it first when the graphic was drawn the same way last frame;
    /// false when the caller must draw it directly.
    /// </summary>
    public bool TryDraw(Graphic graphic, DrawContext ctx, object? content, Action<DrawContext> draw)
    {
        if (!Enabled)
        {
            return false;
        }
        var m = ctx.Matrix;
        var bounds = m.MapRect(RenderTransforms.ToSkRect(graphic.GetDrawBounds()));
        if (bounds.IsEmpty || !float.IsFinite(bounds.Left) || !float.IsFinite(bounds.Top)
            || !float.IsFinite(bounds.Right) || !float.IsFinite(bounds.Bottom))
        {
            return false;
        }
        var left = MathF.Floor(bounds.Left - Margin);
        var top = MathF.Floor(bounds.Top - Margin);
        var width = (int)MathF.Ceiling(bounds.Right + Margin - left);
        var height = (int)MathF.Ceiling(bounds.Bottom + Margin - top);
        if ((long)width * height > MaxPixels)
        {
            return false;
        }
        // the matrix with its whole-pixel part of the translation taken out: equal keys draw equal pixels
        var local = m.PostConcat(SKMatrix.CreateTranslation(-left, -top));
        var key = new CompositeKey(graphic.Version, graphic.Transform.Rect, content, local, width, height);
        if (!entries.TryGetValue(graphic, out var entry))
        {
            entry = new Entry();
            entries[graphic] = entry;
        }
        entry.LastFrame = frame;
        if (entry.Image is null || entry.Key != key)
        {
            var steady = entry.Key == key;
            entry.Key = key;
            entry.Image?.Dispose();
            entry.Image = null;
            if (!steady)
            {
                return false;
            }
            entry.Image = Render(ctx, key, draw);
            if (entry.Image is null)
            {
                return false;
            }
        }
        var canvas = ctx.Canvas;
        canvas.ResetMatrix();
        canvas.DrawImage(entry.Image, left, top, SKSamplingOptions.Default);
        return true;
    }

    public void EndFrame()
    {
        frame++;
        stale.Clear();
        foreach (var (graphic, entry) in entries)
        {
            if (frame - entry.LastFrame > FramesKept || graphic.IsDestroyed)
            {
                stale.Add(graphic);
            }
        }
        foreach (var graphic in stale)
        {
            entries[graphic].Image?.Dispose();
            entries.Remove(graphic);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            e.Image?.Dispose();
        }
        entries.Clear();
    }

    private static SKImage? Render(DrawContext ctx, in CompositeKey key, Action<DrawContext> draw)
    {
        var info = new SKImageInfo(key.Width, key.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        if (surface is null)
        {
            return null;
        }
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.SetMatrix(key.Matrix);
        draw(new DrawContext(canvas, ctx.World, ctx.Caches, ctx.Failed) { Matrix = key.Matrix });
        canvas.Flush();
        return surface.Snapshot();
    }

    private sealed class Entry
    {
        public CompositeKey? Key { get; set; }

        public SKImage? Image { get; set; }

        public int LastFrame { get; set; }
    }
}

/// <summary>What a composited graphic's pixels depend on besides the graphic's own version.</summary>
internal readonly record struct CompositeKey(int Version, Core.Rect Rect, object? Content, SKMatrix Matrix, int Width, int Height);
