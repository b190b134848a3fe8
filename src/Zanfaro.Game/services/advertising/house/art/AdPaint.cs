using SkiaSharp;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>Small effects the house ad pictures share: glows, soft shadows and sparkles.</summary>
internal static class AdPaint
{
    /// <summary>A soft round light fading out from its centre.</summary>
    public static void Glow(SKCanvas canvas, SKPoint center, float radius, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(center, radius, [color, color.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(center, radius, paint);
    }

    /// <summary>A blurred dark shape under a rounded rectangle, turned about its centre.</summary>
    public static void Shadow(SKCanvas canvas, SKRect rect, float radius, float rotationDegrees, float blur, byte alpha = 90)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x04, 0x30, alpha) };
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        canvas.Save();
        canvas.RotateDegrees(rotationDegrees, rect.MidX, rect.MidY);
        canvas.DrawRoundRect(rect, radius, radius, paint);
        canvas.Restore();
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        using var star = Shapes.Star(x, y, radius, radius * 0.22f, 4);
        canvas.DrawPath(star, paint);
    }

    /// <summary>A plump gold five-pointed star with a light rim.</summary>
    public static void GoldStar(SKCanvas canvas, float x, float y, float radius, float rotationDegrees)
    {
        using var path = Shapes.Star(x, y, radius, radius * 0.5f, 5, rotationDegrees);
        using var paint = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(radius * 0.12f) };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(x, y - radius), new SKPoint(x, y + radius),
            [new SKColor(0xFF, 0xF0, 0x8A), new SKColor(0xFF, 0xA8, 0x00)], null, SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = MathF.Max(2, radius * 0.1f);
        paint.Color = SKColors.White;
        canvas.DrawPath(path, paint);
    }

    /// <summary>Text in the game's bold face, white with a dark outline, centred on a point.</summary>
    public static void OutlinedText(SKCanvas canvas, string text, float size, SKPoint center, SKColor fill)
    {
        using var line = TextShaper.Shape(text, size);
        using var outline = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = size * 0.16f,
            StrokeJoin = SKStrokeJoin.Round,
            Color = new SKColor(0x2A, 0x1B, 0x47),
        };
        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        var x = center.X - line.Width / 2f;
        var baseline = center.Y + (line.Ascent - line.Descent) / 2f;
        line.Draw(canvas, x, baseline, outline);
        line.Draw(canvas, x, baseline, paint);
    }
}
