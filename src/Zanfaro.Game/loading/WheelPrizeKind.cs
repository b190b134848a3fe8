/*
 * Tells in what a wheel sector's prize amount is counted.
 */
namespace Zanfaro.Game.Loading;

public enum WheelPrizeKind
{
    Coins,
    Diamonds,
    MemeCards,
}
