namespace Zanfaro.Game.Loading;

/// <summary>What a sector pays: an amount of coins, diamonds or new meme cards.</summary>
public sealed record WheelPrize
{
    public required WheelPrizeKind Kind { get; init; }
    public required int Amount { get; init; }
}
