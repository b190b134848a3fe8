/*
 * Plays matches in the built game scene against a test server and checks the results screen after
 * the third round. One test plays two games in a row through PlayGame and NextGame, so cards left
 * over from the first game would show up in the second. The other skips play: it writes star
 * totals straight into the seats, generates the finish screen and reads the line naming the
 * player's place. Both rely on singletons the running scene fills, so the start-up has to finish
 * before they are used.
 */
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>The results after the third round, on the game's own scene: this game's cards only, and the player's place always told.</summary>
public sealed class FinishScreenSceneTests
{
    private const string InGame = MenuNames.InGameMenu + "/";
    private const string Overlays = InGame + "Overlays/";
    /// <summary>
    /// Ends in a slash so that child names can be appended; the menu object itself is looked up as
    /// Overlays plus the menu name, without the slash.
    /// </summary>
    private const string Finish = Overlays + SceneControls.FinishGameMenu + "/";

    [Fact]
    public async Task In_a_second_game_each_row_shows_only_the_cards_its_seat_laid_in_that_game()
    {
        // Declared before the run, so it is disposed after it and the scene never outlives the
        // server it talks to.
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        run.Host.Step(1.5f);
        var seats = UsersCustomList.Instance;
        var local = seats.localPlayer!;
        var bots = seats.bots;
        // The picture a row shows for a round without a card. It must not be null, or a missing
        // picture would pass for the placeholder in the comparisons below.
        var empty = run.Find(Finish + "Card/Row0").GetComponent<UserFinishStatsCell>()!.emptyCard;
        Assert.NotNull(empty);

        // first game: a card every round; the first bot collects the most stars
        run.Click(MenuNames.MainMenu + "/Play");
        // Rounds count from 1, so skipRound 0 matches none of them and the player lays three
        // cards.
        var firstLaid = PlayGame(run, skipRound: 0, leader: bots[0]);
        Assert.Equal(3, firstLaid.Count);
        var firstBotCards = bots[0].selectedCards.ToList();
        run.Capture("finish-game1");
        AssertRow(run, 0, bots[0].playerData!.userName, firstBotCards);
        AssertEveryRowShowsItsSeatsCards(run);
        NextGame(run);

        // second game: the local player lets the second round pass without a card and collects the most stars
        var secondLaid = PlayGame(run, skipRound: 2, leader: local);
        Assert.Equal(2, secondLaid.Count);
        run.Capture("finish-game2");
        // Skipping round 2 leaves two laid pictures for three places: the first belongs to round
        // 1, the second to round 3, and the placeholder must stand between them rather than at the
        // end.
        AssertRow(run, 0, "Guest7abcd (You)", [secondLaid[0], empty, secondLaid[1]]);
        AssertEveryRowShowsItsSeatsCards(run);
        Assert.False(run.Find(Finish + "LocalPlace").ActiveSelf);
        Assert.Empty(run.Problems);
    }

    /// <summary>
    /// A null line means the player has a row and the extra line stays hidden. With [5, 20, 30, 3]
    /// the player is third of four and has a row; with [1, 20, 30, 40] the player is fourth and
    /// gets the line instead.
    /// </summary>
    public static TheoryData<string, int[], string?> PlaceCases => new()
    {
        // scores in scene order: local, bot 0, bot 1, bot 2
        { "en", [1, 20, 30, 40], "Your place: 4 of 4" },
        { "en", [30, 1, 2, 3], null },
        { "en", [5, 20, 30, 3], null },
        // without stars the player has no row, though not last
        { "en", [0, 20, 0, 0], "Your place: 2 of 4" },
        { "ru", [1, 20, 30, 40], "Твоё место: 4 из 4" },
        { "ja", [1, 20, 30, 40], "あなたの順位：4人中4位" },
        { "hi", [1, 20, 30, 40], "तुम्हारा स्थान: 4 में से 4" },
    };

    [Theory]
    [MemberData(nameof(PlaceCases))]
    public async Task A_player_without_a_row_reads_their_place_under_the_rows(string language, int[] scores, string? line)
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        run.RunUntil(() => FirebaseDependencyCheck.Instance.IsInitialized, "the start-up");
        LocalizationManager.Instance.SetLanguage(language);
        var seats = UsersCustomList.Instance;
        // GenerateUsers comes before the scores are written, because the seats' playerData is
        // filled in here by hand and read by GenerateFinishScreen.
        UIManager.Instance.OpenMenuByName(MenuNames.InGameMenu, true);
        seats.GenerateUsers(true);
        // Same order as the score arrays, local player first, so scores[i] belongs to order[i] and
        // a case needs one score per seat.
        UserData[] order = [seats.localPlayer!, .. seats.bots];
        for (var i = 0; i < order.Length; i++)
        {
            order[i].playerData!.gameTempRating = scores[i];
            order[i].playerData!.usersReviewed = 3;
        }

        LevelManager.Instance!.finalGameScreen!.GenerateFinishScreen(true);
        run.Host.StepFrame();
        run.Capture($"finish-place-{language}-{string.Join("-", scores)}");

        var shown = run.Find(Finish + "LocalPlace").ActiveSelf;
        Assert.Equal(line is not null, shown);
        if (line is not null)
        {
            Assert.Equal(line, run.TextOf(Finish + "LocalPlace/Text"));
        }
    }

    /// <summary>Plays one game by drags and clicks; returns the pictures the local player laid.</summary>
    private static List<Picture?> PlayGame(SceneRun run, int skipRound, UserData leader)
    {
        var hand = LevelManager.Instance!.yourCardsView!;
        var bots = UsersCustomList.Instance.bots;
        var laid = new List<Picture?>();
        for (var round = 1; round <= 3; round++)
        {
            run.StepUntil(() => hand.myTurn, 30, "the local turn of round " + round);
            if (round == skipRound)
            {
                // Nothing is dragged, so the turn ends only when its time is up; nothing is added
                // to the returned list for this round.
                run.StepUntil(() => !hand.myTurn, 15, "the turn running out");
            }
            else
            {
                var card = hand.CardsInHand().First();
                // The picture is read before the drag, while the card is still in the hand.
                laid.Add(card.GetComponent<Image>()!.Picture);
                run.Host.Drag(card, run.Find(InGame + "CardsOnTable/SlotArea"));
            }
            if (round == 3)
            {
                // Far more than the stars clicked here can add, so the leader takes row 0 whatever
                // the other ratings come to. It is added before the last bots' turns, ahead of the
                // finish screen's ranking.
                leader.playerData!.gameTempRating += 1000;
            }
            // Bots play after the local player from the last index down. The star follows the
            // seat: bot 2 gets Star4, bot 1 Star3 and bot 0 Star2.
            foreach (var seat in new[] { 2, 1, 0 })
            {
                var bot = bots[seat];
                run.StepUntil(() => bot.selectedCard!.SceneObject.ActiveSelf && bot.userStarted, 20, "the card of bot " + seat);
                run.Click(InGame + "RatingPanel/StarPanel/Stars/Star" + (seat + 2));
                run.StepUntil(() => !bot.userStarted, 20, "the end of bot " + seat + "'s turn");
            }
            // Judging follows rounds 1 and 2 only; after round 3 the game goes on to the finish
            // screen. The round counter changing, for example to "2/3", shows that the next round
            // has begun.
            if (round < 3)
            {
                run.StepUntil(() => run.Find(Overlays + SceneControls.SelectBestMemeMenu).ActiveSelf, 30, "the judging menu");
                run.Click(Overlays + SceneControls.SelectBestMemeMenu + "/Memes/Item1");
                run.Click(Overlays + SceneControls.SelectBestMemeMenu + "/Confirm");
                run.StepUntil(() => run.TextOf(InGame + "TopBar/Round/RoundCount") == (round + 1) + "/3", 10, "the next round");
            }
        }
        run.StepUntil(() => run.Find(Overlays + SceneControls.FinishGameMenu).ActiveSelf, 30, "the finish screen");
        run.Host.StepFrame();
        return laid;
    }

    /// <summary>Continue, let the wheel stop, reveal a won card, close the wheel: the next game begins.</summary>
    private static void NextGame(SceneRun run)
    {
        var hand = LevelManager.Instance!.yourCardsView!;
        run.Click(Finish + "Continue");
        run.StepUntil(() => run.Find(Overlays + SceneControls.SpinMenu).ActiveSelf, 10, "the prize wheel");
        run.StepUntil(() => LevelManager.Instance!.spinManager!.LastPrizeIndex != 0, 60, "the wheel's prize");
        // Runs zero times when the prize brings no card; otherwise the card must be dismissed
        // before the wheel is closed.
        while (run.Find(Overlays + "WonCard").ActiveSelf)
        {
            run.Click(Overlays + "WonCard/Continue");
        }
        run.Click(Overlays + SceneControls.SpinMenu + "/Close");
        run.StepUntil(() => hand.myTurn, 30, "the next game's first turn");
        Assert.Equal("1/3", run.TextOf(InGame + "TopBar/Round/RoundCount"));
    }

    private static Picture?[] RowCards(SceneRun run, int row) =>
        run.Find(Finish + "Card/Row" + row).GetComponent<UserFinishStatsCell>()!.memeCards.Select(m => m.Picture).ToArray();

    private static void AssertRow(SceneRun run, int row, string name, IReadOnlyList<Picture?> cards)
    {
        Assert.True(run.Find(Finish + "Card/Row" + row).ActiveSelf);
        Assert.Equal(name, run.TextOf(Finish + "Card/Row" + row + "/PlayerName"));
        Assert.Equal(cards, RowCards(run, row));
    }

    /// <summary>Every shown row carries its own seat's cards of this game; the player is named in a row or under them.</summary>
    private static void AssertEveryRowShowsItsSeatsCards(SceneRun run)
    {
        var seats = UsersCustomList.Instance;
        var finish = LevelManager.Instance!.finalGameScreen!;
        var localNamed = false;
        for (var row = 0; row < finish.cells.Length; row++)
        {
            // Hidden rows are skipped, as they stand for no seat in the ranking.
            if (!finish.cells[row].SceneObject.ActiveSelf)
            {
                continue;
            }
            var seat = finish.users[row];
            // Builds three places whatever the list holds: a null entry and a missing one both
            // become the placeholder. A seat with [a, null] is expected to show a, placeholder,
            // placeholder.
            var expected = Enumerable.Range(0, 3)
                .Select(k => k < seat.selectedCards.Count ? seat.selectedCards[k] ?? finish.cells[row].emptyCard : finish.cells[row].emptyCard);
            Assert.Equal(expected, RowCards(run, row));
            localNamed |= seat == seats.localPlayer;
        }
        // Exactly one of the two may hold: the player is in a shown row, or the place line is
        // visible.
        Assert.NotEqual(localNamed, run.Find(Finish + "LocalPlace").ActiveSelf);
    }
}
