using SkiaSharp;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>
/// The prizes flying around the prize wheel: coins, a diamond, a card and a party popper in the corners, drawn over
/// the wheel, which is a picture of its own so that it can turn.
/// </summary>
internal static class WheelHero
{
    /// <summary>The wheel's side inside the hero square.</summary>
    public const float WheelSide = 440;

    public static void Paint(SKCanvas canvas)
    {
        StickerPainter.Draw(canvas, "🪙", 96, new SKPoint(84, 110), -12);
        StickerPainter.Draw(canvas, "💎", 88, new SKPoint(520, 118), 10);
        StickerPainter.Draw(canvas, "🃏", 90, new SKPoint(86, 500), 8);
        StickerPainter.Draw(canvas, "🎉", 96, new SKPoint(516, 496), -8);
        AdPaint.Sparkle(canvas, 150, 40, 18, SKColors.White);
        AdPaint.Sparkle(canvas, 560, 300, 16, SKColors.White);
        AdPaint.Sparkle(canvas, 40, 300, 14, SKColors.White.WithAlpha(220));
        AdPaint.Sparkle(canvas, 430, 570, 16, SKColors.White);
    }
}
