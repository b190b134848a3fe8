namespace Zanfaro.Game.Artwork;

/// <summary>How an avatar is drawn: one emoji on a disc filled with two colours ("#RRGGBB").</summary>
public sealed record AvatarRecipe
{
    public required string Emoji { get; init; }

    public required string[] Colors { get; init; }
}
