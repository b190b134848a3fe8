/*
 * Paints two tilted situation cards, one behind the other, with stickers, a tick badge and
 * sparkles over them. Both cards come from a single rendered background, which Card scales, turns
 * and fades, so the background must stay alive until both are drawn. Text bars and tick are sized
 * as shares of the card or the radius and follow when those change.
 */
using SkiaSharp;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>
/// A situation card being written: the game's situation card with lines of scribbled text, a pencil, an idea bulb
/// and the tick of an accepted situation.
/// </summary>
internal static class SituationHero
{
    private const int CardWidth = 500;
    private const int CardHeight = 300;

    public static void Paint(SKCanvas canvas)
    {
        AdPaint.Glow(canvas, new SKPoint(300, 310), 290, SKColors.White.WithAlpha(110));
        using var card = SituationCardBackgroundFactory.Render(CardWidth, CardHeight);
        // The rear card is smaller, faded and without text, and has to be drawn first so that the
        // written card covers it.
        Card(canvas, card.Image, new SKPoint(318, 262), 8, 0.9f, SKColors.White.WithAlpha(150), lines: 0);
        Card(canvas, card.Image, new SKPoint(290, 318), -5, 1, SKColors.White, lines: 3);
        StickerPainter.Draw(canvas, "✏️", 150, new SKPoint(480, 448), 0);
        StickerPainter.Draw(canvas, "💡", 96, new SKPoint(92, 120), -12);
        Tick(canvas, new SKPoint(500, 128), 44);
        AdPaint.Sparkle(canvas, 190, 70, 18, SKColors.White);
        AdPaint.Sparkle(canvas, 70, 470, 16, SKColors.White);
        AdPaint.Sparkle(canvas, 570, 300, 14, SKColors.White.WithAlpha(220));
    }

    /// <summary>A card turned about its centre, with scribbled text lines below its header band.</summary>
    private static void Card(SKCanvas canvas, SKImage image, SKPoint center, float angle, float scale, SKColor tint, int lines)
    {
        var width = CardWidth * scale;
        var height = CardHeight * scale;
        var rect = SKRect.Create(center.X - width / 2, center.Y - height / 2, width, height);
        var shadow = rect;
        shadow.Offset(0, 14);
        // The shadow fades with its card: an alpha of 150 gives 75, a full 255 gives 127.
        AdPaint.Shadow(canvas, shadow, height * 0.1f, angle, 14, (byte)(tint.Alpha * 0.5f));
        canvas.Save();
        // Everything up to Restore is laid out as if the card were upright, so the text bars tilt
        // together with it.
        canvas.RotateDegrees(angle, center.X, center.Y);
        using (var paint = new SKPaint { IsAntialias = true, Color = tint })
            canvas.DrawImage(image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x1B, 0x47, 0x70) };
        var top = rect.Top + height * SituationCardBackgroundFactory.HeaderShare + height * 0.16f;
        // One share of the card's width per line, so lines may be 3 at most; a fourth would run
        // past the array. On the full-size card the bars are 390, 330 and 210 wide and start 51
        // pixels apart.
        float[] widths = [0.78f, 0.66f, 0.42f];
        for (var i = 0; i < lines; i++)
        {
            var bar = SKRect.Create(rect.Left + width * 0.1f, top + i * height * 0.17f, width * widths[i], height * 0.075f);
            canvas.DrawRoundRect(bar, bar.Height / 2, bar.Height / 2, ink);
        }
        canvas.Restore();
    }

    /// <summary>A green round badge with a white tick.</summary>
    private static void Tick(SKCanvas canvas, SKPoint center, float radius)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0x14, 0x04, 0x30, 0x50);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
        canvas.DrawCircle(center.X, center.Y + 6, radius, paint);
        // One paint serves all the layers, so the blur is removed here and the shader further
        // down; left in place, they would soften the badge and colour the tick green.
        paint.MaskFilter = null;
        paint.Color = SKColors.White;
        canvas.DrawCircle(center, radius, paint);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, center.Y - radius), new SKPoint(0, center.Y + radius),
            [new SKColor(0x8C, 0xF5, 0x8A), new SKColor(0x2C, 0xC2, 0x5A)], null, SKShaderTileMode.Clamp);
        // The green disc stops at 86% of the radius, which leaves a white rim: about 6 pixels at
        // radius 44.
        canvas.DrawCircle(center, radius * 0.86f, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = radius * 0.2f;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.StrokeJoin = SKStrokeJoin.Round;
        paint.Color = SKColors.White;
        using var open = new SKPathBuilder();
        // The three points are offsets from the centre in shares of the radius. For centre (500,
        // 128) and radius 44 the stroke runs from about (482, 129) down to (496, 143) and up to
        // (520, 115).
        open.MoveTo(center.X - radius * 0.42f, center.Y + radius * 0.02f);
        open.LineTo(center.X - radius * 0.1f, center.Y + radius * 0.34f);
        open.LineTo(center.X + radius * 0.46f, center.Y - radius * 0.3f);
        using var path = open.Detach();
        canvas.DrawPath(path, paint);
    }
}
