/*
 * Runs the ads manager on top of the real house ad provider and follows banner, interstitial and
 * rewarded video through clicks, countdowns and rendered frames. The constructor uses up the free
 * requests and waits until the artwork is drawn, so each test starts with both full-screen formats
 * ready. Tests then ask the manager for an ad, step game time past the provider's own delays, and
 * read texts and objects by their scene paths. The paths and the English or Japanese literals are
 * therefore part of what is checked.
 */
using System.Diagnostics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Services.Advertising.House;
using Zanfaro.Game.Tests.Frontend;

namespace Zanfaro.Game.Tests.Services;

/// <summary>The wrapper on the game's own ads, clicked through and looked at as a player would.</summary>
public sealed class HouseAdsTests : IDisposable
{
    private readonly GameWorld game = new();
    private readonly ApplovinAdsManager ads;
    private readonly HouseAdProvider house;
    /// <summary>
    /// Stands in for the analytics sink and keeps the events in memory for the rewarded test.
    /// </summary>
    private readonly RecordingAnalytics analytics = new();

    public HouseAdsTests()
    {
        // Marks the free requests as used before the manager exists; otherwise the first requests
        // of a test would run their actions without showing an ad.
        game.Prefs.SetInt(ApplovinAdsManager.CalledAdsIdKey, ApplovinAdsManager.FreeFirstRequests);
        house = HouseAdProvider.Create(game.World);
        ads = new SceneObject("ApplovinAdsManager").AddComponent(new ApplovinAdsManager { provider = house, analytics = analytics });
        // the pictures are drawn off the main thread: give them real time
        var clock = Stopwatch.StartNew();
        // Waits for both full-screen formats and for a banner creative. Each pass steps a frame so
        // the provider can take over finished pictures, and the short sleep leaves time to the
        // drawing thread. The deadline is real time, as game time moves on with the frames however
        // slow the drawing is.
        while (!(house.IsReady(AdFormat.Interstitial, "") && house.IsReady(AdFormat.Rewarded, "") && house.Banner?.Current is not null))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The house ads were not drawn in time.");
            game.Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looks the text up in the current language, so expected values follow the language the scene
    /// is using.
    /// </summary>
    private static string Tr(string textId) => LocalizationManager.Instance.Text(textId);

    private string TextAt(string path) => game.Host.Find<Text>(path).TextValue;

    /// <summary>
    /// Measures the whole frame, or just the given area, before the rendered image is disposed.
    /// </summary>
    private PictureVariety Frame(SKRectI? area = null)
    {
        using var frame = game.Host.Render();
        return PictureVariety.Of(frame, area);
    }

    [Fact]
    public void The_banner_waits_hidden_then_shows_the_ads_in_turn_at_the_bottom_edge()
    {
        Assert.True(ads.IsInitialized);
        var banner = game.Host.Find("HouseAds/Banner");
        Assert.False(banner.ActiveSelf);

        ads.ShowBannerAd();
        game.Host.StepFrame();
        Assert.True(banner.ActiveInHierarchy);
        // Y grows downwards, so the centre plus half the height is the strip's lower edge, which
        // must meet the canvas's.
        Assert.Equal(game.World.CanvasSize.Y, HostActions.CentreOf(banner).Y + HouseBannerStrip.Height / 2, 1);
        var first = house.Banner!.Current!;
        Assert.Equal(HouseAdCatalog.All[0], first);
        Assert.Equal(Tr(first.TitleTextId), TextAt("HouseAds/Banner/Title"));
        Assert.Equal(Tr(first.TaglineTextId), TextAt("HouseAds/Banner/Tagline"));
        Assert.Equal(Tr(HouseAdTexts.Tag), TextAt("HouseAds/Banner/Tag/Label"));
        var height = (int)HouseBannerStrip.Height;
        var strip = new SKRectI(0, (int)game.World.CanvasSize.Y - height, (int)game.World.CanvasSize.X, (int)game.World.CanvasSize.Y);
        Frame(strip).AssertFinished("banner", 1.0);

        // The extra tenth of a second carries the banner past its turn, so the second ad of the
        // catalogue must be up.
        game.Step(house.Banner.secondsPerAd + 0.1f);
        var second = house.Banner.Current!;
        Assert.Equal(HouseAdCatalog.All[1], second);
        Assert.Equal(Tr(second.TitleTextId), TextAt("HouseAds/Banner/Title"));

        ads.HideBannerAd();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void Interstitial_counts_down_to_its_close_control_and_closing_runs_the_action()
    {
        var closed = 0;
        ads.ShowInterstitial(() => closed++);
        game.Host.StepFrame();
        var close = game.Host.Find("HouseAds/Interstitial/Close");
        Assert.False(close.ActiveSelf);
        Assert.Equal(HouseAdTexts.Seconds(HouseAdTexts.CloseIn, house.interstitialCloseDelaySeconds), TextAt("HouseAds/Interstitial/CloseTimer/Label"));
        // The line above follows the configured delay; this literal also fixes the wording and the
        // three seconds a player sees.
        Assert.Equal("Close in 3", TextAt("HouseAds/Interstitial/CloseTimer/Label"));
        var creative = house.ShownInterstitial!.Creative!;
        Assert.Equal(Tr(creative.TitleTextId), TextAt("HouseAds/Interstitial/Title/Text"));
        Assert.Equal(Tr(creative.BodyTextId), TextAt("HouseAds/Interstitial/Body/Text"));
        Frame().AssertFinished("interstitial", 1.0);

        // Half a second is left and the label still says 1: the countdown rounds up, so it does
        // not show 0 while the ad cannot be closed.
        game.Step(house.interstitialCloseDelaySeconds - 0.5f);
        Assert.False(close.ActiveSelf);
        Assert.Equal("Close in 1", TextAt("HouseAds/Interstitial/CloseTimer/Label"));
        Assert.Equal(0, closed);

        // Together with the step before, this is a tenth of a second beyond the delay; the timer
        // gives way to the close button.
        game.Step(0.6f);
        Assert.False(game.Host.Find("HouseAds/Interstitial/CloseTimer").ActiveSelf);
        Assert.Equal("✕  " + Tr(HouseAdTexts.Close), TextAt("HouseAds/Interstitial/Close/Face/Label"));
        game.Host.Click(close);
        Assert.Equal(1, closed);
        Assert.Null(house.ShownInterstitial);
        // Find throws for a path that does not exist, which shows that the overlay has been
        // removed and not just hidden.
        Assert.Throws<InvalidOperationException>(() => game.Host.Find("HouseAds/Interstitial"));

        // the next one loads for the next request
        game.Step(house.loadSeconds + 0.1f);
        Assert.True(house.IsReady(AdFormat.Interstitial, ""));
    }

    [Fact]
    public void Interstitials_take_the_catalogue_in_turn()
    {
        var shown = new List<HouseAdCreative>();
        // One round more than there are ads, so the last one shows the sequence starting over with
        // the first.
        for (var i = 0; i < HouseAdCatalog.All.Count + 1; i++)
        {
            ads.ShowInterstitial(null);
            shown.Add(house.ShownInterstitial!.Creative!);
            house.ShownInterstitial.Close();
            // The next ad needs its load time. Without this step the following request would find
            // nothing ready and there would be no shown interstitial to read.
            game.Step(house.loadSeconds + 0.1f);
        }
        Assert.Equal(HouseAdCatalog.All.Append(HouseAdCatalog.All[0]), shown);
    }

    [Fact]
    public void Rewarded_video_skipped_before_its_countdown_ends_pays_nothing()
    {
        var paid = 0;
        ads.ShowRewardedAd(() => paid++);
        game.Step(house.rewardedSeconds / 2);
        Assert.Equal("Reward in 3", TextAt("HouseAds/Rewarded/Countdown"));
        Assert.Equal("✕  " + Tr(HouseAdTexts.Skip), TextAt("HouseAds/Rewarded/Close/Face/Label"));
        Assert.Equal(Tr(HouseAdTexts.WatchToEarn), TextAt("HouseAds/Rewarded/Hint"));
        // A range, because stepping by frames does not land exactly on half the running time.
        Assert.InRange(game.Host.Find<Slider>("HouseAds/Rewarded/Progress").Value, 0.4f, 0.6f);

        game.Host.Click("HouseAds/Rewarded/Close");
        // Runs on for a full video length after the skip, so a countdown that kept going unseen
        // would pay here and be caught.
        game.Step(house.rewardedSeconds);
        Assert.Equal(0, paid);
        Assert.Null(house.ShownRewarded);
    }

    [Fact]
    public void Rewarded_video_pays_once_when_its_countdown_completes_and_then_offers_to_close()
    {
        var paid = 0;
        ads.ShowRewardedAd(() => paid++);
        game.Host.StepFrame();
        Frame().AssertFinished("rewarded video", 1.0);
        // Stops half a second short to show that nothing is paid early; the next step ends a tenth
        // of a second past the countdown.
        game.Step(house.rewardedSeconds - 0.5f);
        Assert.Equal(0, paid);

        game.Step(0.6f);
        Assert.Equal(1, paid);
        Assert.True(house.ShownRewarded!.IsCompleted);
        Assert.Equal("🎉  Reward earned!", TextAt("HouseAds/Rewarded/Countdown"));
        Assert.Equal(1f, game.Host.Find<Slider>("HouseAds/Rewarded/Progress").Value);
        Assert.False(game.Host.Find("HouseAds/Rewarded/Hint").ActiveSelf);
        Assert.Equal("✕  " + Tr(HouseAdTexts.Close), TextAt("HouseAds/Rewarded/Close/Face/Label"));

        // The reward came with the end of the countdown, so closing afterwards must not pay a
        // second time.
        game.Host.Click("HouseAds/Rewarded/Close");
        Assert.Equal(1, paid);
        Assert.Single(analytics.Events);
        Assert.Equal(HouseAdProvider.NetworkName, analytics.Events[0].Network);
    }

    [Fact]
    public void The_prize_wheel_ad_turns_its_wheel_while_the_video_plays()
    {
        // The first rewarded video is the prize wheel's, and the assertion guards that: another ad
        // would have no wheel to find below.
        ads.ShowRewardedAd(null);
        Assert.Equal(HouseAdCatalog.PrizeWheel, house.ShownRewarded!.Creative);
        var wheel = game.Host.Find("HouseAds/Rewarded/Wheel");
        var before = wheel.Transform.RotationZ;
        game.Step(0.5f);
        Assert.NotEqual(before, wheel.Transform.RotationZ);
        Assert.True(game.Host.Find("HouseAds/Rewarded/Pointer").ActiveInHierarchy);
    }

    [Fact]
    public void Texts_on_screen_follow_a_change_of_the_interface_language()
    {
        ads.ShowBannerAd();
        ads.ShowInterstitial(null);
        game.Host.StepFrame();
        var creative = house.ShownInterstitial!.Creative!;

        // The switch comes while both ads are open, so texts already on screen have to change and
        // not just those of the next ad.
        Assert.True(LocalizationManager.Instance.SetLanguage("ja"));
        game.Host.StepFrame();
        Assert.Equal(LocalizationManager.Instance.Texts.Exact(creative.TitleTextId, "ja"), TextAt("HouseAds/Interstitial/Title/Text"));
        Assert.Equal(LocalizationManager.Instance.Texts.Exact(creative.BodyTextId, "ja"), TextAt("HouseAds/Interstitial/Body/Text"));
        Assert.Equal("広告", TextAt("HouseAds/Interstitial/Tag/Label"));
        // The countdown is put together anew from the Japanese pattern and still says 3, as just
        // two frames have passed since the ad opened.
        Assert.Equal("あと3秒で閉じる", TextAt("HouseAds/Interstitial/CloseTimer/Label"));
        Assert.Equal(LocalizationManager.Instance.Texts.Exact(house.Banner!.Current!.TaglineTextId, "ja"), TextAt("HouseAds/Banner/Tagline"));
    }

    [Fact]
    public void A_full_screen_ad_stays_over_a_banner_shown_after_it()
    {
        // The order is the point: the banner is shown last and would lie on top if the latest
        // object won.
        ads.ShowInterstitial(null);
        ads.ShowBannerAd();
        game.Host.StepFrame();
        var centreOfBanner = HostActions.CentreOf(game.Host.Find("HouseAds/Banner"));
        // Probes the middle of the banner; whatever is hit there takes the player's click, so its
        // path must lie within the interstitial.
        var hit = game.Host.HitAt(centreOfBanner);
        Assert.NotNull(hit);
        Assert.True(hit!.Path.StartsWith("HouseAds/Interstitial", StringComparison.Ordinal), "the banner is over the interstitial: " + hit.Path);
    }
}
