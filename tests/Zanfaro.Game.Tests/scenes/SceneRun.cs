using System.Diagnostics;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Scenes;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>
/// One start of the app on the real game scene: preferences in a temporary folder (fresh, or as after an earlier
/// start), the backend client pointed at a test server, and the scene built by the game's own builder.
/// </summary>
public sealed class SceneRun : IDisposable
{
    /// <summary>Real time a wait for the server may take before the test fails instead of hanging.</summary>
    public static readonly TimeSpan ServerPatience = TimeSpan.FromSeconds(30);

    private readonly string folder;

    public SceneRun(SceneServer server, bool firstStart, string? dataFolder = null, string? language = null)
    {
        folder = Directory.CreateTempSubdirectory("zanfaro-scene-").FullName;
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f, Seed = 5 });
        Prefs = new PreferencesStore(Path.Combine(folder, "prefs.json"), EngineLog.InMemory());
        if (!firstStart)
        {
            Prefs.SetInt(PrefsKeys.StartMenu, 1);
            Prefs.SetString(PrefsKeys.TempName, "Guest7abcd");
        }
        if (language is not null)
        {
            Prefs.SetString(LocalizationManager.LanguagePrefsKey, language);
        }
        World.SetService(Prefs);
        World.SetService<INetworkReachability>(new FixedNetworkReachability());
        World.SetService<IUrlOpener>(Urls);
        World.SetService<IReviewFlow>(new InAppReviewFlow());
        World.SetService<IAppFolders>(new FixedAppFolders(Path.Combine(folder, "data"), Path.Combine(folder, "cache")));
        Cloud = new CloudApp(new CloudAppOptions(server.Origin, new InMemoryCredentialPersistence()));
        World.SetService(Cloud);
        GameSceneBuilder.Register(World, dataFolder);
        Assert.True(World.Scenes.LoadSceneNow(GameSceneBuilder.SceneName));
        Host.StepFrame();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PreferencesStore Prefs { get; }

    public CloudApp Cloud { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public UIManager Menus => UIManager.Instance;

    /// <summary>The open menus from bottom to top.</summary>
    public string[] MenuStack => Menus.menusData
        .Where(m => m.IsShown && m.obj!.Parent?.Name == GameSceneBuilder.CanvasName)
        .OrderBy(m => m.obj!.SiblingIndex)
        .Select(m => m.menuName)
        .ToArray();

    public IEnumerable<LogEntry> Problems => World.Log.Recent.Where(e => e.Level >= LogLevel.Error);

    public SceneObject Find(string path) => Host.Find(GameSceneBuilder.CanvasName + "/" + path);

    public void Click(string path) => Host.Click(Find(path));

    public string TextOf(string path) => Find(path).GetComponent<Text>()!.TextValue;

    /// <summary>Runs frames until the condition holds; fails when it has not in the given game time.</summary>
    public void StepUntil(Func<bool> condition, float seconds, string what) => Host.StepUntil(condition, seconds, what);

    /// <summary>Runs frames until the condition holds, waiting for the server in real time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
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

    /// <summary>Saves the current frame as NAME.png into the folder named by ZANFARO_CAPTURE_DIR, when it is set.</summary>
    public void Capture(string name)
    {
        if (Environment.GetEnvironmentVariable("ZANFARO_CAPTURE_DIR") is { Length: > 0 } captures)
        {
            Directory.CreateDirectory(captures);
            File.WriteAllBytes(Path.Combine(captures, name + ".png"), Host.CaptureFramePng());
        }
    }

    public void Dispose()
    {
        Cloud.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
