/*
 * Picks the painter that matches the hero kind, lets it draw on a fresh square surface and hands
 * back the result as a picture.
 */
using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Services.Advertising.House.Art;

/// <summary>Draws the big picture of a house ad on a transparent square.</summary>
public static class HeroPainter
{
    public const int Size = 600;

    public static Picture Render(HouseAdHero hero)
    {
        using var surface = new PictureSurface(Size, Size);
        var canvas = surface.Canvas;
        // A value without a case paints nothing, so the caller still gets a picture, only a blank
        // one.
        switch (hero)
        {
            case HouseAdHero.MemeFan: MemeFanHero.Paint(canvas); break;
            case HouseAdHero.PrizeWheel: WheelHero.Paint(canvas); break;
            case HouseAdHero.CoinPile: CoinPileHero.Paint(canvas); break;
            case HouseAdHero.SituationCard: SituationHero.Paint(canvas); break;
            case HouseAdHero.Podium: PodiumHero.Paint(canvas); break;
        }
        return surface.ToPicture();
    }
}
