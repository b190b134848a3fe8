using System.Numerics;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Scenes;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media.Audio;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// The running app without its window: the world with its services and scenes, the player's folders and stores,
/// and the backend. The window host or the headless runner drives its frames.
/// </summary>
public sealed class DesktopApp : IAsyncDisposable
{
    public const string ApplicationName = "zanfaro";

    private readonly RollingFileLogSink fileLog;
    private bool quitSent;
    private IAudioOutput? audio;

    private DesktopApp(DesktopOptions options, IAppFolders folders, EngineLog log, RollingFileLogSink fileLog, Backend backend)
    {
        Options = options;
        Folders = folders;
        Log = log;
        this.fileLog = fileLog;
        Backend = backend;
        World = new World(new WorldOptions { Seed = options.Seed, Log = log });
        Input = UiSystems.Install(World);
        World.SetService(Input);
        Scaler = CanvasScaler.For(World);
        Preferences = new PreferencesStore(Path.Combine(folders.DataFolder, PreferencesStore.DefaultFileName), log);
        World.SetService(Preferences);
        Credentials = new CredentialStore(folders.DataFolder, log);
        World.SetService<ICredentialStore>(Credentials);
        World.SetService(folders);
        DesktopScenes.Register(World, options);
    }

    public DesktopOptions Options { get; }

    public IAppFolders Folders { get; }

    public EngineLog Log { get; }

    public World World { get; }

    public InputSystem Input { get; }

    public CanvasScaler Scaler { get; }

    public PreferencesStore Preferences { get; }

    public CredentialStore Credentials { get; }

    public Backend Backend { get; }

    public static async Task<DesktopApp> StartAsync(DesktopOptions options, CancellationToken cancellationToken)
    {
        var folders = new XdgAppFolders(ApplicationName, options.DataDir);
        var fileLog = new RollingFileLogSink(Path.Combine(folders.DataFolder, "logs"));
        var log = new EngineLog(new ConsoleLogSink(), fileLog);
        log.Info($"Zanfaro starting; data in {folders.DataFolder}");
        var backend = options.Backend is { } shared
            ? Backend.Shared(shared)
            : await Backend.StartEmbeddedAsync(folders.DataFolder, log, cancellationToken).ConfigureAwait(false);
        return new DesktopApp(options, folders, log, fileLog, backend);
    }

    /// <summary>The scene named on the command line, or the first of the build order; null (with a message) when unknown.</summary>
    public string? FirstSceneName()
    {
        var name = Options.Scene ?? World.Scenes.NameOf(0);
        var known = Enumerable.Range(0, World.Scenes.SceneCountInBuildOrder).Select(i => World.Scenes.NameOf(i)!).ToArray();
        if (name is null || !known.Contains(name))
        {
            Console.Error.WriteLine($"There is no scene '{name}'. Scenes: {string.Join(", ", known)}.");
            return null;
        }
        return name;
    }

    /// <summary>Opens the first scene (see <see cref="FirstSceneName"/>).</summary>
    public bool LoadFirstScene() => FirstSceneName() is { } name && World.Scenes.LoadSceneNow(name);

    /// <summary>Plays the world's sound (video sound, effects) through this output.</summary>
    public void UseAudio(IAudioOutput output)
    {
        var effects = new SoundEffectMixer(output.Format, Log);
        output.Attach(effects);
        World.SetService(output);
        World.SetService<ISoundPlayer>(effects);
        audio = output;
    }

    public void SetWindowPixels(Vector2 pixels) => Scaler.WindowSize = pixels;

    /// <summary>Tells the components the app is quitting and saves the preferences (once).</summary>
    public void Quit()
    {
        if (quitSent)
        {
            return;
        }
        quitSent = true;
        World.SendApplicationQuit();
        if (!Preferences.Save())
        {
            Log.Error($"Preferences could not be saved to {Preferences.FilePath}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        Quit();
        (audio as IDisposable)?.Dispose();
        await Backend.DisposeAsync().ConfigureAwait(false);
        Log.Info("Zanfaro stopped");
        fileLog.Dispose();
    }
}
