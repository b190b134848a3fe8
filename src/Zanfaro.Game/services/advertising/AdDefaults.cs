using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;
using Zanfaro.Game.Services.Advertising.House;

namespace Zanfaro.Game.Services.Advertising;

/// <summary>The ad service and analytics used when the scene sets none: house ads and a local log file.</summary>
public static class AdDefaults
{
    public static IAdProvider CreateProvider(World world) => HouseAdProvider.Create(world);

    public static IAnalyticsSink CreateAnalytics(World world)
    {
        var folder = world.GetService<IAppFolders>()?.DataFolder ?? Path.Combine(Path.GetTempPath(), "zanfaro");
        return new FileAnalyticsSink(Path.Combine(folder, "analytics", FileAnalyticsSink.DefaultFileName));
    }
}
