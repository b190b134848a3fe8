/*
 * Plays complete games from the play button to the finish screen and what follows it: the prize
 * wheel and a new game, an advertisement shown first, or leaving the match. Each test owns a fresh
 * scene on the shared server and goes through three rounds, with a judging pick after the first
 * two only. Coins, ratings and the turn order are compared with values noted beforehand, so the
 * moment at which such a value is read matters.
 */
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Advertising;
using Zanfaro.Game.Services.Advertising.House;

namespace Zanfaro.Game.Tests.Match;

public sealed class WholeGameTests : IClassFixture<MatchServer>, IDisposable
{
    private const string WonCardContinue = MatchScene.Overlays + "WonCard/Continue";

    private readonly MatchScene scene;

    /// <summary>
    /// xUnit calls the constructor for each test and Dispose after it, so no coins, ratings or
    /// preferences are carried over through the scene.
    /// </summary>
    public WholeGameTests(MatchServer server) => scene = new MatchScene(server.Server);

    public void Dispose() => scene.Dispose();

    [Fact]
    public void An_online_game_of_three_rounds_is_played_by_drags_and_clicks_to_the_finish_screen_and_the_wheel()
    {
        var coins = scene.Profile.userData.money;
        scene.ClickPlay();
        Assert.True(scene.InGameOpen);

        // The order matters for the ranking below: seats with equal scores keep it, so the local
        // seat comes before the bots.
        var seatsInOrder = new[] { scene.Local, scene.Bots[0], scene.Bots[1], scene.Bots[2] };
        var ratingsBefore = seatsInOrder.Select(s => s.playerData!.rating).ToArray();
        var laid = new List<Engine.Media.Picture?>();
        for (var round = 1; round <= 3; round++)
        {
            scene.WaitForLocalTurn();
            // Each round costs 100 coins at its start, so in round 2 the profile is down by 200.
            Assert.Equal(coins - 100 * round, scene.Profile.userData.money);
            Assert.Equal(round + "/3", scene.Strip.situationRound!.TextValue);
            var chosen = scene.Strip.selectedCard;
            Assert.NotNull(chosen);
            Assert.Equal([chosen], scene.Strip.situations.Where(s => s.ActiveSelf));
            Assert.Equal([3], scene.Level.playerMoved);
            Assert.Same(scene.EmptyCard, scene.Slot.Picture);

            var card = scene.CardsInHand[0];
            var data = card.GetComponent<MemeCardData>()!;
            // Noted before the card is laid, as the same picture must then be found in the slot,
            // on the seat's card and later on the finish screen.
            var picture = card.GetComponent<Engine.UI.Image>()!.Picture;
            scene.LayCard(card);
            laid.Add(picture);
            Assert.False(card.ActiveSelf);
            Assert.Equal(data.raityType.ToString(), scene.Slot.SceneObject.Name);
            Assert.Same(picture, scene.Slot.Picture);
            Assert.Same(picture, scene.Local.selectedCard!.Picture);
            Assert.Equal(round, scene.Local.selectedCards.Count);
            Assert.Equal([3, 2], scene.Level.playerMoved);

            foreach (var seat in new[] { 2, 1, 0 })
            {
                var bot = scene.Bots[seat];
                var p = bot.playerData!;
                var (reviews, stars) = (p.usersReviewed, p.gameTempRating);
                scene.WaitForReveal(bot);
                scene.GiveStars(4);
                scene.StepUntil(() => !bot.userStarted, 10, "the bot's turn end");
                // The finish screen moves stars into the lifetime rating and sets them to zero, so
                // the sums below would no longer hold for this last bot.
                if (round == 3 && seat == 0)
                {
                    // the last turn of the game goes straight on to the finish screen
                    break;
                }
                Assert.Equal(reviews + 3, p.usersReviewed);
                // two bot ratings of 2 to 4 and the player's 4 stars
                Assert.InRange(p.gameTempRating - stars, 8, 12);
            }
            Assert.Equal([3, 2, 1, 0], scene.Level.playerMoved);

            if (round < 3)
            {
                scene.WaitForJudging();
                // The judging list holds the three bots in seat order; the local player chooses
                // among them and has no entry.
                for (var i = 0; i < 3; i++)
                {
                    var shown = scene.Judging.memeListItems[i].Find(SelectBestCard.MemeChildName)!.GetComponent<Engine.UI.Image>()!.Picture;
                    Assert.Same(scene.Bots[i].selectedCard!.Picture, shown);
                }
                Assert.Equal(chosen.GetComponent<SituationCardUI>()!.textValue!.TextValue,
                    scene.Judging.previewSituation!.textValue!.TextValue);
                var bonusTo = scene.Bots[1].playerData!;
                var score = bonusTo.gameTempRating;
                scene.PickBest(1);
                // The pick adds five stars to the game score of the chosen seat, on top of the
                // ratings from its turn.
                Assert.Equal(score + 5, bonusTo.gameTempRating);
                scene.Host.StepFrame();
                Assert.False(scene.Judging.selectMemeMenu!.ActiveSelf);
                Assert.True(scene.MiniNotice.ActiveSelf);
                Assert.Equal("New round, be the best!", scene.MiniNoticeText.TextValue);
            }
        }

        // the last round opens no judging: the finish screen follows at once
        scene.WaitForFinish();
        Assert.False(scene.Judging.selectMemeMenu!.ActiveSelf);
        var ranked = scene.Finish.users;
        // a shown row moved the game's stars into the lifetime rating; the last-ranked seat keeps them
        var final = seatsInOrder.Select((s, i) => s.playerData!.gameTempRating + s.playerData.rating - ratingsBefore[i]).ToArray();
        // A shown seat with rating 40 before, 75 now and no stars left scores 35; the last seat
        // with 20 stars and an unchanged rating scores 20. OrderByDescending is stable, so ties
        // keep the seat order.
        Assert.Equal(seatsInOrder.Select((s, i) => (s, final[i])).OrderByDescending(x => x.Item2).Select(x => x.s), ranked);
        var localPlace = ranked.IndexOf(scene.Local);
        var expectedCoins = localPlace switch { 0 => 300, 1 => 100, 2 => 30, _ => 0 };
        // The three rounds cost 300, so first place just breaks even, second ends 200 down, third
        // 270 and last 300.
        Assert.Equal(coins - 300 + expectedCoins, scene.Profile.userData.money);
        Assert.Equal(1, scene.Prefs.GetInt(PrefsKeys.NewMemeWin));
        // one row for each place but the last: the last-ranked seat has none
        Assert.Equal(ranked.Count - 1, scene.Finish.cells.Length);
        for (var place = 0; place < 3; place++)
        {
            var row = scene.Finish.cells[place];
            var seat = ranked[place];
            Assert.True(row.SceneObject.ActiveSelf);
            Assert.StartsWith(seat.playerData!.userName, row.playerName!.TextValue);
            Assert.Equal(seat == scene.Local, row.playerName.TextValue.EndsWith(" (You)", StringComparison.Ordinal));
            Assert.Equal(0, seat.playerData.gameTempRating);
            Assert.Equal(seat.selectedCards, row.memeCards.Select(m => m.Picture));
        }
        Assert.Equal(laid, scene.Local.selectedCards);
        // Laid cards are not replaced during a game, so three are missing from the hand by now.
        Assert.Equal(scene.Hand.showSprites - 3, scene.CardsInHand.Count);

        scene.Click(MatchScene.Overlays + SceneControls.FinishGameMenu + "/Continue");
        scene.Host.StepFrame();
        Assert.False(scene.Finish.mainParent!.ActiveSelf);
        Assert.True(scene.Wheel.SceneObject.ActiveSelf);
        // The wheel starts turning by itself when it opens: inRotate is 1 while it spins and 0 at
        // rest.
        Assert.Equal(1, scene.Wheel.inRotate);

        // closing the wheel begins the next game at round 1, charged as any round
        var afterGame = scene.Profile.userData.money;
        scene.StepUntil(() => scene.Wheel.inRotate == 0, 30, "the wheel coming to rest");
        CloseWonCards();
        // Read after the prize is paid and before the wheel is closed, so the only change left to
        // measure is the 100 coins for the next game's first round.
        var afterPrize = scene.Profile.userData.money;
        scene.Click(MatchScene.Overlays + SceneControls.SpinMenu + "/Close");
        scene.Host.StepFrame();
        Assert.True(scene.InGameOpen);
        Assert.Equal(1, scene.Level._gamesRoundsPlayed);
        Assert.Equal("1/3", scene.Strip.situationRound!.TextValue);
        Assert.Equal(afterPrize - 100, scene.Profile.userData.money);
        Assert.Equal(scene.Hand.showSprites, scene.CardsInHand.Count);
        // The prize may be coins or a card, so the balance can rise or stay the same but must not
        // drop.
        Assert.True(afterPrize >= afterGame);
    }

    [Fact]
    public void The_finish_screen_waits_for_the_end_of_game_advertisement_and_one_continue_gives_one_new_game()
    {
        // a device past its first free ad requests: the house interstitial runs when one is ready
        scene.Prefs.SetInt(ApplovinAdsManager.CalledAdsIdKey, ApplovinAdsManager.FreeFirstRequests);
        var house = (HouseAdProvider)ApplovinAdsManager.Instance.provider!;
        // an interstitial is ready before the game starts (waiting in real time runs frames), so it is when the game ends
        scene.RunUntil(() => house.IsReady(AdFormat.Interstitial, ApplovinAdsManager.Instance.interstitialAdUnitId), "the interstitial loading");
        scene.ClickPlay();
        for (var round = 1; round <= 3; round++)
        {
            scene.PlayRound(layCard: true, stars: 0);
            if (round < 3)
            {
                scene.WaitForJudging();
                scene.PickBest(round);
            }
        }
        scene.Step(1);
        var ad = house.ShownInterstitial;
        Assert.NotNull(ad);
        Assert.False(scene.Finish.mainParent!.ActiveSelf);
        // The close control appears only some time after the advertisement opens, and the finish
        // screen stays hidden until it has been clicked.
        scene.StepUntil(() => ad.CloseControl!.SceneObject.ActiveInHierarchy, 5, "the ad's close control");
        scene.Host.Click(ad.CloseControl!.SceneObject);
        scene.Host.StepFrame();
        Assert.Null(house.ShownInterstitial);
        Assert.True(scene.Finish.mainParent.ActiveSelf);
        var coins = scene.Profile.userData.money;

        // a double press and a stray step change nothing more
        scene.Level.ReadyForRematch(true);
        scene.Level.ReadyForRematch(true);
        scene.Level.NextTurn();
        scene.Step(0.5f);
        Assert.True(scene.Wheel.SceneObject.ActiveSelf);
        // Still no charge here: the next game is paid for when the wheel closes, however often
        // continue was pressed.
        Assert.Equal(coins, scene.Profile.userData.money);
        Assert.False(scene.Finish.mainParent.ActiveSelf);
        scene.StepUntil(() => scene.Wheel.inRotate == 0, 30, "the wheel coming to rest");
        CloseWonCards();
        var afterPrize = scene.Profile.userData.money;
        scene.Click(MatchScene.Overlays + SceneControls.SpinMenu + "/Close");
        scene.Step(1);
        // A drop of exactly 100 shows that the two presses started one game; a second one would
        // have charged again.
        Assert.Equal(afterPrize - 100, scene.Profile.userData.money);
        Assert.Equal(1, scene.Level._gamesRoundsPlayed);
        Assert.False(scene.Local.readyForRematch);
        scene.WaitForLocalTurn();
        Assert.Equal([3], scene.Level.playerMoved);
    }

    [Fact]
    public void Leaving_from_the_finish_screen_closes_it_and_no_wheel_follows()
    {
        // offline, so the game costs nothing
        scene.Reachability.Current = NetworkReachability.NotReachable;
        // Connectivity is checked at intervals, so the change is noticed only at the next check.
        // Waiting one second longer than the interval makes sure the game starts offline.
        scene.StepUntil(() => scene.Level.offline, MainUiUtils.OnlineCheckSeconds + 1, "the connectivity check");
        scene.ClickPlay();
        for (var round = 1; round <= 3; round++)
        {
            scene.PlayRound(layCard: false, stars: 5);
            if (round < 3)
            {
                scene.WaitForJudging();
                scene.PickBest(0);
            }
        }
        scene.WaitForFinish();
        scene.Level.LeaveMatch();
        // Two seconds leave time for a wheel that was still due to open, so its absence afterwards
        // means something.
        scene.Step(2);
        Assert.False(scene.Finish.mainParent!.ActiveSelf);
        Assert.False(scene.Wheel.SceneObject.ActiveSelf);
        Assert.True(scene.MainMenuOpen);
        Assert.Equal(0, scene.Level._gamesRoundsPlayed);
    }

    /// <summary>Closes the revealed cards a card prize of the wheel shows, one after another.</summary>
    private void CloseWonCards()
    {
        // The loop does not run when the prize was no card. It is limited to five clicks, and the
        // check after it fails if a card is still open.
        for (var i = 0; i < 5 && scene.WonCard.SceneObject.ActiveSelf; i++)
        {
            scene.Click(WonCardContinue);
        }
        Assert.False(scene.WonCard.SceneObject.ActiveSelf);
    }
}
