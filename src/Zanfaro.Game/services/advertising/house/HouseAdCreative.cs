using SkiaSharp;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// One house ad: the game menu whose feature it promotes, the menu texts it shows (a title, a body for the full-screen
/// formats and a short tagline for the banner), its picture and its two backdrop colours.
/// </summary>
public sealed record HouseAdCreative(
    string Id,
    string MenuName,
    string TitleTextId,
    string BodyTextId,
    string TaglineTextId,
    HouseAdHero Hero,
    SKColor From,
    SKColor To)
{
    /// <summary>The text ids the ad shows, in reading order.</summary>
    public IReadOnlyList<string> TextIds => [TitleTextId, BodyTextId, TaglineTextId];
}
