using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Match;

/// <summary>The card dealt to one position of the hand or shown by one item of the judging menu.</summary>
public sealed class MemeCardData : Component
{
    /// <summary>Position in the hand.</summary>
    public int memeIndex;

    /// <summary>The <c>id</c> of the card dealt there.</summary>
    public int memeId;
    public RarityType raityType;

    /// <summary>The seat whose card a judging item shows.</summary>
    public UserData? byUser;
}
