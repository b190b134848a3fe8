/*
 * Member names reach the analytics log as text, through ToString.
 */
namespace Zanfaro.Game.Services.Advertising;

public enum AnalyticsAdType
{
    Video,
    RewardedVideo,
    Playable,
    Interstitial,
    OfferWall,
    Banner,
}
