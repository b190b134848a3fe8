using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Storage;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Tests.Services;

namespace Zanfaro.Game.Tests.Frontend;

/// <summary>
/// A headless world with the device services the front end uses: preferences in a temp folder (kept across
/// <see cref="Restart"/>), fixed reachability, recorded URLs, a fixed device, the in-app review flow and a
/// scripted ad service.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const string TestDeviceId = "abcd1234-device";

    private readonly string folder;
    private bool handedOver;

    public GameWorld(string? folder = null, int seed = 7)
    {
        this.folder = folder ?? Directory.CreateTempSubdirectory("zanfaro-frontend-").FullName;
        Host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, FrameTime = 0.02f });
        Prefs = new PreferencesStore(Path.Combine(this.folder, "prefs.json"), EngineLog.InMemory());
        World.SetService(Prefs);
        World.SetService<INetworkReachability>(Reachability);
        World.SetService<IUrlOpener>(Urls);
        World.SetService<IDeviceIdentity>(new TestDevice());
        World.SetService<IReviewFlow>(Reviews);
        World.SetService<IAppFolders>(new FixedAppFolders(Path.Combine(this.folder, "data"), Path.Combine(this.folder, "cache")));
        World.SetService<IProfileCloudRecord>(Cloud);
        Ads = new ScriptedAdProvider(World);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public PreferencesStore Prefs { get; }

    public FixedNetworkReachability Reachability { get; } = new();

    public RecordingUrlOpener Urls { get; } = new();

    public InAppReviewFlow Reviews { get; } = new();

    public CountingCloudRecord Cloud { get; } = new();

    public ScriptedAdProvider Ads { get; }

    public string Folder => folder;

    /// <summary>The ad wrapper on the scripted service; the scripted service reports initialised at once.</summary>
    public ApplovinAdsManager AdsManager()
    {
        var obj = new SceneObject("ApplovinAdsManager");
        return obj.AddComponent(new ApplovinAdsManager
        {
            provider = Ads,
            analytics = Ads.Analytics,
            interstitialAdUnitId = "0123456789abcdef",
            rewardedAdUnitId = "fedcba9876543210",
            bannerAdUnitId = "00112233aabbccdd",
        });
    }

    /// <summary>The ad wrapper with "CalledAdsId" already past the first free requests.</summary>
    public ApplovinAdsManager AdsManagerPastFreeRequests()
    {
        Prefs.SetInt(ApplovinAdsManager.CalledAdsIdKey, ApplovinAdsManager.FreeFirstRequests);
        return AdsManager();
    }

    public void Step(float seconds) => Host.Step(seconds);

    /// <summary>
    /// Runs frames until the task is done, so that continuations posted to the main thread run; the guard against a
    /// task that never ends is generous and real-time.
    /// </summary>
    public T Await<T>(Task<T> task)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && guard.Elapsed < TimeSpan.FromSeconds(60))
        {
            Host.StepFrame();
            Thread.Sleep(1);
        }
        return task.IsCompleted ? task.GetAwaiter().GetResult() : throw new TimeoutException("the task did not end");
    }

    /// <summary>A new app start on the same preferences file.</summary>
    public GameWorld Restart()
    {
        Prefs.Save();
        handedOver = true;
        Host.Dispose();
        return new GameWorld(folder);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!handedOver && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class TestDevice : IDeviceIdentity
    {
        public string DeviceId => TestDeviceId;

        public string DeviceModel => "Test Model";

        public string OperatingSystem => "TestOS 1.0";

        public string DeviceType => "Desktop";
    }
}

public sealed class CountingCloudRecord : IProfileCloudRecord
{
    public int Saves { get; private set; }

    public List<(string Child, string Text)> Writes { get; } = [];

    public void SaveDataButton() => Saves++;

    public void SetNewUserData(string child, string text) => Writes.Add((child, text));
}
