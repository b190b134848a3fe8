using Zanfaro.Cloud;

namespace SocialApp;

/// <summary>
/// The backend client of the social scene: the same server as the game's, with a session of its own, so that
/// signing in to the social network never replaces the game's account (and its saved progress).
/// </summary>
public sealed class SocialCloud(CloudApp app) : IDisposable
{
    public const string SessionName = "social";

    public CloudApp App { get; } = app;

    /// <summary>A client for the game's server that keeps its own session beside the game's.</summary>
    public static SocialCloud For(CloudAppOptions gameOptions) => new(new CloudApp(gameOptions with { Name = SessionName }));

    public void Dispose() => App.Dispose();
}
