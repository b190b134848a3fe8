using SkiaSharp;
using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Artwork;

/// <summary>
/// The background of every situation card: a cream paper card with a coloured header band and a large faint quote
/// mark; the situation text is laid over its lower part in a dark colour.
/// </summary>
public static class SituationCardBackgroundFactory
{
    public const int DefaultWidth = 600;
    public const int DefaultHeight = 360;

    /// <summary>Share of the height taken by the header band.</summary>
    public const float HeaderShare = 0.2f;

    public static Picture Render(int width = DefaultWidth, int height = DefaultHeight)
    {
        using var surface = new PictureSurface(width, height);
        var canvas = surface.Canvas;
        var radius = Math.Min(width, height) * 0.1f;
        var card = new SKRoundRect(new SKRect(2, 2, width - 2, height - 2), radius);

        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
            [new SKColor(0xFFFFFFFF), new SKColor(0xFFFFF1DC)], null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(card, paint);

        canvas.Save();
        canvas.ClipRoundRect(card, antialias: true);
        var header = height * HeaderShare;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, header),
            [new SKColor(0xFF7F5CFF), new SKColor(0xFFFF5FA2)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, width, header, paint);

        // A row of light dots along the band and a bright seam under it.
        paint.Shader = null;
        paint.Color = SKColors.White.WithAlpha(55);
        for (var x = header * 0.6f; x < width - header * 0.3f; x += header * 0.6f)
            canvas.DrawCircle(x, header * 0.5f, header * 0.11f, paint);
        paint.Color = SKColors.White.WithAlpha(170);
        canvas.DrawRect(0, header, width, Math.Max(2, height * 0.008f), paint);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, header), new SKPoint(0, header + height * 0.06f),
            [new SKColor(0xFF7F5CFF).WithAlpha(40), new SKColor(0xFF7F5CFF).WithAlpha(0)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, header, width, height * 0.06f, paint);

        // Faint quote marks at the start and end of the text area.
        paint.Shader = null;
        paint.Color = new SKColor(0xFF7F5CFF).WithAlpha(34);
        var quoteSize = height * 0.5f;
        using (var open = TextShaper.Shape("“", quoteSize))
            open.Draw(canvas, width * 0.03f, header + quoteSize * 0.78f, paint);
        using (var close = TextShaper.Shape("”", quoteSize))
            close.Draw(canvas, width * 0.97f - close.Width, height + quoteSize * 0.42f, paint);
        canvas.Restore();

        paint.Color = new SKColor(0xFFE2C9A6);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 3;
        canvas.DrawRoundRect(card, paint);
        return surface.ToPicture();
    }
}
