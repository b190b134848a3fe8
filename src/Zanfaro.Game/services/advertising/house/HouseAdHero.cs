namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>The big picture of a house ad, one per promoted feature.</summary>
public enum HouseAdHero
{
    MemeFan,
    PrizeWheel,
    CoinPile,
    SituationCard,
    Podium,
}
