/*
 * Grades cards; SlotRating compares three of these names with slot names, so renaming matters.
 */
namespace Zanfaro.Game.Match;

public enum RarityType
{
    Common,
    Normal,
    Rare,
    VeryRare,
    Epic,
    Legendary,
    Champion,
}
