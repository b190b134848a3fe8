using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Match;

/// <summary>The stars every bot gives the local player's card, looked up by the name of the table slot.</summary>
public static class SlotRating
{
    public const string ElementSlotName = "Element";

    public static int Draw(GameRandom random, string slotName) => slotName switch
    {
        nameof(RarityType.Champion) => 5,
        nameof(RarityType.Legendary) => 4,
        nameof(RarityType.Epic) => random.Range(3, 5),
        ElementSlotName => 1,
        _ => random.Range(2, 5),
    };
}
