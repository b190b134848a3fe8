/*
 * Times the drawing of the house ad pictures, then the frames of a headless scene with nothing, a
 * banner, an interstitial and a rewarded ad on screen. Everything runs top to bottom in one world,
 * and Measure itself moves game time on, so each state must be set up just before its measurement
 * and cleared before the next. Preferences and caches live in a temporary folder that is removed
 * at the end.
 */
using System.Diagnostics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.Storage;
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Services.Advertising.House;
using Zanfaro.Game.Services.Advertising.House.Art;

// The house ads: how long drawing their pictures takes once, and the cost of a frame with each format on screen,
// CPU raster Bgra8888 720×1280, against a frame with nothing shown.
const int Warmup = 60;
const int Frames = 300;

var clock = Stopwatch.StartNew();
using (HouseAdArtwork.Render(HouseAdCatalog.All, ShippedWheel.Slices()))
{
    // Printed inside the using block, so disposing of the pictures is not part of the time.
    Console.WriteLine($"drawing every house ad picture once: {clock.Elapsed.TotalMilliseconds:F0} ms");
}

var folder = Directory.CreateTempSubdirectory("zanfaro-bench-ads-").FullName;
try
{
    using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
    var prefs = new PreferencesStore(Path.Combine(folder, "prefs.json"), EngineLog.InMemory());
    host.World.SetService(prefs);
    host.World.SetService<IAppFolders>(new FixedAppFolders(Path.Combine(folder, "data"), Path.Combine(folder, "cache")));
    prefs.SetInt(ApplovinAdsManager.CalledAdsIdKey, ApplovinAdsManager.FreeFirstRequests);
    var house = HouseAdProvider.Create(host.World);
    var ads = new SceneObject("ApplovinAdsManager").AddComponent(new ApplovinAdsManager { provider = house });
    var wait = Stopwatch.StartNew();
    // The limit counts real time, while each step moves game time by only 1/60 s; the short sleep
    // keeps the loop from spinning.
    while (!(house.IsReady(AdFormat.Interstitial, "") && house.IsReady(AdFormat.Rewarded, "")))
    {
        if (wait.Elapsed > TimeSpan.FromSeconds(60))
        {
            throw new TimeoutException("The house ads were not drawn within a minute.");
        }
        host.StepFrame();
        Thread.Sleep(1);
    }

    Console.WriteLine($"frames measured: {Frames} after {Warmup} warm-up, 720x1280 Bgra8888 CPU raster");
    // The baseline comes first, while no ad has been shown yet.
    Report("nothing shown      ", Measure(host));
    ads.ShowBannerAd();
    Report("banner             ", Measure(host));
    ads.HideBannerAd();
    ads.ShowInterstitial(null);
    Report("interstitial       ", Measure(host));
    house.ShownInterstitial?.Close();
    // Steps a tenth of a second past the load time, so the next ad has time to load before it is
    // asked for.
    host.Step(house.loadSeconds + 0.1f);
    // the second ad in turn is the prize wheel's, whose wheel turns all through the video
    house.rewardedSeconds = (Warmup + Frames) / 60f + 1;
    // The length set above is (60 + 300) / 60 + 1 = 7 s, while Measure plays 6 s, so the video
    // outlasts the last measured frame.
    ads.ShowRewardedAd(null);
    Report("rewarded (wheel)   ", Measure(host));
}
finally
{
    // The host is disposed when the try block ends, before this delete runs.
    Directory.Delete(folder, recursive: true);
}

static List<double> Measure(HeadlessHost host)
{
    using var bitmap = new SKBitmap(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
    using var canvas = new SKCanvas(bitmap);
    var renderer = SceneRenderer.For(host.World);
    var totals = new List<double>();
    for (var frame = 0; frame < Warmup + Frames; frame++)
    {
        var start = Stopwatch.GetTimestamp();
        host.StepFrame();
        renderer.Render(host.World, canvas);
        canvas.Flush();
        // Warm-up frames do the same work but are left out, so 300 of the 360 frames count.
        if (frame >= Warmup)
        {
            totals.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }
    return totals;
}

static void Report(string what, List<double> totals)
{
    // Sorts the caller's list in place. With 300 values the median is index 150 and p99 index 297;
    // an empty list would fail.
    totals.Sort();
    Console.WriteLine($"{what} frame total: median {totals[totals.Count / 2]:F2} ms, p99 {totals[(int)(totals.Count * 0.99)]:F2} ms");
}
