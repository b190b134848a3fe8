/*
 * Answers ad requests from a stored allowance of free ones first, then from an IAdProvider, and
 * runs the caller's action when the ad is over. AwakeInstance picks the services and registers
 * this object as listener; OnSdkInitialized then starts the first loads and creates the banner.
 * After that the callbacks keep both full-screen formats supplied: a closed ad or failed display
 * loads the next one, and a failed load is retried after a growing delay. Both formats share
 * adCompleteEvent, which holds one pending action.
 */
using System.Collections;
using SkiaSharp;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Services.Advertising;

/// <summary>
/// The one way to show ads: interstitials between games, rewarded videos that pay, and the bottom banner.
/// Survives scene changes, so every scene reaches the same banner.
/// </summary>
public sealed class ApplovinAdsManager : DontDestroySingleton<ApplovinAdsManager>, IAdListener
{
    public const string CalledAdsIdKey = "CalledAdsId";
    /// <summary>
    /// Interstitial and rewarded requests draw on this one allowance, so two of each use it up.
    /// </summary>
    public const int FreeFirstRequests = 4;
    public const string DefaultPlacement = "Default";

    /// <summary>
    /// Records that the banner is wanted, which can be true before the service has started and a
    /// banner exists.
    /// </summary>
    public bool isBannerShowing;
    public int interstitialRetryAttempt;
    /// <summary>
    /// Failed loads in a row, set back to 0 by a successful load; ShowRewardedAd also reads it to
    /// tell a failed load from one still under way.
    /// </summary>
    public int rewardedRetryAttempt;
    public Action? adCompleteEvent;

    // configuration
    public string sdkKey = "";
    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    public string bannerAdUnitId = "";

    /// <summary>The ad service; the local house ads when the scene sets none.</summary>
    public IAdProvider? provider;

    /// <summary>The analytics service; a local log file when the scene sets none.</summary>
    public IAnalyticsSink? analytics;

    public bool IsInitialized { get; private set; }

    private IAdProvider Ads => provider ?? throw new InvalidOperationException("The ad service is not set up.");

    protected override void AwakeInstance()
    {
        provider ??= AdDefaults.CreateProvider(World);
        analytics ??= AdDefaults.CreateAnalytics(World);
        // The listener is set before Initialize because a provider may report from inside the call
        // that caused the result.
        provider.SetListener(this);
        provider.SetSdkKey(sdkKey);
        provider.Initialize();
        analytics.SetCustomId(DeviceId.Current());
        analytics.Initialize();
        // Subscribed after analytics.Initialize, since FileAnalyticsSink drops events that come
        // before it.
        provider.ImpressionRevenue += analytics.RecordImpression;
    }

    /// <summary>
    /// The action runs in every outcome: at once when the request is free or no ad is ready,
    /// otherwise when the ad is hidden or fails to display. Callers can therefore continue the game
    /// from it.
    /// </summary>
    public void ShowInterstitial(Action? adComplete)
    {
        if (TakeFreeRequest())
        {
            adComplete?.Invoke();
            return;
        }
        if (IsInitialized && Ads.IsReady(AdFormat.Interstitial, interstitialAdUnitId))
        {
            // Stored before Show, because the provider may report a display failure during that
            // call and RunAdComplete must find the action.
            adCompleteEvent = adComplete;
            Ads.Show(AdFormat.Interstitial, interstitialAdUnitId, DefaultPlacement);
            return;
        }
        adComplete?.Invoke();
    }

    /// <summary>
    /// Unlike an interstitial, a shown ad runs the action only when the reward arrives; closing it
    /// early or a display failure discards the action.
    /// </summary>
    public void ShowRewardedAd(Action? adComplete)
    {
        if (TakeFreeRequest())
        {
            adComplete?.Invoke();
            return;
        }
        if (IsInitialized && Ads.IsReady(AdFormat.Rewarded, rewardedAdUnitId))
        {
            adCompleteEvent = adComplete;
            Ads.Show(AdFormat.Rewarded, rewardedAdUnitId, DefaultPlacement);
            return;
        }
        // With no ad ready, the action runs without one only if the latest load failed. While a
        // first load is still pending the count is 0, and the request ends without running
        // anything.
        if (adComplete is not null && rewardedRetryAttempt > 0)
        {
            adComplete();
        }
    }

    public void ShowBannerAd()
    {
        if (isBannerShowing)
        {
            return;
        }
        // Before start-up HouseAdProvider has no banner and ignores this call; the flag set below
        // makes OnSdkInitialized repeat it.
        Ads.ShowBanner(bannerAdUnitId);
        isBannerShowing = true;
    }

    public void HideBannerAd()
    {
        if (!isBannerShowing)
        {
            return;
        }
        Ads.HideBanner(bannerAdUnitId);
        isBannerShowing = false;
    }

    public void ToggleBannerVisibility()
    {
        if (isBannerShowing)
        {
            HideBannerAd();
        }
        else
        {
            ShowBannerAd();
        }
    }

    /// <summary>True while the first requests after installation are still being counted (and counts this one).</summary>
    private static bool TakeFreeRequest()
    {
        var called = GamePrefs.GetInt(CalledAdsIdKey);
        // With a stored count of 0, the calls see 0, 1, 2 and 3 and return true, leaving 4; the
        // fifth sees 4 and returns false, and the count stops growing.
        if (called >= FreeFirstRequests)
        {
            return false;
        }
        GamePrefs.SetInt(CalledAdsIdKey, called + 1);
        return true;
    }

    void IAdListener.OnSdkInitialized()
    {
        NLog.Log("MAX SDK Initialized");
        IsInitialized = true;
        Ads.Load(AdFormat.Interstitial, interstitialAdUnitId);
        Ads.Load(AdFormat.Rewarded, rewardedAdUnitId);
        // The banner has to be created before the ShowBanner call below can have an effect.
        Ads.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter, SKColors.Black);
        // a menu may have asked for the banner before the service was ready
        if (isBannerShowing)
        {
            Ads.ShowBanner(bannerAdUnitId);
        }
    }

    void IAdListener.OnAdLoaded(AdFormat format, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                NLog.Log("Interstitial loaded");
                interstitialRetryAttempt = 0;
                break;
            case AdFormat.Rewarded:
                NLog.Log("Rewarded ad loaded");
                rewardedRetryAttempt = 0;
                break;
            case AdFormat.Banner:
                NLog.Log("Banner ad loaded");
                break;
        }
    }

    void IAdListener.OnAdLoadFailed(AdFormat format, AdErrorCode error)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                // Counted before the delay is worked out: the first failure waits 2^1 = 2 seconds,
                // the second 4, and from the sixth on the wait stays at 2^6 = 64.
                interstitialRetryAttempt++;
                NLog.Log("Interstitial failed to load with error code: " + error);
                StartCoroutine(LoadAfter(AdFormat.Interstitial, interstitialAdUnitId, AdRetryDelay.Seconds(interstitialRetryAttempt)));
                break;
            case AdFormat.Rewarded:
                rewardedRetryAttempt++;
                NLog.Log("Rewarded ad failed to load with error code: " + error);
                StartCoroutine(LoadAfter(AdFormat.Rewarded, rewardedAdUnitId, AdRetryDelay.Seconds(rewardedRetryAttempt)));
                break;
            case AdFormat.Banner:
                NLog.Log("Banner ad failed to load with error code: " + error);
                break;
        }
    }

    void IAdListener.OnAdDisplayFailed(AdFormat format, AdErrorCode error, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                NLog.Log("Interstitial failed to display with error code: " + error);
                // The action still runs, so a failed interstitial does not hold up whatever waits
                // for it.
                RunAdComplete();
                Ads.Load(AdFormat.Interstitial, interstitialAdUnitId);
                break;
            case AdFormat.Rewarded:
                NLog.Log("Rewarded ad failed to display with error code: " + error);
                // Dropped without running, so a video that never appeared pays nothing.
                adCompleteEvent = null;
                Ads.Load(AdFormat.Rewarded, rewardedAdUnitId);
                break;
        }
    }

    void IAdListener.OnAdDisplayed(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.Rewarded)
        {
            NLog.Log("Rewarded ad displayed");
        }
    }

    void IAdListener.OnAdClicked(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.Rewarded)
        {
            NLog.Log("Rewarded ad clicked");
        }
        else if (format == AdFormat.Banner)
        {
            NLog.Log("Banner ad clicked");
        }
    }

    void IAdListener.OnAdHidden(AdFormat format, AdInfo info)
    {
        switch (format)
        {
            case AdFormat.Interstitial:
                NLog.Log("Interstitial dismissed");
                RunAdComplete();
                // Showing used up the loaded ad, so the next one is requested now. RunAdComplete
                // comes first, which means a new request made by the action finds the old ad
                // spent.
                Ads.Load(AdFormat.Interstitial, interstitialAdUnitId);
                break;
            case AdFormat.Rewarded:
                NLog.Log("Rewarded ad dismissed");
                // Clears an action left over from a video closed without a reward. A reward
                // therefore has to be reported before the hidden notice, or its action is already
                // gone.
                adCompleteEvent = null;
                Ads.Load(AdFormat.Rewarded, rewardedAdUnitId);
                break;
        }
    }

    void IAdListener.OnRewardReceived(AdInfo info)
    {
        RunAdComplete();
        NLog.Log("Rewarded ad received reward");
    }

    void IAdListener.OnAdRevenuePaid(AdFormat format, AdInfo info)
    {
        NLog.Log(format switch
        {
            AdFormat.Interstitial => "Interstitial revenue paid",
            AdFormat.Rewarded => "Rewarded ad revenue paid",
            _ => "Banner ad revenue paid",
        });
        analytics?.RecordAdEvent(AnalyticsAdAction.RewardReceived, AnalyticsAdType.Video, info.NetworkName, info.Placement);
    }

    /// <summary>Runs the action of the ad on screen once; a second notice for the same ad finds nothing to run.</summary>
    private void RunAdComplete()
    {
        var action = adCompleteEvent;
        // Cleared before the call because the action may itself show another ad and store a new
        // action, which clearing afterwards would erase.
        adCompleteEvent = null;
        action?.Invoke();
    }

    private IEnumerator LoadAfter(AdFormat format, string adUnitId, float seconds)
    {
        // The wait runs as a coroutine, so the game goes on while the retry is pending.
        yield return new WaitForSeconds(seconds);
        Ads.Load(format, adUnitId);
    }
}
