/*
 * Paints the podium from the back forwards: glow, blurred floor shadow, then one step with its
 * avatar per table row, and stickers, stars and sparkles on top. The columns share one floor line
 * and differ in their top edge, from which the avatar's position, the front face and the place
 * number are all worked out.
 */
using SkiaSharp;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>A winners' podium: three players' avatars on gold, silver and bronze steps, a crown and stars.</summary>
internal static class PodiumHero
{
    private const float Floor = 560;

    /// <summary>
    /// Rows are in paint order, not by place. The winner's column (208 to 392) overlaps its
    /// neighbours, which end at 218 and start at 382, by 10 pixels each, so it has to come last to
    /// stand in front.
    /// </summary>
    private static readonly (int Place, float Left, float Right, float Top, SKColor Light, SKColor Dark, AvatarRecipe Avatar, float AvatarSide)[] Steps =
    [
        (2, 44, 218, 392, new SKColor(0xF1, 0xF4, 0xFA), new SKColor(0x9A, 0xA8, 0xC0), new AvatarRecipe { Emoji = "🤩", Colors = ["#43CEA2", "#185A9D"] }, 124),
        (3, 382, 556, 436, new SKColor(0xFF, 0xC8, 0x9A), new SKColor(0xB8, 0x60, 0x2A), new AvatarRecipe { Emoji = "😂", Colors = ["#FF9A44", "#FC6076"] }, 116),
        (1, 208, 392, 320, new SKColor(0xFF, 0xF0, 0x8A), new SKColor(0xE0, 0x8A, 0x00), new AvatarRecipe { Emoji = "😎", Colors = ["#8E2DE2", "#FF3D7F"] }, 146),
    ];

    public static void Paint(SKCanvas canvas)
    {
        AdPaint.Glow(canvas, new SKPoint(300, 300), 300, SKColors.White.WithAlpha(110));
        using (var floor = new SKPaint { IsAntialias = true, Color = new SKColor(0x14, 0x04, 0x30, 0x60) })
        {
            floor.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
            canvas.DrawOval(new SKRect(30, Floor - 26, 570, Floor + 26), floor);
        }
        foreach (var step in Steps)
        {
            Step(canvas, step.Left, step.Right, step.Top, step.Light, step.Dark, step.Place);
            using var avatar = AvatarPictureFactory.Render(step.Avatar, 256);
            var center = (step.Left + step.Right) / 2;
            // The avatar is centred over its step with a 6 pixel gap below it. For first place the
            // centre is 300 and the side 146, so it spans 227 to 373 across and 168 to 314 down,
            // above the step's top at 320.
            var rect = SKRect.Create(center - step.AvatarSide / 2, step.Top - step.AvatarSide - 6, step.AvatarSide, step.AvatarSide);
            var shadow = rect;
            shadow.Offset(0, 8);
            AdPaint.Shadow(canvas, shadow, step.AvatarSide / 2, 0, 8, 70);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(avatar.Image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        StickerPainter.Draw(canvas, "👑", 96, new SKPoint(300, 120), -8);
        StickerPainter.Draw(canvas, "🏆", 92, new SKPoint(86, 150), -10);
        AdPaint.GoldStar(canvas, 512, 136, 38, 12);
        AdPaint.GoldStar(canvas, 556, 246, 22, -10);
        AdPaint.GoldStar(canvas, 44, 286, 20, 8);
        AdPaint.Sparkle(canvas, 410, 70, 18, SKColors.White);
        AdPaint.Sparkle(canvas, 190, 56, 14, SKColors.White);
    }

    /// <summary>One step: a lit top, a front face in its metal and the place number on it.</summary>
    private static void Step(SKCanvas canvas, float left, float right, float top, SKColor light, SKColor dark, int place)
    {
        const float lid = 22;
        using var paint = new SKPaint { IsAntialias = true };
        var front = new SKRect(left, top + lid, right, Floor);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, front.Top), new SKPoint(0, front.Bottom), [light, dark], null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(front, 10, 10, paint);
        // A second pass over the same face adds light on the left and shade on the right; the
        // middle stop is fully transparent, so the metal gradient shows through.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(left, 0), new SKPoint(right, 0),
            [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(0), SKColors.Black.WithAlpha(40)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(front, 10, 10, paint);
        // A shader takes precedence over the paint's colour, so it has to go before the flat fills
        // below.
        paint.Shader = null;
        paint.Color = ArtColor.Shade(light, 0.45f);
        // The lid is 6 pixels wider on each side and reaches 6 pixels over the face, which hides
        // the seam between the two.
        canvas.DrawRoundRect(new SKRect(left - 6, top, right + 6, top + lid + 6), 8, 8, paint);
        paint.Color = SKColors.White.WithAlpha(160);
        canvas.DrawRect(new SKRect(left + 4, top + 4, right - 4, top + 9), paint);
        AdPaint.OutlinedText(canvas, place.ToString(System.Globalization.CultureInfo.InvariantCulture), place == 1 ? 110 : 90,
            new SKPoint((left + right) / 2, top + lid + (Floor - top - lid) * 0.42f), SKColors.White);
    }
}
