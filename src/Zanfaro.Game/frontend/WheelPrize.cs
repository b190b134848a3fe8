namespace Zanfaro.Game.Frontend;

/// <summary>What a wheel sector pays.</summary>
public readonly record struct WheelPrize(WheelPrizeKind Kind, int Amount)
{
    /// <summary>The prize of a sector index 1…8; none for any other index.</summary>
    public static WheelPrize? ForIndex(int index) => index switch
    {
        1 => new WheelPrize(WheelPrizeKind.Diamonds, 5),
        2 => new WheelPrize(WheelPrizeKind.MemeCards, 3),
        3 => new WheelPrize(WheelPrizeKind.Coins, 50),
        4 => new WheelPrize(WheelPrizeKind.Diamonds, 10),
        5 => new WheelPrize(WheelPrizeKind.MemeCards, 1),
        6 => new WheelPrize(WheelPrizeKind.Diamonds, 1),
        7 => new WheelPrize(WheelPrizeKind.Coins, 300),
        8 => new WheelPrize(WheelPrizeKind.Coins, 100),
        _ => null,
    };
}

public enum WheelPrizeKind
{
    Coins,
    Diamonds,
    MemeCards,
}
