using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Match;

/// <summary>What one card position of the hand or of the judging menu shows.</summary>
public sealed class MemeCardData : Component
{
    /// <summary>Position in the hand.</summary>
    public int memeIndex;

    /// <summary>The <c>id</c> of the card dealt here.</summary>
    public int memeId;

    public RarityType raityType;
}
