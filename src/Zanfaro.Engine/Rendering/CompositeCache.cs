using SkiaSharp;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// Graphics that are costly to draw (blurred shadows, rounded clips, small gradients) drawn once into an image of
/// their device pixels and blitted while nothing about them changes. The image is drawn with the graphic's own
/// device matrix moved by whole pixels, so the blit gives the pixels a direct draw would. A graphic is composited
/// when it is first drawn and again once it has been drawn the same way on two frames in a row; while it changes it
/// is drawn directly, while it only moves its last image follows it.
/// </summary>
internal sealed class CompositeCache : IDisposable
{
    /// <summary>Graphics larger than this (device pixels) are drawn directly.</summary>
    public const int MaxPixels = 1024 * 1024;

    private const int FramesKept = 120;
    private const float Margin = 2f;

    // a moving graphic's last image is resampled only within this range of scales
    private const float MinMovedScale = 0.5f;
    private const float MaxMovedScale = 1.5f;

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
        var canvas = ctx.Canvas;
        if (entry.Image is null || entry.ImageKey != key)
        {
            // made at first sight or once the graphic rests; moving, it is drawn from its last image or directly
            var steady = entry.LastKey == key || entry.LastKey is null;
            entry.LastKey = key;
            if (!steady)
            {
                return DrawMoved(canvas, entry, key, m);
            }
            entry.Image?.Dispose();
            entry.Image = Render(ctx, key, draw);
            entry.ImageKey = key;
            if (entry.Image is null)
            {
                return false;
            }
        }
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

    /// <summary>
    /// While a graphic only moves, turns or scales a little, its last image is drawn along with it, resampled; it is
    /// drawn anew at its exact pixels once it rests.
    /// </summary>
    private static bool DrawMoved(SKCanvas canvas, Entry entry, in CompositeKey key, SKMatrix m)
    {
        if (entry.Image is null || entry.ImageKey is not { } drawn
            || drawn.Version != key.Version || drawn.Rect != key.Rect || !Equals(drawn.Content, key.Content)
            || !IsAffine(m) || !IsAffine(drawn.Matrix) || !drawn.Matrix.TryInvert(out var toLocal))
        {
            return false;
        }
        var ratio = Scale(m) / Scale(drawn.Matrix);
        if (ratio is < MinMovedScale or > MaxMovedScale)
        {
            return false;
        }
        canvas.SetMatrix(m.PreConcat(toLocal));
        canvas.DrawImage(entry.Image, 0, 0, DrawContext.Sampling);
        return true;
    }

    private static bool IsAffine(SKMatrix m) => m.Persp0 == 0 && m.Persp1 == 0 && m.Persp2 == 1;

    private static float Scale(SKMatrix m) => MathF.Sqrt(MathF.Abs(m.ScaleX * m.ScaleY - m.SkewX * m.SkewY));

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
        draw(new DrawContext(canvas, ctx.World, ctx.Caches, ctx.Failed) { Matrix = key.Matrix, Kept = true });
        canvas.Flush();
        return surface.Snapshot();
    }

    private sealed class Entry
    {
        /// <summary>How the graphic was drawn on the last frame it was drawn.</summary>
        public CompositeKey? LastKey { get; set; }

        /// <summary>How the graphic was drawn into <see cref="Image"/>.</summary>
        public CompositeKey? ImageKey { get; set; }

        public SKImage? Image { get; set; }

        public int LastFrame { get; set; }
    }
}

/// <summary>What a composited graphic's pixels depend on besides the graphic's own version.</summary>
internal readonly record struct CompositeKey(int Version, Core.Rect Rect, object? Content, SKMatrix Matrix, int Width, int Height);
