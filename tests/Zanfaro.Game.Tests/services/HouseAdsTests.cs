using Zanfaro.Engine.Core;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Services.Advertising.House;
using Zanfaro.Game.Tests.Frontend;

namespace Zanfaro.Game.Tests.Services;

/// <summary>The wrapper on the game's own ads, clicked through as a player would.</summary>
public sealed class HouseAdsTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly ApplovinAdsManager ads;
    private readonly HouseAdProvider house;
    private readonly RecordingAnalytics analytics = new();

    public HouseAdsTests()
    {
        game.Prefs.SetInt(ApplovinAdsManager.CalledAdsIdKey, ApplovinAdsManager.FreeFirstRequests);
        house = HouseAdProvider.Create(game.World);
        ads = new SceneObject("ApplovinAdsManager").AddComponent(new ApplovinAdsManager { provider = house, analytics = analytics });
        game.Step(1);
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void Ads_load_after_start_up_and_the_banner_strip_waits_hidden()
    {
        Assert.True(ads.IsInitialized);
        Assert.True(house.IsReady(AdFormat.Interstitial, ""));
        Assert.True(house.IsReady(AdFormat.Rewarded, ""));
        var banner = game.Host.Find("HouseAds/Banner");
        Assert.False(banner.ActiveSelf);

        ads.ShowBannerAd();
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(game.World.CanvasSize.Y, HostActions.CentreOf(banner).Y + HouseBannerStrip.Height / 2, 1);
        ads.HideBannerAd();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void Interstitial_close_control_appears_after_a_few_seconds_and_closing_runs_the_action()
    {
        var closed = 0;
        ads.ShowInterstitial(() => closed++);
        game.Host.StepFrame();
        var close = game.Host.Find("HouseAds/Interstitial/Close");
        Assert.False(close.ActiveSelf);

        game.Step(house.interstitialCloseDelaySeconds - 0.5f);
        Assert.False(close.ActiveSelf);
        Assert.Equal(0, closed);

        game.Step(0.6f);
        game.Host.Click(close);
        Assert.Equal(1, closed);
        Assert.Null(house.ShownInterstitial);
        Assert.Throws<InvalidOperationException>(() => game.Host.Find("HouseAds/Interstitial"));

        // the next one loads for the next request
        game.Step(house.loadSeconds + 0.1f);
        Assert.True(house.IsReady(AdFormat.Interstitial, ""));
    }

    [Fact]
    public void Rewarded_video_closed_before_its_countdown_ends_pays_nothing()
    {
        var paid = 0;
        ads.ShowRewardedAd(() => paid++);
        game.Step(house.rewardedSeconds / 2);
        Assert.StartsWith("Reward in ", game.Host.Find<Engine.UI.Text>("HouseAds/Rewarded/Countdown").TextValue);

        game.Host.Click("HouseAds/Rewarded/Close");
        game.Step(house.rewardedSeconds);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void Rewarded_video_pays_once_when_its_countdown_completes()
    {
        var paid = 0;
        ads.ShowRewardedAd(() => paid++);
        game.Step(house.rewardedSeconds - 0.5f);
        Assert.Equal(0, paid);

        game.Step(0.6f);
        Assert.Equal(1, paid);
        Assert.Equal(HouseRewardedAd.EarnedText, game.Host.Find<Engine.UI.Text>("HouseAds/Rewarded/Countdown").TextValue);

        game.Host.Click("HouseAds/Rewarded/Close");
        Assert.Equal(1, paid);
        Assert.Single(analytics.Events);
        Assert.Equal(HouseAdProvider.NetworkName, analytics.Events[0].Network);
    }
}
