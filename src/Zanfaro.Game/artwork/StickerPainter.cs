using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>Draws an emoji like a sticker: a white cut-out border and a soft drop shadow under the glyph.</summary>
public static class StickerPainter
{
    private static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    public static void Draw(SKCanvas canvas, string emoji, float size, SKPoint center, float rotationDegrees)
    {
        var border = MathF.Max(2, size * 0.045f);
        using var glyph = RenderGlyph(emoji, size, border * 2 + size * 0.1f);
        using var outline = RenderOutline(glyph, border);
        var topLeft = new SKPoint(center.X - glyph.Width / 2f, center.Y - glyph.Height / 2f);

        canvas.Save();
        canvas.RotateDegrees(rotationDegrees, center.X, center.Y);
        using (var shadow = new SKPaint { IsAntialias = true })
        {
            shadow.ColorFilter = SKColorFilter.CreateBlendMode(SKColors.Black.WithAlpha(100), SKBlendMode.SrcIn);
            shadow.ImageFilter = SKImageFilter.CreateBlur(size * 0.035f, size * 0.035f);
            canvas.DrawImage(outline, topLeft.X, topLeft.Y + size * 0.035f, Linear, shadow);
        }
        using (var plain = new SKPaint { IsAntialias = true })
        {
            canvas.DrawImage(outline, topLeft.X, topLeft.Y, Linear, plain);
            canvas.DrawImage(glyph, topLeft.X, topLeft.Y, Linear, plain);
        }
        canvas.Restore();
    }

    /// <summary>How far a sticker drawn upright at <paramref name="size"/> reaches below its centre, border and shadow included.</summary>
    public static float ReachBelowCentre(string emoji, float size)
    {
        using var line = TextShaper.ShapeEmoji(emoji, size);
        var inkBottom = line.InkBounds.IsEmpty ? line.Descent : line.InkBounds.Bottom;
        var border = MathF.Max(2, size * 0.045f);
        return (line.Ascent - line.Descent) / 2f + inkBottom + border + size * 0.035f;
    }

    /// <summary>The emoji alone, centred in a square with room for the border around it.</summary>
    private static SKImage RenderGlyph(string emoji, float size, float padding)
    {
        using var line = TextShaper.ShapeEmoji(emoji, size);
        var side = (int)MathF.Ceiling(MathF.Max(line.Width, line.Ascent + line.Descent) + padding * 2);
        using var surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("No raster surface.");
        surface.Canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true };
        var x = (side - line.Width) / 2f;
        var baseline = (side + line.Ascent - line.Descent) / 2f;
        line.Draw(surface.Canvas, x, baseline, paint);
        return surface.Snapshot();
    }

    /// <summary>
    /// The glyph's silhouette grown by about <paramref name="border"/> in white: the alpha is blurred, then cut
    /// sharp again at a low level, which rounds the border like a sticker's.
    /// </summary>
    private static SKImage RenderOutline(SKImage glyph, float border)
    {
        using var surface = SKSurface.Create(new SKImageInfo(glyph.Width, glyph.Height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("No raster surface.");
        surface.Canvas.Clear(SKColors.Transparent);
        const float gain = 14f;
        const float level = 0.12f;
        float[] hardenToWhite =
        [
            0, 0, 0, 0, 1,
            0, 0, 0, 0, 1,
            0, 0, 0, 0, 1,
            0, 0, 0, gain, -gain * level,
        ];
        var sigma = border / 1.1f;
        using var blur = SKImageFilter.CreateBlur(sigma, sigma);
        using var harden = SKColorFilter.CreateColorMatrix(hardenToWhite);
        using var paint = new SKPaint { IsAntialias = true, ImageFilter = SKImageFilter.CreateColorFilter(harden, blur) };
        surface.Canvas.DrawImage(glyph, 0, 0, Linear, paint);
        return surface.Snapshot();
    }
}
