namespace Zanfaro.Game.Loading;

/// <summary>One menu of the game scene: the name it is opened by and the id of its title text.</summary>
public sealed record MenuEntry
{
    public required string MenuName { get; init; }
    public required string TitleTextId { get; init; }
}
