/*
 * Paints the meme-card hero in back-to-front order: a glow, the cards from a fixed table, each on
 * its own shadow, and last the stickers and sparkles. All positions are pixels in the 600 by 600
 * hero square, so a change of that size means placing everything here again.
 */
using SkiaSharp;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>Three meme cards of rising rarity fanned out, with stickers and sparkles around them.</summary>
internal static class MemeFanHero
{
    /// <summary>
    /// The order is the paint order: the upright middle card comes last so that it covers the inner
    /// edges of the two tilted ones.
    /// </summary>
    private static readonly (MemePictureRecipe Recipe, RarityType Rarity, SKPoint Center, float Angle)[] Cards =
    [
        (Card("😂", "#FF9A44", "#FC6076", MemeMotif.Burst), RarityType.Rare, new SKPoint(184, 330), -14),
        (Card("🤯", "#43E97B", "#0BA360", MemeMotif.Confetti), RarityType.Epic, new SKPoint(416, 330), 14),
        (Card("😎", "#7F7FD5", "#3A1C71", MemeMotif.Stars), RarityType.Champion, new SKPoint(300, 290), 0),
    ];

    private const float CardSide = 276;

    public static void Paint(SKCanvas canvas)
    {
        AdPaint.Glow(canvas, new SKPoint(300, 300), 290, SKColors.White.WithAlpha(120));
        foreach (var (recipe, rarity, center, angle) in Cards)
        {
            var rect = SKRect.Create(center.X - CardSide / 2, center.Y - CardSide / 2, CardSide, CardSide);
            // SKRect is a struct, so this is a copy and the offset moves the shadow only. The
            // shadow takes the angle as an argument because the canvas is not turned yet.
            var shadow = rect;
            shadow.Offset(0, 16);
            AdPaint.Shadow(canvas, shadow, 26, angle, 14);
            using var card = MemePictureFactory.Render(recipe, rarity);
            canvas.Save();
            // Turning about the card's own centre keeps it in place; Restore then undoes the turn
            // before the next card and the stickers.
            canvas.RotateDegrees(angle, center.X, center.Y);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(card.Image, rect, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            canvas.Restore();
        }
        StickerPainter.Draw(canvas, "⭐", 78, new SKPoint(86, 112), -14);
        StickerPainter.Draw(canvas, "🔥", 74, new SKPoint(520, 118), 12);
        StickerPainter.Draw(canvas, "🎁", 76, new SKPoint(300, 528), -6);
        AdPaint.Sparkle(canvas, 214, 96, 20, SKColors.White);
        AdPaint.Sparkle(canvas, 402, 70, 14, SKColors.White.WithAlpha(220));
        AdPaint.Sparkle(canvas, 552, 470, 18, SKColors.White);
        AdPaint.Sparkle(canvas, 52, 468, 14, SKColors.White.WithAlpha(220));
    }

    // no caption: the picture reads the same in every language
    private static MemePictureRecipe Card(string emoji, string from, string to, MemeMotif motif) =>
        new() { Caption = "", Emoji = [emoji], Palette = [from, to], Motif = motif };
}
