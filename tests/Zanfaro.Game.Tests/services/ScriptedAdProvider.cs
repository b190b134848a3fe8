/*
 * Stands in for an ad network and its analytics sink so that a test decides each outcome. A load
 * is noted, then answered with failure, with success, or not until the test calls CompleteLoad.
 * Showing, hiding, rewarding and failed display are turned into listener callbacks straight away,
 * on the caller's thread. A listener has to be set before initialising or loading, because the
 * answers go through it. The analytics class only stores what it is handed, for assertions
 * afterwards.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Game.Services.Advertising;

namespace Zanfaro.Game.Tests.Services;

/// <summary>
/// An ad service the test drives: it initialises at once, answers loads as told (at once, or when the test
/// completes them), and shows an ad until the test hides it or grants its reward.
/// </summary>
public sealed class ScriptedAdProvider(World world) : IAdProvider
{
    /// <summary>
    /// Formats that have loaded and not been shown since. CompleteLoad adds to it and Show takes
    /// away, so one load makes a format ready for one show.
    /// </summary>
    private readonly HashSet<AdFormat> ready = [];
    private IAdListener? listener;

    public event Action<AdInfo>? ImpressionRevenue;

    /// <summary>Loads of these formats fail at once.</summary>
    public HashSet<AdFormat> FailingFormats { get; } = [];

    /// <summary>Loads of these formats succeed at once; others wait for <see cref="CompleteLoad"/>.</summary>
    public HashSet<AdFormat> InstantFormats { get; } = [];

    /// <summary>
    /// Each request with the world's clock at that moment, so a test can check the delay between
    /// retries as well as their number.
    /// </summary>
    public List<(AdFormat Format, double Time)> Loads { get; } = [];

    public List<AdFormat> Shows { get; } = [];

    public int BannerShows { get; private set; }

    public int BannerHides { get; private set; }

    public bool BannerVisible { get; private set; }

    public bool BannerCreated { get; private set; }

    public RecordingAnalytics Analytics { get; } = new();

    public IAdListener Listener => listener ?? throw new InvalidOperationException("no listener");

    public void SetListener(IAdListener adListener) => listener = adListener;

    public void SetSdkKey(string sdkKey)
    {
    }

    public void Initialize() => Listener.OnSdkInitialized();

    public void Load(AdFormat format, string adUnitId)
    {
        // Noted before any answer: a listener that loads again from inside its failure callback
        // then appears after this entry, in true order.
        Loads.Add((format, world.Time.Time));
        // Failure is checked first, so a format in both sets fails.
        if (FailingFormats.Contains(format))
        {
            Listener.OnAdLoadFailed(format, AdErrorCode.NoFill);
        }
        else if (InstantFormats.Contains(format))
        {
            CompleteLoad(format, true);
        }
    }

    /// <summary>
    /// Doesn't check that a load was requested, so a test may also call it unprompted. A failure
    /// here reports NetworkError, while a format in FailingFormats reports NoFill.
    /// </summary>
    public void CompleteLoad(AdFormat format, bool success)
    {
        if (success)
        {
            // Marked ready before the callback, so a listener that asks IsReady from inside
            // OnAdLoaded gets true.
            ready.Add(format);
            Listener.OnAdLoaded(format, Info(format));
        }
        else
        {
            Listener.OnAdLoadFailed(format, AdErrorCode.NetworkError);
        }
    }

    public bool IsReady(AdFormat format, string adUnitId) => ready.Contains(format);

    public void Show(AdFormat format, string adUnitId, string placement)
    {
        // Readiness is used up before the listener hears of the display, so a check made inside
        // the callback already sees that a new load is needed.
        ready.Remove(format);
        Shows.Add(format);
        Listener.OnAdDisplayed(format, Info(format));
        // Revenue is reported on two channels, the event and the listener, both after the display
        // callback and with equal values.
        ImpressionRevenue?.Invoke(Info(format));
        Listener.OnAdRevenuePaid(format, Info(format));
    }

    public void Hide(AdFormat format) => Listener.OnAdHidden(format, Info(format));

    public void GrantReward() => Listener.OnRewardReceived(Info(AdFormat.Rewarded));

    public void FailDisplay(AdFormat format) => Listener.OnAdDisplayFailed(format, AdErrorCode.DisplayFailed, Info(format));

    public void CreateBanner(string adUnitId, BannerPosition position, SKColor background) => BannerCreated = true;

    public void ShowBanner(string adUnitId)
    {
        BannerShows++;
        BannerVisible = true;
    }

    public void HideBanner(string adUnitId)
    {
        BannerHides++;
        BannerVisible = false;
    }

    public int LoadsOf(AdFormat format) => Loads.Count(l => l.Format == format);

    private static AdInfo Info(AdFormat format) => new(format, "unit", "TestNetwork", "Default", 0.01);
}

public sealed class RecordingAnalytics : IAnalyticsSink
{
    public string? UserId { get; private set; }

    public bool Initialized { get; private set; }

    public List<AdInfo> Impressions { get; } = [];

    public List<(AnalyticsAdAction Action, AnalyticsAdType Type, string Network, string Placement)> Events { get; } = [];

    public void SetCustomId(string userId) => UserId = userId;

    public void Initialize() => Initialized = true;

    public void RecordImpression(AdInfo info) => Impressions.Add(info);

    public void RecordAdEvent(AnalyticsAdAction action, AnalyticsAdType adType, string networkName, string placement) =>
        Events.Add((action, adType, networkName, placement));
}
