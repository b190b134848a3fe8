/*
 * Pins down when the ads manager runs a caller's action, using a fake ad service in GameWorld
 * whose loads, closings, failures and rewards the tests trigger by hand. A request passes through
 * the free first requests, then depends on whether an ad is ready, and its action waits for the
 * closing or the reward. Further tests cover the retry delays after failed loads, the banner's
 * state and what is reported to analytics. Tests about real shows start from
 * AdsManagerPastFreeRequests, as the free requests would otherwise swallow them.
 */
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Tests.Frontend;

namespace Zanfaro.Game.Tests.Services;

public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so preferences,
    /// recorded shows and counters start afresh.
    /// </summary>
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void First_four_requests_of_either_kind_show_nothing_and_run_their_actions()
    {
        // Both kinds are ready from the start, so an empty list of shows proves that the free
        // requests held the ads back and not that none was loaded.
        game.Ads.InstantFormats.UnionWith([AdFormat.Interstitial, AdFormat.Rewarded]);
        var ads = game.AdsManager();
        var ran = new List<string>();

        ads.ShowInterstitial(() => ran.Add("i1"));
        ads.ShowRewardedAd(() => ran.Add("r1"));
        ads.ShowRewardedAd(() => ran.Add("r2"));
        // A request without an action still uses up one of the four, as the counter below shows.
        ads.ShowInterstitial(null);
        Assert.Equal(["i1", "r1", "r2"], ran);
        Assert.Empty(game.Ads.Shows);
        Assert.Equal(4, game.Prefs.GetInt(ApplovinAdsManager.CalledAdsIdKey));

        // The fifth request is the first to show an ad. Its action stays pending while the ad is
        // open, and the stored counter stops at 4.
        ads.ShowInterstitial(() => ran.Add("i2"));
        Assert.Equal([AdFormat.Interstitial], game.Ads.Shows);
        Assert.Equal(4, game.Prefs.GetInt(ApplovinAdsManager.CalledAdsIdKey));
        Assert.Equal(["i1", "r1", "r2"], ran);
    }

    [Fact]
    public void Interstitial_without_a_ready_ad_runs_the_action_at_once()
    {
        // No format is set to load instantly, so the interstitial is still loading when it is
        // asked for and the player must not be held up.
        var ads = game.AdsManagerPastFreeRequests();
        var runs = 0;
        ads.ShowInterstitial(() => runs++);
        Assert.Equal(1, runs);
        Assert.Empty(game.Ads.Shows);
    }

    [Fact]
    public void Interstitial_action_runs_once_after_the_ad_is_closed_and_the_next_ad_loads()
    {
        game.Ads.InstantFormats.Add(AdFormat.Interstitial);
        var ads = game.AdsManagerPastFreeRequests();
        var runs = 0;
        ads.ShowInterstitial(() => runs++);
        Assert.Equal(0, runs);
        // Taken while the ad is open, so the one extra load counted below comes from the closing.
        var loadsBefore = game.Ads.LoadsOf(AdFormat.Interstitial);

        game.Ads.Hide(AdFormat.Interstitial);
        Assert.Equal(1, runs);
        Assert.Equal(loadsBefore + 1, game.Ads.LoadsOf(AdFormat.Interstitial));

        // a stray second notice for the same ad finds nothing left to run
        game.Ads.Hide(AdFormat.Interstitial);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Interstitial_that_fails_to_display_still_runs_the_action()
    {
        game.Ads.InstantFormats.Add(AdFormat.Interstitial);
        var ads = game.AdsManagerPastFreeRequests();
        var runs = 0;
        ads.ShowInterstitial(() => runs++);
        // An ad that cannot be displayed is never closed either, so the failure itself has to
        // release the waiting action.
        game.Ads.FailDisplay(AdFormat.Interstitial);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Rewarded_while_the_first_load_runs_gives_nothing_and_after_a_failed_load_pays_at_once()
    {
        var ads = game.AdsManagerPastFreeRequests();
        var paid = 0;
        // While the first load is still running, the request is dropped: its action does not run
        // later either, since the total after the next request is 1 and not 2.
        ads.ShowRewardedAd(() => paid++);
        Assert.Equal(0, paid);
        Assert.Empty(game.Ads.Shows);

        game.Ads.CompleteLoad(AdFormat.Rewarded, success: false);
        Assert.Equal(1, ads.rewardedRetryAttempt);
        ads.ShowRewardedAd(() => paid++);
        Assert.Equal(1, paid);
        Assert.Empty(game.Ads.Shows);
    }

    [Fact]
    public void Rewarded_pays_only_when_the_reward_is_received_not_when_closed()
    {
        game.Ads.InstantFormats.Add(AdFormat.Rewarded);
        var ads = game.AdsManagerPastFreeRequests();
        var paid = 0;

        ads.ShowRewardedAd(() => paid++);
        // Closing without a reward drops the pending action. The next grant then pays for the
        // second request alone, which keeps the total at 1.
        game.Ads.Hide(AdFormat.Rewarded);
        Assert.Equal(0, paid);

        ads.ShowRewardedAd(() => paid++);
        game.Ads.GrantReward();
        game.Ads.Hide(AdFormat.Rewarded);
        Assert.Equal(1, paid);

        ads.ShowRewardedAd(() => paid++);
        // After a failed display, even a late reward notice must find no action to pay.
        game.Ads.FailDisplay(AdFormat.Rewarded);
        game.Ads.GrantReward();
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Load_failures_in_a_row_retry_after_2_4_8_16_32_then_64_seconds_of_game_time()
    {
        game.Ads.FailingFormats.Add(AdFormat.Interstitial);
        var ads = game.AdsManager();
        // The waits add up to 190 seconds and one more gives slack. Loads fall at about 0, 2, 6,
        // 14, 30, 62, 126 and 190 seconds: eight failures with seven gaps between them.
        game.Step(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);

        var times = game.Ads.Loads.Where(l => l.Format == AdFormat.Interstitial).Select(l => l.Time).ToArray();
        // Pairs each load time with the one after it; rounding absorbs the fraction of a second by
        // which a frame overshoots the delay.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([2.0, 4, 8, 16, 32, 64, 64], gaps);
        Assert.Equal(8, ads.interstitialRetryAttempt);
    }

    [Fact]
    public void A_successful_load_resets_the_failure_count()
    {
        var ads = game.AdsManagerPastFreeRequests();
        game.Ads.CompleteLoad(AdFormat.Rewarded, false);
        game.Ads.CompleteLoad(AdFormat.Rewarded, false);
        Assert.Equal(2, ads.rewardedRetryAttempt);
        game.Ads.CompleteLoad(AdFormat.Rewarded, true);
        Assert.Equal(0, ads.rewardedRetryAttempt);
        // The rewarded counter has just gone back to 0 and the interstitial one starts at its own
        // 1, so the two kinds count separately.
        game.Ads.CompleteLoad(AdFormat.Interstitial, false);
        Assert.Equal(1, ads.interstitialRetryAttempt);
        game.Ads.CompleteLoad(AdFormat.Interstitial, true);
        Assert.Equal(0, ads.interstitialRetryAttempt);
    }

    /// <summary>
    /// The delay is 2 to the power of the failures and stops at 64: five failures give 32, six give
    /// 64, and forty still give 64.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void Retry_delay_table(int failures, float seconds) => Assert.Equal(seconds, AdRetryDelay.Seconds(failures));

    [Fact]
    public void Banner_shows_once_hides_once_and_toggles()
    {
        var ads = game.AdsManager();
        Assert.True(game.Ads.BannerCreated);
        Assert.False(ads.isBannerShowing);

        // Hiding a banner that is not showing must not reach the ad service, just as the second
        // show in a row below does not.
        ads.HideBannerAd();
        Assert.Equal(0, game.Ads.BannerHides);

        ads.ShowBannerAd();
        ads.ShowBannerAd();
        Assert.Equal(1, game.Ads.BannerShows);
        Assert.True(game.Ads.BannerVisible);

        ads.ToggleBannerVisibility();
        Assert.False(ads.isBannerShowing);
        Assert.False(game.Ads.BannerVisible);
        ads.ToggleBannerVisibility();
        Assert.True(ads.isBannerShowing);
        // One show came from the first call and one from the second toggle; the single hide came
        // from the first toggle.
        Assert.Equal(2, game.Ads.BannerShows);
        Assert.Equal(1, game.Ads.BannerHides);
    }

    [Fact]
    public void Revenue_of_every_format_goes_to_analytics_as_a_video_reward_event()
    {
        game.Ads.InstantFormats.UnionWith([AdFormat.Interstitial, AdFormat.Rewarded]);
        var ads = game.AdsManagerPastFreeRequests();
        Assert.Equal(GameWorld.TestDeviceId, game.Ads.Analytics.UserId);
        Assert.True(game.Ads.Analytics.Initialized);

        // Null actions are enough here, because revenue is reported for the show itself and no
        // reward is granted in this test.
        ads.ShowInterstitial(null);
        ads.ShowRewardedAd(null);
        Assert.Equal(2, game.Ads.Analytics.Impressions.Count);
        Assert.Equal(2, game.Ads.Analytics.Events.Count);
        Assert.All(game.Ads.Analytics.Events, e =>
        {
            Assert.Equal(AnalyticsAdAction.RewardReceived, e.Action);
            Assert.Equal(AnalyticsAdType.Video, e.Type);
            Assert.Equal("TestNetwork", e.Network);
            Assert.Equal("Default", e.Placement);
        });
    }
}
