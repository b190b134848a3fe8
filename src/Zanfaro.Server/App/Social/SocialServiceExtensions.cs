/*
 * Registers the social functions, triggers and background jobs as singletons in the service
 * container. Functions and triggers are added under their shared interfaces, where repeated
 * registrations add up instead of replacing one another.
 */
using Zanfaro.Server.App.Social.Calls;
using Zanfaro.Server.App.Social.Feeds;
using Zanfaro.Server.App.Social.Moderation;
using Zanfaro.Server.App.Social.Push;
using Zanfaro.Server.App.Social.Video;
using Zanfaro.Server.Functions;

namespace Zanfaro.Server.App.Social;

/// <summary>The social network's own server code: its functions, triggers and jobs, kept apart from the generic services.</summary>
public static class SocialServiceExtensions
{
    public static IServiceCollection AddSocialApp(this IServiceCollection services, Hosting.ServerOptions options)
    {
        services.AddSingleton(options.Social);
        services.AddSingleton<SocialData>();
        // Hosted services start in registration order by default, so the settings are written
        // before the sweeper and the video queue start.
        services.AddHostedService<SocialSettingsMirror>();

        services.AddSingleton<SenderRelation>();
        services.AddSingleton<ICallableFunction, SendFcmFunction>();
        services.AddSingleton<IDatabaseTrigger, DeviceTokenOwnership>();

        services.AddSingleton<ICallableFunction, SharePostWithFriendsFunction>();

        services.AddSingleton<ICallableFunction, ReportContentFunction>();

        services.AddSingleton<CallOfferSweeper>();
        // Hands the host the singleton registered above; naming the type here instead would create
        // a second sweeper with its own state.
        services.AddHostedService(sp => sp.GetRequiredService<CallOfferSweeper>());

        services.AddSingleton(sp => new FfmpegRunner(options.Social.Video));
        services.AddSingleton<VideoConversionRecord>();
        services.AddSingleton<VideoConverter>();
        services.AddSingleton<VideoJobQueue>();
        // Again one shared instance, so jobs queued through the injected queue reach the one the
        // host runs.
        services.AddHostedService(sp => sp.GetRequiredService<VideoJobQueue>());
        services.AddSingleton<ICallableFunction, UploadAndCompressVideoFunction>();
        return services;
    }
}
