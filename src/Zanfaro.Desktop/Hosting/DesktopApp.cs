using System.Numerics;
using SocialApp;
using Zanfaro.Cloud;
using Zanfaro.Desktop.Logging;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Scenes;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media.Audio;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.Storage;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Providers;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// The running app without its window: the world with its services and scenes, the player's folders and stores,
/// and the backend (started on a worker while the window opens). The window host or the headless runner drives
/// its frames.
/// </summary>
public sealed class DesktopApp : IAsyncDisposable
{
    public const string ApplicationName = "zanfaro";

    private readonly RollingFileLogSink fileLog;
    private readonly Task<Backend> backendStart;
    private readonly IProcessRunner runner = new SystemProcessRunner();
    private Backend? backend;
    private CloudApp? cloud;
    private SocialCloud? social;
    private IAudioOutput? audio;
    private bool quitSent;

    private DesktopApp(DesktopOptions options, IAppFolders folders, EngineLog log, RollingFileLogSink fileLog)
    {
        Options = options;
        Folders = folders;
        Log = log;
        this.fileLog = fileLog;
        backendStart = options.Backend is { } shared
            ? Task.FromResult(Backend.Shared(shared))
            : Task.Run(() => Backend.StartEmbeddedAsync(folders.DataFolder, log, CancellationToken.None));
        World = new World(new WorldOptions { Seed = options.Seed, Log = log });
        Input = UiSystems.Install(World);
        World.SetService(Input);
        Scaler = CanvasScaler.For(World);
        Preferences = new PreferencesStore(Path.Combine(folders.DataFolder, PreferencesStore.DefaultFileName), log);
        World.SetService(Preferences);
        Credentials = new CredentialStore(folders.DataFolder, log);
        World.SetService<ICredentialStore>(Credentials);
        World.SetService(LoadProviderSettings(folders.DataFolder, log));
        DeviceServices.Register(World, folders, log, runner);
        UseClipboard(new MemoryClipboard());
        // the game's scenes take the first places in the build order; these follow them
        GameSceneBuilder.Register(World);
        SocialSceneBuilder.Register(World);
        DesktopScenes.Register(World, options);
        // the service demonstration scenes come last
        DemoScenes.Register(World);
    }

    public DesktopOptions Options { get; }

    public IAppFolders Folders { get; }

    public EngineLog Log { get; }

    public World World { get; }

    public InputSystem Input { get; }

    public CanvasScaler Scaler { get; }

    public PreferencesStore Preferences { get; }

    public CredentialStore Credentials { get; }

    /// <summary>Set once <see cref="ConnectBackend"/> has run.</summary>
    public Backend? Backend => backend;

    /// <summary>Makes the folders and the log and starts the backend; nothing here needs a display.</summary>
    public static DesktopApp Start(DesktopOptions options)
    {
        // before the first picture is drawn: freed pictures and surfaces go back to the system
        NativeHeap.ReturnLargeBlocksWhenFreed();
        var folders = new XdgAppFolders(ApplicationName, options.DataDir);
        var fileLog = new RollingFileLogSink(Path.Combine(folders.DataFolder, "logs"));
        var terminal = new MinimumLevelLogSink(new ConsoleLogSink(), options.Verbose ? LogLevel.Information : LogLevel.Warning);
        var log = new EngineLog(terminal, fileLog);
        log.Info($"Zanfaro starting; data in {folders.DataFolder}");
        return new DesktopApp(options, folders, log, fileLog);
    }

    /// <summary>Waits for the backend and hands its address to the world (reachability, the backend client).</summary>
    public void ConnectBackend()
    {
        if (backend is not null || backendStart.IsFaulted)
        {
            return;
        }
        try
        {
            backend = backendStart.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // the screens that need the backend report it; the app itself stays usable
            Log.Error($"The embedded backend could not start: {e.GetBaseException().Message}");
            return;
        }
        if (!backend.IsEmbedded)
        {
            Log.Info($"Using the shared backend at {backend.Origin.GetLeftPart(UriPartial.Authority)}");
        }
        DeviceServices.UseBackend(World, backend.Origin);
        var cloudOptions = new CloudAppOptions(backend.Origin, new CredentialStorePersistence(Credentials));
        World.SetService(cloudOptions);
        cloud = new CloudApp(cloudOptions);
        World.SetService(cloud);
        social = SocialCloud.For(cloudOptions);
        World.SetService(social);
    }

    /// <summary>The clipboard the input fields and the share action use.</summary>
    public void UseClipboard(IClipboard clipboard)
    {
        Input.Clipboard = clipboard;
        DeviceServices.UseClipboard(World, clipboard, Folders, Log, runner);
    }

    /// <summary>Plays the world's sound (video sound, effects) through this output.</summary>
    public void UseAudio(IAudioOutput output)
    {
        var effects = new SoundEffectMixer(output.Format, Log);
        output.Attach(effects);
        World.SetService(output);
        World.SetService<ISoundPlayer>(effects);
        audio = output;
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

    /// <summary>Opens the first scene (see <see cref="FirstSceneName"/>) and connects the backend before its first frame.</summary>
    public bool LoadFirstScene()
    {
        if (FirstSceneName() is not { } name)
        {
            return false;
        }
        // the scene is built while the embedded backend starts; its components look for the backend from their
        // first frame on, so it is connected before that
        var loaded = World.Scenes.LoadSceneNow(name);
        ConnectBackend();
        return loaded;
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
        social?.Dispose();
        cloud?.Dispose();
        World.GetService<DemoSession>()?.Dispose();
        try
        {
            var started = backend ?? await backendStart.ConfigureAwait(false);
            await started.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (backend is null)
        {
            // it never started: already reported, or the app ended before it was needed
            Log.Warning($"The backend was not running at exit: {e.GetBaseException().Message}");
        }
        Log.Info("Zanfaro stopped");
        fileLog.Dispose();
    }

    /// <summary>The sign-in providers set up in the data folder's settings file; none when there is no file.</summary>
    private static ProviderSettings LoadProviderSettings(string dataFolder, EngineLog log)
    {
        var settings = ProviderSettings.Load(Path.Combine(dataFolder, ProviderSettings.FileName), out var problem);
        if (problem is not null)
        {
            log.Warning(problem);
        }
        return settings;
    }
}
