/*
 * Names the screen edge for a banner; the manager asks for BottomCenter.
 */
namespace Zanfaro.Game.Services.Advertising;

public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}
