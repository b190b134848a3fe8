/*
 * Plays one full match as a player would and checks the money, the hand and the screens along the
 * way. Each of the three rounds runs the same path: the local card is dragged to the table, the
 * bots' cards are rated in turn, and in the first two rounds a best card is confirmed. The finish
 * screen, the prize wheel and the start of a following match come after. Later expectations build
 * on earlier ones, as the balance is carried from round to round, so the steps cannot be
 * reordered.
 */
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Scenes;

public sealed class GameScenePlayTests
{
    private const string InGame = MenuNames.InGameMenu + "/";
    private const string Overlays = InGame + "Overlays/";

    [Fact]
    public async Task A_whole_game_is_played_by_clicks_and_drags_from_the_play_button_to_the_finish_screen_and_the_wheel()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        // the start-up sets up the local guest profile once the backend has answered
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        run.Host.Step(1.5f);
        var profile = UserDataManager.Instance;
        var level = LevelManager.Instance!;
        var hand = level.yourCardsView!;
        var bots = UsersCustomList.Instance.bots;

        run.Click(MenuNames.MainMenu + "/Play");
        Assert.Equal([MenuNames.InGameMenu], run.MenuStack);
        // Play has already charged the first round: 1500 at the start less 100.
        Assert.Equal("1400", run.TextOf(InGame + "TopBar/Coins/Amount"));
        Assert.Equal("1/3", run.TextOf(InGame + "TopBar/Round/RoundCount"));

        for (var round = 1; round <= 3; round++)
        {
            run.StepUntil(() => hand.myTurn, 20, "the local turn of round " + round);
            // Each round costs 100 when it begins, giving 1400, 1300 and 1200. The hand shrinks by
            // the card laid in each earlier round: 6, 5, then 4.
            Assert.Equal(1500 - 100 * round, profile.userData.money);
            Assert.Equal(7 - round, hand.CardsInHand().Count());
            var card = hand.CardsInHand().First();
            // Kept before the drag, because the hand's card is switched off once laid and the
            // table's card must then show the very same picture.
            var picture = card.GetComponent<Image>()!.Picture;
            run.Host.Drag(card, run.Find(InGame + "CardsOnTable/SlotArea"));
            Assert.False(card.ActiveSelf);
            Assert.Same(picture, level.selectedCard!.Picture);

            // Turns run from the last bot to the first, and waiting in another order would time
            // out. Clicking Star4 for bot 2 must light the matching Stars4 image.
            foreach (var seat in new[] { 2, 1, 0 })
            {
                var bot = bots[seat];
                run.StepUntil(() => bot.selectedCard!.SceneObject.ActiveSelf && bot.userStarted, 20, "the card of bot " + seat);
                Assert.Equal(bot.playerData!.userName, run.TextOf(InGame + "RatingPanel/StarPanel/UserName"));
                run.Click(InGame + "RatingPanel/StarPanel/Stars/Star" + (seat + 2));
                Assert.True(run.Find(InGame + "RatingPanel/StarPanel/Stars/Stars" + (seat + 2)).ActiveSelf);
                run.StepUntil(() => !bot.userStarted, 20, "the end of bot " + seat + "'s turn");
            }
            if (round < 3)
            {
                run.StepUntil(() => run.Find(Overlays + SceneControls.SelectBestMemeMenu).ActiveSelf, 30, "the judging menu");
                var confirm = run.Find(Overlays + SceneControls.SelectBestMemeMenu + "/Confirm").GetComponent<Button>()!;
                // Confirm stays locked until a card is chosen, so a round cannot be judged without
                // a pick.
                Assert.False(confirm.Interactable);
                // The item's index matches the bot's: Item1 carries the card of bots[1].
                Assert.Same(bots[1].selectedCard!.Picture, run.Find(Overlays + SceneControls.SelectBestMemeMenu + "/Memes/Item1/meme").GetComponent<Image>()!.Picture);
                run.Click(Overlays + SceneControls.SelectBestMemeMenu + "/Memes/Item1");
                Assert.True(confirm.Interactable);
                Assert.True(run.Find(Overlays + SceneControls.SelectBestMemeMenu + "/Memes/Item1/star").ActiveSelf);
                run.Click(Overlays + SceneControls.SelectBestMemeMenu + "/Confirm");
                run.StepUntil(() => run.TextOf(InGame + "TopBar/Round/RoundCount") == (round + 1) + "/3", 10, "the next round");
            }
        }

        run.StepUntil(() => run.Find(Overlays + SceneControls.FinishGameMenu).ActiveSelf, 30, "the finish screen");
        var rows = Enumerable.Range(0, 3)
            .Select(i => run.Find(Overlays + SceneControls.FinishGameMenu + "/Card/Row" + i))
            .Where(r => r.ActiveSelf)
            .Select(r => r.Find("PlayerName")!.GetComponent<Text>()!.TextValue)
            .ToList();
        // FindIndex gives the row from 0 to 2, or -1 when the player is not listed.
        var place = rows.FindIndex(n => n == "Guest7abcd (You)");
        // a local player ranked last has no row and no coin change
        int[] rewards = [300, 100, 30];
        // 1200 is what remains after three charges. First place makes it 1500, second 1300, third
        // 1230, and without a row it stays 1200.
        Assert.Equal(1200 + (place >= 0 ? rewards[place] : 0), profile.userData.money);
        Assert.Equal(profile.userData.money.ToString(), run.TextOf(MenuNames.MainMenu + "/TopBar/Coins/Amount"));

        run.Click(Overlays + SceneControls.FinishGameMenu + "/Continue");
        run.StepUntil(() => run.Find(Overlays + SceneControls.SpinMenu).ActiveSelf, 10, "the prize wheel");
        var wheel = level.spinManager!;
        // Taken after the finish reward and before the wheel stops, so the difference is the prize
        // alone.
        var coins = profile.userData.money;
        var diamonds = profile.userData.diamonds;
        // Zero means that no prize has been drawn yet, so ForIndex is asked only once there is a
        // real index.
        run.StepUntil(() => wheel.LastPrizeIndex != 0, 60, "the wheel's prize");
        var prize = WheelPrize.ForIndex(wheel.LastPrizeIndex)!.Value;
        switch (prize.Kind)
        {
            case WheelPrizeKind.Coins:
                Assert.Equal(coins + prize.Amount, profile.userData.money);
                break;
            case WheelPrizeKind.Diamonds:
                Assert.Equal(diamonds + prize.Amount, profile.userData.diamonds);
                break;
            default:
                // Other prizes are cards, which change no balance but open the won card view.
                Assert.True(run.Find(Overlays + "WonCard").ActiveSelf);
                break;
        }

        while (run.Find(Overlays + "WonCard").ActiveSelf)
        {
            run.Click(Overlays + "WonCard/Continue");
        }
        // closing the wheel starts the next game at its first round, charged as usual
        var beforeNext = profile.userData.money;
        run.Click(Overlays + SceneControls.SpinMenu + "/Close");
        run.StepUntil(() => hand.myTurn, 20, "the next game's first turn");
        Assert.Equal([MenuNames.InGameMenu], run.MenuStack);
        Assert.Equal("1/3", run.TextOf(InGame + "TopBar/Round/RoundCount"));
        Assert.Equal(beforeNext - 100, profile.userData.money);
        // A fresh hand at the first turn, the same six cards as in round 1 above.
        Assert.Equal(6, hand.CardsInHand().Count());
        Assert.Empty(run.Problems);
    }
}
