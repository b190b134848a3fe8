/*
 * Paints a pile of gold coins straight onto the caller's canvas, at fixed coordinates. Paint puts
 * down the glow and the floor shadow, then the stacks, the falling coins, the stickers and the
 * sparkles, so later items cover earlier ones. A stack is a series of Edge bands closed by one
 * Face, and a falling coin is a plain rim ellipse under a Face, so both kinds share the same coin
 * front.
 */
using SkiaSharp;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>Stacks of gold coins with a few more tumbling down, a diamond and the video that pays for them.</summary>
internal static class CoinPileHero
{
    /// <summary>
    /// Size of a coin lying in a stack, where the ellipse is 0.36 times as high as it is wide.
    /// Thickness is also the step from one coin to the next.
    /// </summary>
    private const float CoinWidth = 150;
    private const float CoinHeight = 54;
    private const float Thickness = 15;

    public static void Paint(SKCanvas canvas)
    {
        AdPaint.Glow(canvas, new SKPoint(300, 420), 280, new SKColor(0xFF, 0xE0, 0x6A, 0x90));
        using (var floor = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x04, 0x30, 0x60) })
        {
            floor.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            canvas.DrawOval(new SKRect(70, 500, 530, 570), floor);
        }
        Stack(canvas, 186, 512, 7);
        Stack(canvas, 414, 522, 4);
        // Drawn last of the three because it stands in front: it spans x 225 to 375 and overlaps
        // each neighbour by 36 units.
        Stack(canvas, 300, 548, 10);
        Tumbling(canvas, new SKPoint(140, 210), 0.8f, -28);
        Tumbling(canvas, new SKPoint(468, 186), 0.7f, 34);
        Tumbling(canvas, new SKPoint(300, 110), 0.62f, -8);
        StickerPainter.Draw(canvas, "💎", 96, new SKPoint(510, 330), 12);
        StickerPainter.Draw(canvas, "🎬", 90, new SKPoint(84, 350), -10);
        AdPaint.Sparkle(canvas, 228, 160, 18, SKColors.White);
        AdPaint.Sparkle(canvas, 386, 92, 14, SKColors.White);
        AdPaint.Sparkle(canvas, 560, 450, 16, SKColors.White);
    }

    /// <summary>A column of coins seen slightly from above, the bottom coin resting at <paramref name="baseY"/>.</summary>
    private static void Stack(SKCanvas canvas, float centerX, float baseY, int count)
    {
        // Goes from the bottom up, so that each coin covers the open top of the one below. Only
        // the top coin needs a face.
        for (var i = 0; i < count; i++)
        {
            var y = baseY - i * Thickness;
            Edge(canvas, centerX, y);
        }
        // The face lands on the upper ellipse of the last band: for 10 coins with the base at 548
        // its centre is at 548 - 150 = 398.
        Face(canvas, new SKPoint(centerX, baseY - count * Thickness), CoinWidth, CoinHeight, 0);
    }

    /// <summary>The rim of one coin: a band between its lower and upper ellipse.</summary>
    private static void Edge(SKCanvas canvas, float centerX, float bottomY)
    {
        var left = centerX - CoinWidth / 2;
        var lower = new SKRect(left, bottomY - CoinHeight / 2, left + CoinWidth, bottomY + CoinHeight / 2);
        var upper = lower;
        upper.Offset(0, -Thickness);
        using var band = new SKPathBuilder();
        // The rectangle fills the side between the two ellipse centres and the oval adds the
        // rounded bottom. The upper ellipse is left to the next coin or the face.
        band.AddRect(new SKRect(left, upper.MidY, left + CoinWidth, lower.MidY));
        band.AddOval(lower);
        using var path = band.Detach();
        using var paint = new SKPaint { IsAntialias = true };
        // Runs across the coin with the brightest gold at 35 percent of the width, which makes the
        // flat band look round.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(left + CoinWidth, 0),
            [new SKColor(0xC2, 0x72, 0x00), new SKColor(0xFF, 0xC9, 0x33), new SKColor(0xE0, 0x8A, 0x00), new SKColor(0x9A, 0x52, 0x00)],
            [0, 0.35f, 0.7f, 1], SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 2;
        paint.Color = new SKColor(0x7A, 0x40, 0x00, 0xA0);
        // Angles grow clockwise from the right, so 0 to 180 traces only the lower, visible half of
        // the ellipse.
        canvas.DrawArc(lower, 0, 180, false, paint);
    }

    /// <summary>The face of a coin: a gold disc with a raised rim and a star, squashed by the view and tilted.</summary>
    private static void Face(SKCanvas canvas, SKPoint center, float width, float height, float tiltDegrees)
    {
        var rect = new SKRect(center.X - width / 2, center.Y - height / 2, center.X + width / 2, center.Y + height / 2);
        canvas.Save();
        canvas.RotateDegrees(tiltDegrees, center.X, center.Y);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Right, rect.Bottom),
            [new SKColor(0xFF, 0xF3, 0xB0), new SKColor(0xFF, 0xC9, 0x33), new SKColor(0xE0, 0x8A, 0x00)], null, SKShaderTileMode.Clamp);
        canvas.DrawOval(rect, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        // Gives about 4 units on a stacked coin of width 150; the floor of 2 takes over below a
        // width of about 74.
        paint.StrokeWidth = MathF.Max(2, width * 0.027f);
        paint.Color = new SKColor(0xC2, 0x72, 0x00);
        var inner = rect;
        inner.Inflate(-width * 0.12f, -height * 0.13f);
        canvas.DrawOval(inner, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = new SKColor(0xFF, 0xF8, 0xD8, 0xE0);
        // Squashes the star by the same ratio as the coin, 0.36 in a stack and 0.6 in the air. It
        // follows the rotation, so the squash runs along the coin's own axis.
        canvas.Scale(1, height / width, center.X, center.Y);
        using var star = Shapes.Star(center.X, center.Y, width * 0.2f, width * 0.09f);
        canvas.DrawPath(star, paint);
        canvas.Restore();
    }

    /// <summary>A coin in the air, turned more towards the viewer than the stacked ones, its rim showing below.</summary>
    private static void Tumbling(SKCanvas canvas, SKPoint center, float scale, float tiltDegrees)
    {
        var width = CoinWidth * scale;
        var height = width * 0.6f;
        var rim = new SKRect(center.X - width / 2, center.Y - height / 2, center.X + width / 2, center.Y + height / 2);
        // Moved before the canvas is turned, so the rim shows on the coin's own underside and
        // tilts with it.
        rim.Offset(0, Thickness * scale);
        canvas.Save();
        canvas.RotateDegrees(tiltDegrees, center.X, center.Y);
        using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0xB8, 0x64, 0x00) })
            canvas.DrawOval(rim, paint);
        // Face applies the tilt itself, so the canvas must be upright again or the coin would turn
        // twice as far as its rim.
        canvas.Restore();
        Face(canvas, center, width, height, tiltDegrees);
    }
}
