/*
 * Exercises the screen that ends a match: ranking the four seats, paying the local player, filling
 * the result rows and asking for an app review. xUnit builds the class anew for each test, so each
 * one gets its own scene with generated users, while the server fixture is shared. A test usually
 * sets stars through Score, calls GenerateFinishScreen(true), then reads the ranked users, the
 * cells and the profiles. That call also folds stars into lifetime ratings, so scores must be set
 * again before another screen.
 */
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Match;

public sealed class FinishRankingTests : IClassFixture<MatchServer>, IDisposable
{
    private readonly MatchScene scene;

    public FinishRankingTests(MatchServer server)
    {
        scene = new MatchScene(server.Server);
        scene.Menus.OpenMenuByName(MenuNames.InGameMenu, true);
        scene.Seats.GenerateUsers(true);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Seats in their fixed scene order, the local player first. Score indexes this and not the
    /// ranked list, so an earlier ranking can't send stars to the wrong seat.
    /// </summary>
    private UserData[] SceneOrder => [scene.Local, scene.Bots[0], scene.Bots[1], scene.Bots[2]];

    [Fact]
    public void Equal_scores_keep_the_list_order_so_later_ties_keep_the_last_ranking()
    {
        Score([6, 6, 6, 6]);
        scene.Finish.GenerateFinishScreen(true);
        Assert.Equal(SceneOrder, scene.Finish.users);

        // Ranks by stars, highest first: 9, 5, 4, 3 puts the third bot on top and the local player
        // last.
        Score([3, 5, 4, 9]);
        scene.Finish.GenerateFinishScreen(true);
        Assert.Equal([scene.Bots[2], scene.Bots[0], scene.Bots[1], scene.Local], scene.Finish.users);

        // The users list keeps its order between screens, so this tie preserves the ranking above
        // and does not return to scene order. An unstable sort would break that.
        Score([6, 6, 6, 6]);
        scene.Finish.GenerateFinishScreen(true);
        Assert.Equal([scene.Bots[2], scene.Bots[0], scene.Bots[1], scene.Local], scene.Finish.users);
    }

    /// <summary>
    /// The first score is the local player's: 30 beats all, 20 is second to 30, and 20 is third
    /// behind 40 and 30. The places pay 300, 100 and 30 coins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 1, 2, 3 }, 300, "Congratulations, you are the winner +300 Coins!")]
    [InlineData(new[] { 20, 30, 2, 3 }, 100, "Congratulations, you are in the Top 2 +100 Coins!")]
    [InlineData(new[] { 20, 30, 40, 3 }, 30, "Congratulations, you are in the Top 3 +30 Coins!")]
    public void The_local_place_moves_coins_and_shows_its_notice(int[] scores, int coins, string notice)
    {
        var before = scene.Profile.userData.money;
        Score(scores);
        scene.Finish.GenerateFinishScreen(true);
        Assert.Equal(before + coins, scene.Profile.userData.money);
        Assert.True(scene.MiniNotice.ActiveSelf);
        Assert.Equal(notice, scene.MiniNoticeText.TextValue);
        scene.Step(5.05f);
        Assert.False(scene.MiniNotice.ActiveSelf);
    }

    [Fact]
    public void The_last_ranked_seat_gets_no_row_no_coins_and_keeps_its_profile()
    {
        var before = scene.Profile.userData.money;
        Score([1, 20, 30, 40], reviews: 3);
        // Set after Score, which leaves the lifetime rating alone; 50 gives the profile an earlier
        // rating to keep.
        scene.Local.playerData!.rating = 50;
        scene.Finish.GenerateFinishScreen(true);
        Assert.Same(scene.Local, scene.Finish.users[3]);
        Assert.Equal(before, scene.Profile.userData.money);
        Assert.False(scene.MiniNotice.ActiveSelf);
        // a row for each place but the last, and none of them is the local player's
        Assert.Equal(3, scene.Finish.cells.Length);
        Assert.DoesNotContain(scene.Finish.cells, c => c.SceneObject.ActiveSelf && c.playerName!.TextValue.EndsWith(" (You)", StringComparison.Ordinal));
        var local = scene.Local.playerData;
        // Last place is not folded in: the rating stays 50, and the one star and three reviews are
        // not cleared.
        Assert.Equal((50, 1, 3), (local.rating, local.gameTempRating, local.usersReviewed));
        // rated before, so the game still counts
        Assert.Equal(1, local.gamesPlayed);
        Assert.Equal("1", scene.Profile.playedGames?.TextValue ?? "1");
    }

    /// <summary>
    /// Stars are divided by reviews and the fraction dropped: 20 / 9 is 2.22 and shows 2, 13 / 3 is
    /// 4.33 and shows 4. The shown value stops at 100, as the 1000-star case proves.
    /// </summary>
    [Theory]
    [InlineData(20, 9, "2")]
    [InlineData(1000, 1, "100")]
    [InlineData(13, 3, "4")]
    [InlineData(5, 5, "1")]
    public void A_row_shows_the_truncated_average_and_the_stars_join_the_lifetime_rating(int stars, int reviews, string shown)
    {
        var bot = scene.Bots[1].playerData!;
        var rating = bot.rating;
        // Zeroing all seats first makes the second bot the sole scorer, so its row is cells[0].
        Score([0, 0, 0, 0]);
        bot.gameTempRating = stars;
        bot.usersReviewed = reviews;
        scene.Finish.GenerateFinishScreen(true);
        var row = scene.Finish.cells[0];
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Equal(bot.userName, row.playerName!.TextValue);
        Assert.Equal(shown, row.playerRating!.TextValue);
        // The lifetime rating gains the raw stars, so 1000 stars add 1000 although the row shows
        // 100. The per-game counters then return to zero for the next match.
        Assert.Equal(rating + stars, bot.rating);
        Assert.Equal((0, 0), (bot.gameTempRating, bot.usersReviewed));
    }

    [Fact]
    public void Seats_without_stars_get_no_row_and_the_local_row_says_you()
    {
        // The local player and the second bot take the first two places. Third place falls to a
        // seat with zero stars, so its row stays hidden.
        Score([12, 0, 7, 0], reviews: 3);
        scene.Finish.GenerateFinishScreen(true);
        Assert.Equal(scene.Profile.userData.userName + " (You)", scene.Finish.cells[0].playerName!.TextValue);
        Assert.True(scene.Finish.cells[1].SceneObject.ActiveSelf);
        Assert.False(scene.Finish.cells[2].SceneObject.ActiveSelf);
        Assert.False(scene.Finish.rematchButton!.ActiveSelf);
    }

    [Fact]
    public void A_row_shows_this_games_cards_and_the_empty_card_for_a_round_without_one()
    {
        var pictures = scene.Deck.memes.Take(4).Select(m => m.sprite).ToArray();
        var empty = scene.EmptyCard;
        foreach (var cell in scene.Finish.cells)
        {
            Assert.Same(empty, cell.emptyCard);
            // what an earlier game left in the row
            Array.ForEach(cell.memeCards, m => m.Picture = pictures[3]);
        }
        // The three bots cover a full set of cards, a null in the middle and a list that is too
        // short; both kinds of gap must show the empty card.
        scene.Bots[0].selectedCards.AddRange(pictures.Take(3));
        scene.Bots[1].selectedCards.AddRange([pictures[0], null, pictures[2]]);
        scene.Bots[2].selectedCards.Add(pictures[1]);
        // Descending bot scores line up cells[0] to cells[2] with Bots[0] to Bots[2].
        Score([0, 9, 8, 7], reviews: 3);
        scene.Finish.GenerateFinishScreen(true);
        Assert.Equal(pictures.Take(3), scene.Finish.cells[0].memeCards.Select(m => m.Picture));
        Assert.Equal([pictures[0], empty, pictures[2]], scene.Finish.cells[1].memeCards.Select(m => m.Picture));
        Assert.Equal([pictures[1], empty, empty], scene.Finish.cells[2].memeCards.Select(m => m.Picture));
    }

    [Fact]
    public void A_local_player_without_any_rating_has_the_game_not_counted()
    {
        Score([9, 1, 2, 3], reviews: 3);
        // The 9 stars bring -9 to exactly 0, and a lifetime rating of 0 leaves gamesPlayed
        // untouched.
        scene.Local.playerData!.rating = -9;
        scene.Finish.GenerateFinishScreen(true);
        Assert.Equal(0, scene.Local.playerData.rating);
        Assert.Equal(0, scene.Local.playerData.gamesPlayed);
    }

    [Fact]
    public void The_fifth_finish_screen_asks_for_a_review_and_then_every_fourth()
    {
        var requests = 0;
        scene.Reviews.Requested += _ => requests++;
        var asked = new List<int>();
        // Nine screens cover the first request at 5 and the next at 5 + 4 = 9, so declining the
        // dialog does not stop later requests.
        for (var screen = 1; screen <= 9; screen++)
        {
            var before = requests;
            scene.Finish.GenerateFinishScreen(true);
            scene.Host.StepFrame();
            if (requests > before)
            {
                asked.Add(screen);
                // the prompt is the app's rating dialog; the player answers "not now"
                var dialog = AndroidReviewManager.Instance.ratingDialog!;
                Assert.True(dialog.IsShowing);
                dialog.NotNow();
            }
        }
        Assert.Equal([5, 9], asked);
    }

    [Fact]
    public void Hiding_the_screen_changes_nothing()
    {
        Score([5, 6, 7, 8], reviews: 2);
        scene.Finish.GenerateFinishScreen(false);
        Assert.False(scene.Finish.mainParent!.ActiveSelf);
        // Passing false only hides the screen; the stars are still there to be counted by a later
        // true call.
        Assert.Equal([5, 6, 7, 8], SceneOrder.Select(s => s.playerData!.gameTempRating));
    }

    /// <summary>
    /// With the default single review, a seat's average equals its stars.
    /// </summary>
    private void Score(int[] stars, int reviews = 1)
    {
        for (var i = 0; i < 4; i++)
        {
            SceneOrder[i].playerData!.gameTempRating = stars[i];
            SceneOrder[i].playerData!.usersReviewed = reviews;
        }
    }
}
