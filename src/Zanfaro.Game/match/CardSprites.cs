namespace Zanfaro.Game.Match;

/// <summary>Kept for the authoring tools; carries nothing.</summary>
public sealed class CardSprites
{
}
