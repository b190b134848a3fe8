/*
 * Selects the ad kind; banners have their own provider calls besides Load.
 */
namespace Zanfaro.Game.Services.Advertising;

public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
