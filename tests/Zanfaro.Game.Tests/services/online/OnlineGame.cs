using System.Diagnostics;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Situations;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>
/// One installation of the game: its own data folder (preferences, kept sign-in), the real game scene and a
/// backend client pointed at the test server. <see cref="Restart"/> starts the app again on the same folder.
/// Several may run on one test thread; dispose them in reverse order of creation, so the thread is left as found.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    /// <summary>Real time a wait for the server may take before the test fails instead of hanging.</summary>
    public static readonly TimeSpan ServerPatience = TimeSpan.FromSeconds(30);

    private readonly InMemoryCredentialPersistence credentials;
    private readonly AllLines lines = new();
    private readonly bool ownsFolder;

    public OnlineGame(OnlineServer server, Action<PreferencesStore>? beforeStart = null, string? folder = null, InMemoryCredentialPersistence? credentials = null, Uri? origin = null, HttpMessageHandler? handler = null)
    {
        Server = server;
        ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("zanfaro-install-").FullName;
        this.credentials = credentials ?? new InMemoryCredentialPersistence();
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f, Seed = 5, Log = new EngineLog(lines) });
        Prefs = new PreferencesStore(Path.Combine(Folder, "prefs.json"), EngineLog.InMemory());
        World.SetService(Prefs);
        Credentials = new EncryptedFileCredentialStore(Folder, EngineLog.InMemory());
        World.SetService<ICredentialStore>(Credentials);
        World.SetService<INetworkReachability>(new FixedNetworkReachability());
        World.SetService<IUrlOpener>(new RecordingUrlOpener());
        World.SetService<IDeviceIdentity>(new InstallIdentity(Folder));
        World.SetService<IReviewFlow>(new InAppReviewFlow());
        World.SetService<IAppFolders>(new FixedAppFolders(Path.Combine(Folder, "data"), Path.Combine(Folder, "cache")));
        Cloud = new CloudApp(new CloudAppOptions(origin ?? server.Origin, this.credentials) { Handler = handler });
        World.SetService(Cloud);
        // past the first-start menus
        Prefs.SetInt(PrefsKeys.StartMenu, 1);
        beforeStart?.Invoke(Prefs);
        GameSceneBuilder.Register(World);
        Assert.True(World.Scenes.LoadSceneNow(GameSceneBuilder.SceneName));
        Host.StepFrame();
    }

    public OnlineServer Server { get; }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PreferencesStore Prefs { get; }

    /// <summary>The installation's secrets (kept provider tokens), in its folder as on the desktop.</summary>
    public ICredentialStore Credentials { get; }

    public CloudApp Cloud { get; }

    public FirebaseDependencyCheck Startup => World.FindObjectOfType<FirebaseDependencyCheck>(includeInactive: true)!;

    public FirebaseManager Records => World.FindObjectOfType<FirebaseManager>(includeInactive: true)!;

    public AddSituationManager Situations => World.FindObjectOfType<AddSituationManager>(includeInactive: true)!;

    public UserDataManager Profile => World.FindObjectOfType<UserDataManager>(includeInactive: true)!;

    /// <summary>Makes this installation's world the current one of the test thread, for calls into its components.</summary>
    public IDisposable Focus() => World.Enter();

    public string Uid => Startup.user?.UserId ?? throw new InvalidOperationException("Nobody is signed in.");

    /// <summary>Every line the installation logged since it started.</summary>
    public IReadOnlyList<string> LogLines => lines.Messages;

    /// <summary>Runs frames until the condition holds; fails when the server has not answered in real time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        using var focus = Focus();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > ServerPatience)
            {
                throw new TimeoutException(what + " did not happen while the server had time to answer.");
            }
            Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Starts with "LOGGED" = guest and waits until the guest is signed in and their record is loaded.</summary>
    public static OnlineGame SignedInGuest(OnlineServer server, Action<PreferencesStore>? beforeStart = null)
    {
        var game = new OnlineGame(server, prefs =>
        {
            prefs.SetInt(Utils.LOGGED, Utils.Anonymous);
            beforeStart?.Invoke(prefs);
        });
        game.RunUntil(() => game.Records.ProfileLoaded, "the guest sign-in and the record load");
        // the name written at sign-in lands before the test looks at the record
        game.RunUntil(() => server.Read($"users/{game.Uid}/username") is not null, "the name written at sign-in");
        return game;
    }

    /// <summary>Saves the current frame as NAME.png into the folder named by ZANFARO_CAPTURE_DIR, when it is set.</summary>
    public void Capture(string name)
    {
        if (Environment.GetEnvironmentVariable("ZANFARO_CAPTURE_DIR") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Host.CaptureFramePng());
        }
    }

    /// <summary>Runs frames until every routine that writes to the backend has answered.</summary>
    public void Settle(Task task, string what) => RunUntil(() => task.IsCompleted, what);

    /// <summary>The same installation started again: the preferences are saved and read back, the sign-in kept.</summary>
    public OnlineGame Restart()
    {
        World.SendApplicationQuit();
        Prefs.Save();
        Cloud.Dispose();
        Host.Dispose();
        return new OnlineGame(Server, folder: Folder, credentials: credentials);
    }

    public void Dispose()
    {
        Cloud.Dispose();
        Host.Dispose();
        if (ownsFolder && Directory.Exists(Folder))
        {
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class AllLines : ILogSink
    {
        private readonly List<string> messages = [];

        public IReadOnlyList<string> Messages
        {
            get
            {
                lock (messages)
                {
                    return [.. messages];
                }
            }
        }

        public void Write(LogEntry entry)
        {
            lock (messages)
            {
                messages.Add(entry.Message);
            }
        }
    }

    private sealed class InstallIdentity(string folder) : IDeviceIdentity
    {
        // stable per folder, and different in the first characters that the guest name takes
        public string DeviceId { get; } = new string(Path.GetFileName(folder).Reverse().ToArray());

        public string DeviceModel => "Test Model";

        public string OperatingSystem => "TestOS 1.0";

        public string DeviceType => "Desktop";
    }
}
