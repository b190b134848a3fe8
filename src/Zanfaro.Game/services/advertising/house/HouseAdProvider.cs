using System.Collections;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;

namespace Zanfaro.Game.Services.Advertising.House;

/// <summary>
/// The game's own ads, drawn by the engine: a full-screen interstitial, a rewarded countdown video and a banner
/// strip. Ads "load" after a short wait and always fill. Start-up and loads report on later frames; showing an ad
/// reports its display and revenue at once.
/// </summary>
public sealed class HouseAdProvider : Component, IAdProvider
{
    public const string NetworkName = "House";

    public float loadSeconds = 0.5f;
    public float interstitialCloseDelaySeconds = 3f;
    public float rewardedSeconds = 5f;

    private readonly HashSet<AdFormat> ready = [];
    private IAdListener? listener;
    private SceneObject? banner;
    private string bannerUnit = "";

    public event Action<AdInfo>? ImpressionRevenue;

    /// <summary>The ad on screen now, if any.</summary>
    public HouseInterstitialAd? ShownInterstitial { get; private set; }

    public HouseRewardedAd? ShownRewarded { get; private set; }

    public SceneObject? BannerObject => banner;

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

    public void Initialize() => StartCoroutine(NextFrame(() => listener?.OnSdkInitialized()));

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
                ShownInterstitial = HouseInterstitialAd.Build(SceneObject, interstitialCloseDelaySeconds, () =>
                {
                    ShownInterstitial = null;
                    listener?.OnAdHidden(format, info);
                });
                break;
            case AdFormat.Rewarded:
                ShownRewarded = HouseRewardedAd.Build(SceneObject, rewardedSeconds,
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
        StartCoroutine(NextFrame(() => listener?.OnAdLoaded(AdFormat.Banner, BannerInfo())));
    }

    public void ShowBanner(string adUnitId)
    {
        if (banner is null || banner.ActiveSelf)
        {
            return;
        }
        banner.SetActive(true);
        // the strip must stay above any ad that was opened before it
        banner.SetAsLastSibling();
        PayRevenue(AdFormat.Banner, BannerInfo());
    }

    public void HideBanner(string adUnitId) => banner?.SetActive(false);

    private AdInfo BannerInfo() => new(AdFormat.Banner, bannerUnit, NetworkName, ApplovinAdsManager.DefaultPlacement, 0);

    private void PayRevenue(AdFormat format, AdInfo info)
    {
        ImpressionRevenue?.Invoke(info);
        listener?.OnAdRevenuePaid(format, info);
    }

    private IEnumerator LoadRoutine(AdFormat format, string adUnitId)
    {
        yield return new WaitForSeconds(loadSeconds);
        ready.Add(format);
        listener?.OnAdLoaded(format, new AdInfo(format, adUnitId, NetworkName, "", 0));
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }
}
