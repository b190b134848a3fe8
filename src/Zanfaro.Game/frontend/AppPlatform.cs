using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Frontend;

/// <summary>The device services the front end uses, looked up on the world.</summary>
public static class AppPlatform
{
    public static bool IsNetworkReachable(World world) => true;
}
