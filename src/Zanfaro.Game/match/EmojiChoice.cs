namespace Zanfaro.Game.Match;

/// <summary>Which emoji a rating of v stars shows, given a coin flip r (0 or 1).</summary>
public static class EmojiChoice
{
    public static EmojiKind For(int stars, int coin) => stars switch
    {
        1 or 2 => EmojiKind.NotFunny,
        3 => coin == 1 ? EmojiKind.Laugh : EmojiKind.NotFunny,
        4 => coin == 1 ? EmojiKind.Bad : EmojiKind.Laugh,
        5 => EmojiKind.Bad,
        _ => EmojiKind.None,
    };
}
