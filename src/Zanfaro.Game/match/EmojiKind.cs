namespace Zanfaro.Game.Match;

/// <summary>The reaction a seat shows for a rating.</summary>
public enum EmojiKind
{
    None,
    NotFunny,
    Laugh,
    Bad,
}
