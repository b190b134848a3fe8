/*
 * Plays matches through the menus of a MatchScene to check what starting a round needs, costs and
 * leaves behind. The usual path is to set the profile, click play, wait for the local turn, lay a
 * card, wait for judging and pick the best card, which leads on to the next round. An online round
 * costs 100 coins, and _gamesRoundsPlayed carries the progress of the match between starts. The
 * local player sits at seat 3 and the bots at 0 to 2. Scenes use the fixture's server, except in
 * the situations test, which seeds a server of its own.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Services.Situations;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Match;

public sealed class RoundStartTests(MatchServer server) : IClassFixture<MatchServer>
{
    private MatchScene NewScene() => new(server.Server);

    [Fact]
    public void With_exactly_100_coins_the_first_round_starts_and_the_next_stops_at_the_main_menu_until_coins_come()
    {
        using var scene = NewScene();
        // Exactly the price of one round, so the balance drops to 0 and the second round cannot be
        // paid.
        scene.Profile.SetMoney(100, 0, 0);
        scene.ClickPlay();
        Assert.True(scene.InGameOpen);
        Assert.Equal(0, scene.Profile.userData.money);

        scene.PlayRound(layCard: true, stars: 3);
        scene.WaitForJudging();
        // Bots and hand are noted before the second round is refused, to compare them after the
        // match resumes.
        var bots = scene.Bots.Select(b => b.playerData).ToArray();
        var hand = scene.CardsInHand;
        // Picking the best card ends round 1 and leads to the start of round 2, which stops for
        // lack of coins.
        scene.PickBest(0);
        scene.Host.StepFrame();
        Assert.True(scene.MainMenuOpen);
        Assert.False(scene.InGameOpen);
        Assert.True(scene.AdsPopup.ActiveSelf);
        Assert.True(scene.MiniNotice.ActiveSelf);
        Assert.Equal("Not enought money! Try to earn :D", scene.MiniNoticeText.TextValue);
        // The refused round is not counted, which is why the later start shows "2/3".
        Assert.Equal(1, scene.Level._gamesRoundsPlayed);
        Assert.Equal(0, scene.Profile.userData.money);

        // a later start goes on with round 2, the same bots and the same hand
        scene.Click("AdsCustomPopup/Card/Close");
        Assert.False(scene.AdsPopup.ActiveSelf);
        scene.Profile.SetMoney(250, 0, 0);
        scene.ClickPlay();
        Assert.True(scene.InGameOpen);
        Assert.Equal("2/3", scene.Strip.situationRound!.TextValue);
        // The resumed round is paid like any other: 250 - 100 = 150.
        Assert.Equal(150, scene.Profile.userData.money);
        Assert.Equal(bots, scene.Bots.Select(b => b.playerData));
        Assert.Equal(hand, scene.CardsInHand);
        scene.WaitForLocalTurn();
        // Only the local player's seat is listed, so the moves of round 1 have been cleared.
        Assert.Equal([3], scene.Level.playerMoved);
    }

    [Fact]
    public void Ninety_nine_coins_start_nothing_while_online()
    {
        using var scene = NewScene();
        // One coin below the price: the start is refused, nothing is taken and the counter stays
        // at 0.
        scene.Profile.SetMoney(99, 0, 0);
        scene.ClickPlay();
        Assert.False(scene.InGameOpen);
        Assert.True(scene.MainMenuOpen);
        Assert.Equal(0, scene.Level._gamesRoundsPlayed);
        Assert.Equal(99, scene.Profile.userData.money);
        Assert.Equal("Not enought money! Try to earn :D", scene.MiniNoticeText.TextValue);
    }

    [Fact]
    public void Offline_every_round_is_free_even_without_coins()
    {
        using var scene = NewScene();
        // the connectivity check owns the offline flag: take the network away
        scene.Reachability.Current = NetworkReachability.NotReachable;
        scene.Host.StepUntil(() => scene.Level.offline, MainUiUtils.OnlineCheckSeconds + 1, "the connectivity check");
        // Too little for an online round, so an unchanged 40 in all three rounds shows that
        // nothing is charged.
        scene.Profile.SetMoney(40, 0, 0);
        scene.ClickPlay();
        for (var round = 1; round <= 3; round++)
        {
            scene.WaitForLocalTurn();
            Assert.Equal(round + "/3", scene.Strip.situationRound!.TextValue);
            Assert.Equal(40, scene.Profile.userData.money);
            scene.PlayRound(layCard: false, stars: 0);
            // After the third round the match goes on to its finish, so the test picks no best
            // card there.
            if (round < 3)
            {
                scene.WaitForJudging();
                scene.PickBest(2);
            }
        }
        scene.WaitForFinish();
    }

    [Fact]
    public void A_start_while_the_counter_stands_at_three_returns_to_the_main_menu_free_with_the_counter_at_zero()
    {
        using var scene = NewScene();
        // Three is the count of a fully played match. The start then only resets the counter,
        // without opening a round or taking coins.
        scene.Level._gamesRoundsPlayed = 3;
        var coins = scene.Profile.userData.money;
        scene.ClickPlay();
        Assert.True(scene.MainMenuOpen);
        Assert.False(scene.InGameOpen);
        Assert.Equal(0, scene.Level._gamesRoundsPlayed);
        Assert.Equal(coins, scene.Profile.userData.money);
    }

    /// <summary>
    /// The limit lies between 2 and 3 games played.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(40, false)]
    public void The_lay_a_card_hint_shows_until_a_card_is_laid_and_never_after_three_games(int gamesPlayed, bool hintShown)
    {
        using var scene = NewScene();
        // A new profile already stands at 0 games, which the assertion below confirms, so only
        // higher counts are set.
        if (gamesPlayed > 0)
        {
            scene.Profile.SetGamesPlayed(gamesPlayed, 0, 0);
        }
        Assert.Equal(gamesPlayed, scene.Profile.userData.gamesPlayed);
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        Assert.Equal(hintShown, scene.Hint.ActiveSelf);
        // A stored 1 means the hint is done with. At three or more games it is there before any
        // card is laid; below that, laying the first card stores it.
        Assert.Equal(hintShown ? 0 : 1, scene.Prefs.GetInt(PrefsKeys.TutorialData));
        scene.LayCard(scene.CardsInHand[0]);
        Assert.False(scene.Hint.ActiveSelf);
        Assert.Equal(1, scene.Prefs.GetInt(PrefsKeys.TutorialData));
    }

    [Theory]
    [InlineData(0, 6, 0)]
    [InlineData(2, 6, 0)]
    [InlineData(3, 4, 2)]
    [InlineData(7, 4, 2)]
    public void Six_situations_are_laid_two_of_them_from_players_when_three_or_more_are_accepted(int accepted, int builtIn, int fromPlayers)
    {
        // A separate server keeps the accepted situations to exactly those seeded here.
        using var backend = OnlineServer.Start();
        // players' submissions, accepted by moderation; "Cloud 0" is the newest
        var submissions = new JsonObject();
        for (var i = 0; i < accepted; i++)
        {
            // Stamps fall as i grows, s50, s49 and so on, so "Cloud 0" is the newest. They keep
            // two digits, so text order agrees with number order.
            var stamp = "s" + (50 - i).ToString(CultureInfo.InvariantCulture);
            submissions[$"allSituations/player{i}/{stamp}"] = new JsonObject
            {
                ["situationText"] = "Cloud " + i,
                ["uploadedTime"] = stamp,
                ["addedByUser"] = "Player " + i,
                ["language"] = "English",
                ["situationType"] = "None",
                ["verifiedState"] = 0,
            };
        }
        if (accepted > 0)
        {
            backend.Seed(submissions);
            for (var i = 0; i < accepted; i++)
            {
                // The argument repeats the seeded path without its root, such as player0/s50, and
                // a code of 0 means the command succeeded.
                Assert.Equal(0, backend.Run("situations", "approve", $"player{i}/s{50 - i}").Code);
            }
        }
        using var scene = new MatchScene(backend.Origin, signedInGuest: true);
        var situations = scene.World.FindObjectOfType<AddSituationManager>(includeInactive: true)!;
        // The situations load in the background, so the match starts only once they are there to
        // be drawn from.
        scene.RunUntil(() => situations.SituationsLoaded, "the accepted situations");
        Assert.Equal(accepted, situations.VerifiedSituations.Count);
        // With nothing accepted the list is empty, so the text is compared with itself instead of
        // indexing entry 0.
        Assert.Equal("Cloud 0", accepted > 0 ? situations.VerifiedSituations[0].situationText : "Cloud 0");
        scene.ClickPlay();
        scene.Step(0.1f);
        var cards = scene.Strip.situations.Select(s => s.GetComponent<SituationCardUI>()!).ToList();
        Assert.Equal(6, cards.Count);
        // Only built-in cards carry situationData; a null marks a card that came from a player.
        var fromDeck = cards.Where(c => c.situationData is not null).ToList();
        Assert.Equal(builtIn, fromDeck.Count);
        Assert.Equal(fromPlayers, cards.Count(c => c.situationData is null));
        // built-in cards first, in draw order; the first entry of either list is never drawn
        Assert.All(cards.Take(builtIn), c => Assert.NotNull(c.situationData));
        // randomSituations holds deck indexes, so each built-in card is traced back to its index
        // and compared in order.
        Assert.Equal(scene.Level.randomSituations, fromDeck.Select(c => Array.IndexOf(scene.SituationDeck.situations, c.situationData)));
        Assert.DoesNotContain(0, scene.Level.randomSituations);
        Assert.All(cards, c => Assert.NotEqual("Cloud 0", c.textValue!.TextValue));
        Assert.All(fromDeck, c => Assert.Equal(c.situationData!.situationText, c.textValue!.TextValue));
        Assert.All(cards, c => Assert.Same(scene.SituationDeck.standardSituationBg, c.mainImage!.Picture));
        Assert.All(cards, c => Assert.Equal(0.95f, c.Transform.LocalScale.X));
    }

    [Fact]
    public void Every_round_gives_the_first_turn_to_the_local_player_then_seats_two_one_zero()
    {
        using var scene = NewScene();
        scene.ClickPlay();
        for (var round = 1; round <= 2; round++)
        {
            var starts = new List<int>();
            var started = new bool[4];
            scene.StepUntil(() =>
            {
                for (var seat = 0; seat < 4; seat++)
                {
                    var now = scene.Seat(seat).userStarted;
                    // Only the change from false to true is recorded, so a seat whose flag stays
                    // set over many steps is listed once.
                    if (now && !started[seat])
                    {
                        starts.Add(seat);
                    }
                    started[seat] = now;
                }
                // The hand is not refilled between rounds: it starts round 1 with showSprites
                // cards and round 2 with one fewer. Once a card is laid the count no longer
                // matches, which stops a second lay in the same turn.
                if (scene.Hand.myTurn && scene.CardsInHand.Count == scene.Hand.showSprites - round + 1)
                {
                    scene.LayCard(scene.CardsInHand[0]);
                }
                // The round counts as over when the menu for choosing the best meme opens, after
                // all four seats have had their turn.
                return scene.Judging.selectMemeMenu!.ActiveSelf;
            }, 40, "the round");
            Assert.Equal([3, 2, 1, 0], starts);
            scene.PickBest(0);
        }
    }

    [Fact]
    public void Leaving_the_match_returns_to_the_main_menu_and_a_new_game_starts_afresh()
    {
        using var scene = NewScene();
        scene.ClickPlay();
        scene.WaitForLocalTurn();
        scene.LayCard(scene.CardsInHand[0]);
        // Waiting for a bot's reveal makes sure the match is left in mid-round, with a shown card
        // that must be hidden again.
        scene.WaitForReveal(scene.Bots[2]);
        scene.ClickLeave();
        Assert.True(scene.MainMenuOpen);
        Assert.False(scene.InGameOpen);
        Assert.Equal(0, scene.Level._gamesRoundsPlayed);
        Assert.False(scene.Hand.myTurn);
        Assert.All(scene.Bots, b => Assert.False(b.selectedCard!.SceneObject.ActiveSelf));

        scene.ClickPlay();
        Assert.Equal("1/3", scene.Strip.situationRound!.TextValue);
        scene.WaitForLocalTurn();
        // Gives turns left over from the abandoned match time to show up; the list must still hold
        // only seat 3, with the hand full.
        scene.Step(6);
        Assert.Equal([3], scene.Level.playerMoved);
        Assert.True(scene.Hand.myTurn);
        Assert.Equal(scene.Hand.showSprites, scene.CardsInHand.Count);
    }

    /// <summary>
    /// Names are matched with their case, so "adult" and an empty text give None and store nothing.
    /// "All" also gives None, but it is a known choice and is stored.
    /// </summary>
    [Theory]
    [InlineData("All", SituationType.None, true)]
    [InlineData("Adult", SituationType.Adult, true)]
    [InlineData("Adecvate", SituationType.Adecvate, true)]
    [InlineData("adult", SituationType.None, false)]
    [InlineData("", SituationType.None, false)]
    public void A_category_text_sets_and_stores_the_category(string text, SituationType expected, bool stored)
    {
        using var scene = NewScene();
        // Without the key, the fallback "absent" in the last check shows that nothing was written.
        scene.Prefs.DeleteKey(PrefsKeys.SituationsType);
        scene.Level.SetMemesCategory(text);
        Assert.Equal(expected, scene.Level.mainSituationType);
        Assert.Equal(stored ? text : "absent", scene.Prefs.GetString(PrefsKeys.SituationsType, "absent"));
    }
}
