/*
 * Defines the house ads as fixed data: the menu each one promotes, its text ids, its picture and
 * two backdrop colours. HouseAdProvider passes All to the artwork renderer and then picks
 * creatives by a turn number modulo their count, with separate turns for interstitials and
 * rewarded videos.
 */
using SkiaSharp;
using Zanfaro.Game.Scenes;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>The house ads, each promoting a feature the game scene has, in the order they take turns.</summary>
public static class HouseAdCatalog
{
    public static readonly HouseAdCreative Collection = new(
        "collection", SceneControls.CollectionMenu, "adCollectionTitle", "adCollectionBody", "adCollectionTagline",
        HouseAdHero.MemeFan, new SKColor(0x7B, 0x4D, 0xFF), new SKColor(0xFF, 0x3D, 0x7F));

    public static readonly HouseAdCreative PrizeWheel = new(
        "wheel", SceneControls.SpinMenu, "adWheelTitle", "adWheelBody", "adWheelTagline",
        HouseAdHero.PrizeWheel, new SKColor(0xFF, 0x8A, 0x00), new SKColor(0xE5, 0x2E, 0x71));

    public static readonly HouseAdCreative FreeCoins = new(
        "freeCoins", SceneControls.FreeCoinsMenu, "adFreeCoinsTitle", "adFreeCoinsBody", "adFreeCoinsTagline",
        HouseAdHero.CoinPile, new SKColor(0x12, 0xB4, 0xC8), new SKColor(0x6C, 0x3C, 0xF2));

    public static readonly HouseAdCreative OwnSituation = new(
        "situation", SceneControls.AddSituationMenu, "adSituationTitle", "adSituationBody", "adSituationTagline",
        HouseAdHero.SituationCard, new SKColor(0xFF, 0xB0, 0x1F), new SKColor(0xFF, 0x4E, 0x6A));

    public static readonly HouseAdCreative Leaderboard = new(
        "leaderboard", SceneControls.LeaderboardMenu, "adLeaderboardTitle", "adLeaderboardBody", "adLeaderboardTagline",
        HouseAdHero.Podium, new SKColor(0x2D, 0x9C, 0xFF), new SKColor(0x7B, 0x4D, 0xFF));

    /// <summary>
    /// Must stay below the ads it lists: static initializers run in textual order, so placed above
    /// them it would collect nulls. With five entries, turns 0 to 4 go through the list and turn 5
    /// starts again at the first. A new ad has to be added here to be drawn and shown.
    /// </summary>
    public static IReadOnlyList<HouseAdCreative> All { get; } = [Collection, PrizeWheel, FreeCoins, OwnSituation, Leaderboard];
}
