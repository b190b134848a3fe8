/*
 * Paints the still backgrounds of the house ads, one for the whole screen and one for the banner
 * strip, and returns each as a finished picture. Both renderers draw in fixed layout units and let
 * the canvas scale decide the number of pixels. Layers go from back to front, and one paint is
 * reused for many of them, so a shader or blur set for one layer has to be cleared before a plain
 * one. Scattered decoration takes its seed from the ad's id, which gives an ad the same
 * arrangement on each rendering.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>
/// The backgrounds of the house ads in the two colours of each ad: the full-screen one (drawn at the size it has in
/// the default window, it is mostly soft light) and the banner strip.
/// </summary>
public static class BackdropPainter
{
    /// <summary>
    /// Layout units, not pixels: at the default scale of 0.625 the full-screen surface is 450 by
    /// 800 pixels, while the drawing code still counts to 720 by 1280.
    /// </summary>
    public const float CanvasWidth = 720;
    public const float CanvasHeight = 1280;
    public const float BannerWidth = 720;
    /// <summary>
    /// HouseBannerStrip takes its own height from this value, so a change here also resizes the
    /// strip on screen, but not the fixed text positions inside it.
    /// </summary>
    public const float BannerHeight = 100;

    /// <summary>Where the full-screen backdrop's rays start: the centre of the ad's picture.</summary>
    public const float HeroCenterY = 470;

    private const float SunburstRadius = 440;

    /// <summary>The thumbnail disc at the banner's left end.</summary>
    public static readonly SKRect BannerThumb = new(14, 10, 94, 90);

    /// <summary>
    /// A diagonal gradient with faint rays from the picture's place, soft lights, sparkles, confetti, a golden sunburst
    /// behind the picture (and the prize wheel's shadow) and a dark foot for the texts. All of it stands still, so
    /// drawing a frame of the ad stays cheap.
    /// </summary>
    public static Picture RenderFullScreen(HouseAdCreative creative, float scale = 0.625f)
    {
        using var surface = new PictureSurface((int)(CanvasWidth * scale), (int)(CanvasHeight * scale));
        var canvas = surface.Canvas;
        canvas.Scale(scale);
        var area = new SKRect(0, 0, CanvasWidth, CanvasHeight);
        // One generator feeds the lights, the sparkles and the confetti in that order. An extra
        // draw in an earlier loop would move everything after it.
        var random = new Random(StableSeed.Of(creative.Id));
        using var paint = new SKPaint { IsAntialias = true };

        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(CanvasWidth, CanvasHeight),
            [ArtColor.Shade(creative.From, 0.1f), creative.To, ArtColor.Shade(creative.To, -0.45f)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
        paint.Shader = null;

        var origin = new SKPoint(CanvasWidth / 2, HeroCenterY);
        paint.Color = SKColors.White.WithAlpha(20);
        const int rays = 16;
        for (var i = 0; i < rays; i++)
        {
            // Sixteen steps of 22.5 degrees, each half filled: a ray covers 11.25 degrees and
            // leaves a gap of the same width.
            var a0 = i * 2 * MathF.PI / rays;
            var a1 = a0 + MathF.PI / rays;
            // 1536 units, well beyond the farthest corner, which lies about 886 from the origin,
            // so the outer ends of the rays stay out of sight.
            const float reach = CanvasHeight * 1.2f;
            using var ray = Shapes.Polygon([
                origin,
                new SKPoint(origin.X + reach * MathF.Cos(a0), origin.Y + reach * MathF.Sin(a0)),
                new SKPoint(origin.X + reach * MathF.Cos(a1), origin.Y + reach * MathF.Sin(a1)),
            ]);
            canvas.DrawPath(ray, paint);
        }

        for (var i = 0; i < 12; i++)
        {
            // The factor 0.7 keeps the centres of the lights in the upper part, above y = 896.
            // Their radii run from about 43 to 158 units.
            var center = new SKPoint((float)random.NextDouble() * CanvasWidth, (float)random.NextDouble() * CanvasHeight * 0.7f);
            AdPaint.Glow(canvas, center, CanvasWidth * (0.06f + 0.16f * (float)random.NextDouble()), SKColors.White.WithAlpha(80));
        }
        for (var i = 0; i < 34; i++)
        {
            var x = (float)random.NextDouble() * CanvasWidth;
            var y = (float)random.NextDouble() * CanvasHeight;
            // Radii lie between 6 and 20. The alpha is 110 to 229, since the upper bound of Next
            // is exclusive, so the cast to byte cannot overflow.
            AdPaint.Sparkle(canvas, x, y, 6 + 14 * (float)random.NextDouble(), SKColors.White.WithAlpha((byte)(110 + random.Next(120))));
        }
        Confetti(canvas, area, random, 46);
        Sunburst(canvas, origin, SunburstRadius);
        if (creative.Hero == HouseAdHero.PrizeWheel)
        {
            // The shadow belongs to this still layer because the wheel can spin: it stays 14 units
            // below the wheel's centre instead of turning with it.
            paint.Color = new SKColor(0x10, 0x00, 0x28, 0x80);
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 15);
            canvas.DrawCircle(origin.X, origin.Y + 14, WheelHero.WheelSide / 2, paint);
            // Without this the blur would carry over to the rectangles painted next.
            paint.MaskFilter = null;
        }

        // a dark foot under the title, the body and the controls
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, CanvasHeight * 0.55f), new SKPoint(0, CanvasHeight),
            [new SKColor(0x12, 0x02, 0x30, 0x00), new SKColor(0x12, 0x02, 0x30, 0xC8)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(area.MidX, area.MidY), CanvasHeight * 0.75f,
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(110)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
        return surface.ToPicture();
    }

    /// <summary>
    /// The banner strip: the ad's gradient with its card motif, a darker lane for the texts, a golden seam on top
    /// and the thumbnail in a white-rimmed disc at the left end.
    /// </summary>
    public static Picture RenderBanner(HouseAdCreative creative, Picture thumbnail, float scale = 2f)
    {
        // The default scale of 2 gives 1440 by 200 pixels for a strip of 720 by 100 units.
        using var surface = new PictureSurface((int)(BannerWidth * scale), (int)(BannerHeight * scale));
        var canvas = surface.Canvas;
        canvas.Scale(scale);
        var area = new SKRect(0, 0, BannerWidth, BannerHeight);
        using var paint = new SKPaint { IsAntialias = true };

        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(BannerWidth, BannerHeight),
            [creative.From, creative.To], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
        paint.Shader = null;
        // Painted before the darker lane, so the motif is dimmed together with the gradient where
        // the texts lie.
        MotifPainter.Paint(canvas, MotifOf(creative.Hero), area, StableSeed.Of(creative.Id));
        // The lane is darkest at 55 percent of the width, x = 396, and lighter towards both ends.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(BannerWidth, 0),
            [new SKColor(0x12, 0x02, 0x30, 0x50), new SKColor(0x12, 0x02, 0x30, 0x96), new SKColor(0x12, 0x02, 0x30, 0x30)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 4),
            [new SKColor(0xFF, 0xE0, 0x8A), new SKColor(0xC8, 0x90, 0x2B)], null, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, BannerWidth, 4, paint);
        paint.Shader = null;

        var thumb = BannerThumb;
        paint.Color = new SKColor(0x14, 0x04, 0x30, 0x60);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        canvas.DrawCircle(thumb.MidX, thumb.MidY + 3, thumb.Width / 2, paint);
        paint.MaskFilter = null;
        paint.Color = SKColors.White;
        // A white disc of radius 40 with a coloured one of radius 36 on top leaves a rim 4 units
        // wide.
        canvas.DrawCircle(thumb.MidX, thumb.MidY, thumb.Width / 2, paint);
        // The light centre sits 8 units above the middle of the disc, which makes it look lit from
        // above.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(thumb.MidX, thumb.MidY - 8), thumb.Width / 2,
            [ArtColor.Shade(creative.From, 0.5f), creative.From], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(thumb.MidX, thumb.MidY, thumb.Width / 2 - 4, paint);
        paint.Shader = null;
        var inner = thumb;
        // SKRect is a struct, so this shrinks the copy and leaves the shared BannerThumb as it is.
        // The thumbnail gets 76 by 76 units and is not clipped to the disc.
        inner.Inflate(-2, -2);
        canvas.DrawImage(thumbnail.Image, inner, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);

        AdPaint.Sparkle(canvas, 16, 88, 7, SKColors.White);
        AdPaint.Sparkle(canvas, 690, 78, 8, SKColors.White.WithAlpha(200));
        return surface.ToPicture();
    }

    /// <summary>Soft golden rays fading out from the centre, with a warm light in the middle.</summary>
    private static void Sunburst(SKCanvas canvas, SKPoint center, float radius)
    {
        const int rays = 16;
        using var paint = new SKPaint { IsAntialias = true };
        // The last colour is fully transparent at the radius, so the straight outer edges of the
        // triangles do not show.
        paint.Shader = SKShader.CreateRadialGradient(center, radius,
            [new SKColor(0xFF, 0xF0, 0xA0, 0x84), new SKColor(0xFF, 0xC9, 0x33, 0x54), new SKColor(0xFF, 0x3D, 0x7F, 0x00)],
            [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        for (var i = 0; i < rays; i++)
        {
            // The shift of 0.1 radians, about half a ray's width, keeps these rays from lying
            // exactly on the sixteen faint ones behind them.
            var a0 = i * 2 * MathF.PI / rays + 0.1f;
            var a1 = a0 + MathF.PI / rays;
            using var ray = Shapes.Polygon([
                center,
                new SKPoint(center.X + radius * MathF.Cos(a0), center.Y + radius * MathF.Sin(a0)),
                new SKPoint(center.X + radius * MathF.Cos(a1), center.Y + radius * MathF.Sin(a1)),
            ]);
            canvas.DrawPath(ray, paint);
        }
        paint.Shader = SKShader.CreateRadialGradient(center, radius * 0.55f,
            [new SKColor(0xFF, 0xF6, 0xC8, 0x7A), new SKColor(0xFF, 0xE0, 0x6A, 0x00)], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(center, radius * 0.55f, paint);
    }

    /// <summary>
    /// Gives each kind of hero picture its own banner pattern; a kind not named here falls back to
    /// confetti.
    /// </summary>
    private static MemeMotif MotifOf(HouseAdHero hero) => hero switch
    {
        HouseAdHero.MemeFan => MemeMotif.Stars,
        HouseAdHero.PrizeWheel => MemeMotif.Burst,
        HouseAdHero.CoinPile => MemeMotif.Dots,
        HouseAdHero.SituationCard => MemeMotif.Stripes,
        _ => MemeMotif.Confetti,
    };

    private static void Confetti(SKCanvas canvas, SKRect area, Random random, int count)
    {
        SKColor[] tints = [new(0xFFFFD54F), new(0xFFFF4081), new(0xFF40C4FF), new(0xFF69F0AE), SKColors.White];
        using var piece = new SKPaint { IsAntialias = true };
        for (var i = 0; i < count; i++)
        {
            var x = area.Left + (float)random.NextDouble() * area.Width;
            var y = area.Top + (float)random.NextDouble() * area.Height;
            // WithAlpha replaces the alpha in the tint, so the pieces are equally translucent.
            piece.Color = tints[random.Next(tints.Length)].WithAlpha(150);
            canvas.Save();
            // Turns the canvas about the piece's own centre. Save and Restore around it keep the
            // angles from adding up from piece to piece.
            canvas.RotateDegrees((float)random.NextDouble() * 360, x, y);
            canvas.DrawRoundRect(x - 9, y - 4, 18, 8, 2, 2, piece);
            canvas.Restore();
        }
    }
}
