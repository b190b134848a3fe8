using Zanfaro.Server.App.Social.Upkeep;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App;

/// <summary>The game's own server code (upkeep of derived data), kept apart from the generic services.</summary>
public static class AppServiceExtensions
{
    public static IServiceCollection AddGameUpkeep(this IServiceCollection services)
    {
        services.AddSingleton<IDatabaseTrigger, LeaderboardTrigger>();
        services.AddHostedService<LeaderboardRebuild>();
        services.AddSocialUpkeep();
        return services;
    }
}
