/*
 * Checks how the menu utilities react to the network: the offline notice, the stored currencies,
 * the match's offline flag and the timing of the repeated check. Each test sets the reachability,
 * builds the scene, adds the utilities and runs one frame, after which the first result is in.
 * Later steps move the simulated clock past or just short of the next check. The result counter
 * stops at four, and the notice depends on it.
 */
using Zanfaro.Engine.Platform;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class ConnectivityTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Starting_offline_shows_the_notice_for_five_seconds_loads_the_stored_currencies_and_turns_the_match_offline()
    {
        game.AdsManager();
        game.Prefs.SetInt(PrefsKeys.Money, 250);
        game.Prefs.SetInt(PrefsKeys.Diamonds, 4);
        // Set before the utilities are added, so that their first check already finds no network.
        game.Reachability.Current = NetworkReachability.NotReachable;
        var deck = new DeckScene(game, 5);
        var scene = new MenuScene();
        var utils = scene.AddUtils();
        game.Host.StepFrame();

        Assert.True(utils.noInternet);
        Assert.True(deck.Level.offline);
        Assert.True(scene.Mini.ActiveSelf);
        Assert.Equal("No internet!, Try to set off airplane mode or activate wifi!", scene.MiniText.TextValue);
        // Both values come from the preferences written above, which shows that an offline start
        // loads them into the profile.
        Assert.Equal((250, 4), (deck.Profile.userData.money, deck.Profile.userData.diamonds));

        // Just short of the five seconds, so the notice must still be visible.
        game.Step(4.8f);
        Assert.True(scene.Mini.ActiveSelf);

        // each of the first four offline results (every 5 s) shows it again for 5 s, then it stays away
        game.Step(15.5f);
        // About 20.3 seconds have passed. Results came at about 0, 5, 10 and 15 seconds, and the
        // notice from the last one ended at about 20.
        Assert.Equal(4, utils.checkCounts);
        Assert.False(scene.Mini.ActiveSelf);
        game.Step(10f);
        Assert.False(scene.Mini.ActiveSelf);
        Assert.True(deck.Level.offline);
    }

    [Fact]
    public void Starting_online_keeps_the_cloud_values_and_the_match_online()
    {
        game.AdsManager();
        game.Prefs.SetInt(PrefsKeys.Money, 250);
        var deck = new DeckScene(game, 5);
        // Starts from the wrong state on purpose, so the false below must come from the check and
        // not from a default.
        deck.Level.offline = true;
        var scene = new MenuScene();
        var utils = scene.AddUtils();
        game.Host.StepFrame();
        Assert.False(utils.noInternet);
        Assert.False(deck.Level.offline);
        // The profile keeps 1500 although the preferences hold 250, so an online start does not
        // load the stored amount.
        Assert.Equal(1500, deck.Profile.userData.money);
        Assert.False(scene.Mini.ActiveSelf);
    }

    [Fact]
    public void After_four_results_a_lost_network_no_longer_shows_the_notice_but_still_turns_the_match_offline()
    {
        game.AdsManager();
        var deck = new DeckScene(game, 5);
        var scene = new MenuScene();
        var utils = scene.AddUtils();
        game.Host.StepFrame();
        // Online results come at about 0, 10, 20 and 30 seconds, which makes four.
        game.Step(31);
        Assert.Equal(4, utils.checkCounts);

        game.Reachability.Current = NetworkReachability.NotReachable;
        // The next check is due at about 40 seconds and the clock reaches 41, so it has seen the
        // lost network.
        game.Step(10);
        Assert.True(utils.noInternet);
        Assert.True(deck.Level.offline);
        Assert.False(scene.Mini.ActiveSelf);
        Assert.Equal(4, utils.checkCounts);
    }

    [Fact]
    public void The_check_runs_every_ten_seconds_online_and_every_five_offline_and_restarting_it_keeps_one_running()
    {
        game.AdsManager();
        var scene = new MenuScene();
        var utils = scene.AddUtils();
        game.Host.StepFrame();
        Assert.Equal(1, utils.checkCounts);
        game.Step(9.9f);
        Assert.Equal(1, utils.checkCounts);
        // The two steps add up to 10.1 seconds, just past the online interval.
        game.Step(0.2f);
        Assert.Equal(2, utils.checkCounts);

        game.Reachability.Current = NetworkReachability.NotReachable;
        utils.InternetCheckAccess(true);
        utils.InternetCheckAccess(true);
        // Each call with true checks at once, so two calls raise the count from 2 to 4 without any
        // time passing.
        Assert.Equal(4, utils.checkCounts);
        game.Step(5.1f);
        Assert.Equal(4, utils.checkCounts);
        Assert.True(utils.noInternet);

        utils.InternetCheckAccess(false);
        game.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        game.Step(30);
        // The network is back, but the flag stays true for 30 seconds, which shows that the call
        // with false stopped the checks.
        Assert.True(utils.noInternet);
    }
}
