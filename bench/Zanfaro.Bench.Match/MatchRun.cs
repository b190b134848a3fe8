using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Bench.Match;

/// <summary>
/// The game as a player starts it, on the headless host at 720×1280: the backend on 127.0.0.1 with the shipped
/// rules and a temporary folder, a returning guest's preferences, and the scene made by the game's own builder.
/// </summary>
public sealed class MatchRun : IDisposable
{
    private readonly string folder;
    private readonly ServerHost server;

    private MatchRun(string folder, ServerHost server, float frameTime)
    {
        this.folder = folder;
        this.server = server;
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = frameTime, Seed = 5 });
        var prefs = new PreferencesStore(Path.Combine(folder, "prefs.json"), EngineLog.InMemory());
        prefs.SetInt(PrefsKeys.StartMenu, 1);
        prefs.SetString(PrefsKeys.TempName, "Guest7abcd");
        World.SetService(prefs);
        World.SetService<INetworkReachability>(new FixedNetworkReachability());
        World.SetService<IUrlOpener>(new RecordingUrlOpener());
        World.SetService<IReviewFlow>(new InAppReviewFlow());
        World.SetService<IAppFolders>(new FixedAppFolders(Path.Combine(folder, "data"), Path.Combine(folder, "cache")));
        Cloud = new CloudApp(new CloudAppOptions(new Uri(server.Origin), new InMemoryCredentialPersistence()));
        World.SetService(Cloud);
        GameSceneBuilder.Register(World);
        if (!World.Scenes.LoadSceneNow(GameSceneBuilder.SceneName))
        {
            throw new InvalidOperationException("The game scene did not load.");
        }
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public CloudApp Cloud { get; }

    /// <summary>Starts the backend and the game; the world is entered on the calling thread, which must drive it.</summary>
    public static MatchRun Start(float frameTime)
    {
        var folder = Directory.CreateTempSubdirectory("zanfaro-bench-match-").FullName;
        var server = ServerHost.StartAsync(
            ServerDefaults.Embedded(folder),
            services => services.AddLogging(logging => logging.ClearProviders()),
            CancellationToken.None).GetAwaiter().GetResult();
        return new MatchRun(folder, server, frameTime);
    }

    public SceneObject Find(string path) => Host.Find(GameSceneBuilder.CanvasName + "/" + path);

    /// <summary>Runs frames until the start-up has heard from the backend (real time, generous).</summary>
    public void WaitForStartUp()
    {
        var clock = Stopwatch.StartNew();
        while (!FirebaseDependencyCheck.Instance.IsInitialized)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("The start-up did not finish.");
            }
            Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Cloud.Dispose();
        Host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
