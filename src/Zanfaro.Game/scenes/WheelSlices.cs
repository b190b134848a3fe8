using System.Globalization;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Loading;

namespace Zanfaro.Game.Scenes;

/// <summary>How a wheel sector is drawn: its colours, the prize's emoji and a short amount label.</summary>
public static class WheelSlices
{
    /// <summary>The wheel's slices in sector order, the first one drawn at the top.</summary>
    public static IReadOnlyList<WheelSlice> Of(WheelSettings wheel) => wheel.Sectors.OrderBy(s => s.Index).Select(For).ToList();

    public static WheelSlice For(WheelSector sector) => new(sector.Colors, Emoji(sector.Prize), Label(sector.Prize));

    public static string Emoji(WheelPrize prize) => prize.Kind switch
    {
        WheelPrizeKind.Coins => "🪙",
        WheelPrizeKind.Diamonds => "💎",
        _ => "🃏",
    };

    public static string Label(WheelPrize prize) => prize.Kind == WheelPrizeKind.MemeCards
        ? "×" + prize.Amount.ToString(CultureInfo.InvariantCulture)
        : "+" + prize.Amount.ToString(CultureInfo.InvariantCulture);
}
