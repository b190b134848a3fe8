using SkiaSharp;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Artwork;

/// <summary>The frame colours of each rarity, from plain silver to a rainbow for champions.</summary>
public static class RarityStyle
{
    /// <summary>Frame colours, light to dark; more than two means a sweep around the card.</summary>
    public static SKColor[] FrameColors(RarityType rarity) => rarity switch
    {
        RarityType.Common => [new(0xFFCFD8DC), new(0xFF78909C)],
        RarityType.Normal => [new(0xFF9CE59F), new(0xFF2E7D32)],
        RarityType.Rare => [new(0xFF8FD3FF), new(0xFF1565C0)],
        RarityType.VeryRare => [new(0xFFE1A6F0), new(0xFF6A1B9A)],
        RarityType.Epic => [new(0xFFFFB38A), new(0xFFD84315)],
        RarityType.Legendary => [new(0xFFFFF3B0), new(0xFFFFC107), new(0xFFB8860B), new(0xFFFFE082), new(0xFFFFF3B0)],
        _ => [new(0xFFFF1744), new(0xFFFFEA00), new(0xFF00E676), new(0xFF2979FF), new(0xFFD500F9), new(0xFFFF1744)],
    };

    /// <summary>Stars on the card's badge: one for common up to seven for champion.</summary>
    public static int Stars(RarityType rarity) => (int)rarity + 1;
}
