using System.Collections;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Game.Common;
using Zanfaro.Game.Services.Advertising.House.Art;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// The game's own ads, promoting the game's own features: a full-screen interstitial, a rewarded countdown video
/// and a banner strip, taking the ads of <see cref="HouseAdCatalog"/> in turn. Their pictures are drawn once, off the
/// main thread, when the service starts; an ad "loads" after a short wait once they are ready. Start-up and loads
/// report on later frames; showing an ad reports its display and revenue at once.
/// </summary>
public sealed class HouseAdProvider : Component, IAdProvider
{
    public const string NetworkName = "House";

    public float loadSeconds = 0.5f;
    public float interstitialCloseDelaySeconds = 3f;
    public float rewardedSeconds = 5f;

    private readonly HashSet<AdFormat> ready = [];
    private IAdListener? listener;
    private HouseBannerStrip? banner;
    private string bannerUnit = "";
    private Task<HouseAdArtwork>? artwork;
    private int interstitialTurn;
    // the rewarded video starts with another ad than the interstitial
    private int rewardedTurn = 1;

    public event Action<AdInfo>? ImpressionRevenue;

    /// <summary>The ad on screen now, if any.</summary>
    public HouseInterstitialAd? ShownInterstitial { get; private set; }

    public HouseRewardedAd? ShownRewarded { get; private set; }

    public SceneObject? BannerObject => banner?.SceneObject;

    public HouseBannerStrip? Banner => banner;

    /// <summary>The drawn pictures of the ads, once they are ready.</summary>
    public HouseAdArtwork? Artwork => artwork is { IsCompletedSuccessfully: true } done ? done.Result : null;

    /// <summary>Makes the provider on its own full-screen object that survives scene changes.</summary>
    public static HouseAdProvider Create(World world)
    {
        var root = new SceneObject("HouseAds");
        root.Transform.Stretch();
        world.DontDestroyOnLoad(root);
        return root.AddComponent<HouseAdProvider>();
    }

    public void SetListener(IAdListener adListener) => listener = adListener;

    public void SetSdkKey(string sdkKey)
    {
    }

    public void Initialize()
    {
        StartDrawing();
        StartCoroutine(NextFrame(() => listener?.OnSdkInitialized()));
    }

    public void Load(AdFormat format, string adUnitId) => StartCoroutine(LoadRoutine(format, adUnitId));

    public bool IsReady(AdFormat format, string adUnitId) => ready.Contains(format);

    public void Show(AdFormat format, string adUnitId, string placement)
    {
        var info = new AdInfo(format, adUnitId, NetworkName, placement, 0);
        if (!ready.Remove(format) || ShownInterstitial is not null || ShownRewarded is not null)
        {
            listener?.OnAdDisplayFailed(format, AdErrorCode.NotReady, info);
            return;
        }
        switch (format)
        {
            case AdFormat.Interstitial:
                ShownInterstitial = HouseInterstitialAd.Build(SceneObject, NextCreative(ref interstitialTurn), Artwork!, interstitialCloseDelaySeconds, () =>
                {
                    ShownInterstitial = null;
                    listener?.OnAdHidden(format, info);
                });
                break;
            case AdFormat.Rewarded:
                ShownRewarded = HouseRewardedAd.Build(SceneObject, NextCreative(ref rewardedTurn), Artwork!, rewardedSeconds,
                    () => listener?.OnRewardReceived(info),
                    () =>
                    {
                        ShownRewarded = null;
                        listener?.OnAdHidden(format, info);
                    });
                break;
            default:
                listener?.OnAdDisplayFailed(format, AdErrorCode.DisplayFailed, info);
                return;
        }
        listener?.OnAdDisplayed(format, info);
        PayRevenue(format, info);
    }

    public void CreateBanner(string adUnitId, BannerPosition position, SKColor background)
    {
        bannerUnit = adUnitId;
        if (banner is { IsDestroyed: false })
        {
            return;
        }
        banner = HouseBannerStrip.Build(SceneObject, position, background,
            () => listener?.OnAdClicked(AdFormat.Banner, BannerInfo()));
        StartCoroutine(FillBanner(banner));
    }

    public void ShowBanner(string adUnitId)
    {
        if (banner is null || banner.SceneObject.ActiveSelf)
        {
            return;
        }
        banner.SceneObject.SetActive(true);
        // above the screens, but a full-screen ad covers it as it covers everything
        banner.SceneObject.SetAsLastSibling();
        ShownInterstitial?.SceneObject.SetAsLastSibling();
        ShownRewarded?.SceneObject.SetAsLastSibling();
        PayRevenue(AdFormat.Banner, BannerInfo());
    }

    public void HideBanner(string adUnitId) => banner?.SceneObject.SetActive(false);

    private AdInfo BannerInfo() => new(AdFormat.Banner, bannerUnit, NetworkName, ApplovinAdsManager.DefaultPlacement, 0);

    private void PayRevenue(AdFormat format, AdInfo info)
    {
        ImpressionRevenue?.Invoke(info);
        listener?.OnAdRevenuePaid(format, info);
    }

    protected override void OnDestroy()
    {
        // pictures still being drawn are let go when they are done
        artwork?.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    private void StartDrawing()
    {
        artwork ??= Task.Run(() => HouseAdArtwork.Render(HouseAdCatalog.All, ShippedWheel.Slices()));
    }

    private HouseAdCreative NextCreative(ref int turn)
    {
        var creatives = Artwork!.Creatives;
        var creative = creatives[turn % creatives.Count];
        turn++;
        return creative;
    }

    /// <summary>Waits for the pictures; false (after logging why) when they could not be drawn or there is no ad.</summary>
    private IEnumerator WaitForArtwork(Action<bool> done)
    {
        StartDrawing();
        var task = artwork!;
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            NLog.Warn("House ad pictures could not be drawn: " + task.Exception?.GetBaseException().Message);
        }
        done(task.IsCompletedSuccessfully && task.Result.Creatives.Count > 0);
    }

    private IEnumerator LoadRoutine(AdFormat format, string adUnitId)
    {
        yield return new WaitForSeconds(loadSeconds);
        var drawn = false;
        yield return WaitForArtwork(ok => drawn = ok);
        if (!drawn)
        {
            listener?.OnAdLoadFailed(format, AdErrorCode.NoFill);
            yield break;
        }
        ready.Add(format);
        listener?.OnAdLoaded(format, new AdInfo(format, adUnitId, NetworkName, "", 0));
    }

    private IEnumerator FillBanner(HouseBannerStrip strip)
    {
        yield return null;
        var drawn = false;
        yield return WaitForArtwork(ok => drawn = ok);
        if (strip.IsDestroyed)
        {
            yield break;
        }
        if (!drawn)
        {
            listener?.OnAdLoadFailed(AdFormat.Banner, AdErrorCode.NoFill);
            yield break;
        }
        strip.Use(Artwork!);
        listener?.OnAdLoaded(AdFormat.Banner, BannerInfo());
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }
}
