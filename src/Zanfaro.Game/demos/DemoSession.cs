using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Game.Demos;

/// <summary>
/// The backend client of the demonstration scenes: the game's server, with a sign-in of its own (its own
/// credential names and its own "LOGGED"), so that trying the demonstrations never signs the game's player out.
/// Kept across the demonstration scenes as a service of the world.
/// </summary>
public sealed class DemoSession : IDisposable
{
    public const string AppName = "demos";

    private DemoSession(CloudApp cloud) => Cloud = cloud;

    public CloudApp Cloud { get; }

    /// <summary>The session of <paramref name="world"/>, made on first use; null when the app has no backend.</summary>
    public static DemoSession? For(World world)
    {
        if (world.GetService<DemoSession>() is { } existing)
        {
            return existing;
        }
        if (world.GetService<CloudApp>() is not { } game)
        {
            return null;
        }
        var session = new DemoSession(new CloudApp(game.Options with { Name = AppName }));
        world.SetService(session);
        return session;
    }

    /// <summary>Where these scenes keep their secrets: the platform's protected store.</summary>
    public static ICredentialStore? Secrets(World world) => world.GetService<ICredentialStore>();

    public static PreferencesStore? Preferences(World world) => world.GetService<PreferencesStore>();

    public void Dispose() => Cloud.Dispose();
}

/// <summary>Preference keys of the demonstration scenes (their sign-in kind is apart from the game's).</summary>
public static class DemoKeys
{
    public const string Logged = "Demos.LOGGED";
    public const string RememberMe = "REMEMBER_ME";

    /// <summary>Secret names in the credential store.</summary>
    public const string Email = "Email";
    public const string Pwd = "Pwd";
    public const string Password = "password";
}
