namespace Zanfaro.Server.App.Social;

/// <summary>The social network's own server code: its functions, triggers and jobs, kept apart from the generic services.</summary>
public static class SocialServiceExtensions
{
    public static IServiceCollection AddSocialApp(this IServiceCollection services, Hosting.ServerOptions options)
    {
        services.AddSingleton(options.Social);
        services.AddHostedService<SocialSettingsMirror>();
        return services;
    }
}
