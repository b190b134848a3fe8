/*
 * Checks which players the leaderboard lists, in what order and on which page, by running the game
 * against a real local server. The tests seed player records, give the guest a rating that fixes
 * its place, open the board and wait for the expected number of rows, then compare the row texts
 * with values worked out from the seed. Paging is driven through the click handlers of the
 * buttons, and a last test covers a player who is not signed in.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.Leaderboard;

namespace Zanfaro.Game.Tests.Services.Online;

public sealed class LeaderboardTests
{
    /// <summary>
    /// Games and money are derived from the rating, so a row can be checked against its player:
    /// rating 350 gives 35 games and 1350 money. The division drops the remainder, so 205 gives 20
    /// games.
    /// </summary>
    private static JsonObject Player(string name, int rating, int verified = 0, string? picture = null)
    {
        var record = new JsonObject
        {
            ["username"] = name,
            ["rating"] = rating,
            ["gamesPlayed"] = rating / 10,
            ["money"] = 1000 + rating,
            ["verified"] = verified,
            ["email"] = name + "@example.com",
        };
        if (picture is not null)
        {
            record["profileImage"] = picture;
        }
        return record;
    }

    /// <summary>
    /// Rows come back in child order, which the tests read as the order on screen.
    /// </summary>
    private static List<ScoreElement> Rows(OnlineGame game) =>
        game.Records.scoreboardContent!.Children.Select(c => c.GetComponent<ScoreElement>()!).ToList();

    /// <summary>
    /// The row count is that of the page shown, not of the whole board: 250 players still give 100
    /// here. The loading text is checked before any frame runs, so it must be set by the press
    /// itself.
    /// </summary>
    private static void OpenAndWait(OnlineGame game, int rows)
    {
        game.Records.ScoreboardButton();
        Assert.Equal("Loading board..", MainUiUtils.Instance.fullScreenText!.TextValue);
        Assert.True(game.Records.scoreboardMenu!.ActiveSelf);
        game.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf && game.Records.scoreboardContent!.Children.Count == rows, "the board");
    }

    [Fact]
    public void Thirty_seven_players_fill_one_page_highest_rating_first_with_ties_by_descending_id()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        var seed = new JsonObject();
        for (var i = 1; i <= 36; i++)
        {
            // Players 10 and 20 share 205, which lies between P21 with 210 and P19 with 190, so
            // the tie is surrounded by known neighbours.
            var rating = i is 10 or 20 ? 205 : i * 10;
            var picture = i switch { 30 => "", 31 => "http://127.0.0.1:9/none.png", _ => null };
            // Two-digit keys make text order agree with number order, so "u20" is the larger key
            // in the tie with "u10". Odd numbers are verified.
            seed["users/u" + i.ToString("00", CultureInfo.InvariantCulture)] = Player("P" + i.ToString(CultureInfo.InvariantCulture), rating, verified: i % 2, picture);
        }
        // not listed: no rating, no name
        seed["users/norating"] = new JsonObject { ["username"] = "NoRating", ["money"] = 5 };
        // With 999 this record would take first place if it were listed.
        seed["users/noname"] = new JsonObject { ["rating"] = 999, ["money"] = 5 };
        server.Seed(seed);
        // 355 puts the guest second, between P36 with 360 and P35 with 350, and brings the 36
        // seeded players to 37 rows.
        game.Profile.SetRating(355, 0, 0);

        OpenAndWait(game, 37);

        game.Capture("leaderboard-37");
        // The counter reads total players, then the page number counted from 1.
        Assert.Equal("37/1", game.Records.usersCountText!.TextValue);
        Assert.False(game.Records.prevBtn!.ActiveSelf);
        var rows = Rows(game);
        Assert.Equal(Enumerable.Range(1, 37).Select(r => r + "."), rows.Select(r => r.rank!.TextValue));
        Assert.Equal(["P36", game.Profile.userData.userName, "P35", "P34"], rows.Take(4).Select(r => r.usernameText!.TextValue));
        Assert.Equal("★355", rows[1].rating!.TextValue);
        // equal ratings: the larger record key first
        var p20 = rows.FindIndex(r => r.usernameText!.TextValue == "P20");
        // Starting one row before P20 shows both ends of the tie: 210, 205, 205, 190.
        Assert.Equal(["P21", "P20", "P10", "P19"], rows.Skip(p20 - 1).Take(4).Select(r => r.usernameText!.TextValue));
        Assert.Equal("★205", rows[p20 + 1].rating!.TextValue);
        var p35 = rows[2];
        Assert.Equal(("35", "1350", true), (p35.gamesPlayed!.TextValue, p35.money!.TextValue, p35.verifiedObj!.ActiveSelf));
        Assert.False(rows[0].verifiedObj!.ActiveSelf);
        // a row without a picture, or whose picture cannot be fetched, keeps the template's
        var templatePicture = game.Records.scoreElement!.GetComponent<ScoreElement>()!.profileImg!.Picture;
        // The picture request fails some time after the rows appear; checking earlier would pass
        // before the failure had been handled.
        game.RunUntil(() => game.LogLines.Any(l => l.Contains("Connection refused", StringComparison.OrdinalIgnoreCase) || l.StartsWith("HTTP/", StringComparison.Ordinal)), "the failed picture request");
        Assert.All(rows.Where(r => r.usernameText!.TextValue is "P30" or "P31"), r => Assert.Same(templatePicture, r.profileImg!.Picture));
    }

    [Fact]
    public void Two_hundred_fifty_players_page_by_hundreds_and_next_wraps_to_the_first_page()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        var seed = new JsonObject();
        for (var i = 1; i <= 249; i++)
        {
            // Ratings run from 4 to 996, so P249 leads and the guest, set to 1 below, comes last
            // as the 250th player.
            seed["users/p" + i.ToString("000", CultureInfo.InvariantCulture)] = Player("P" + i.ToString(CultureInfo.InvariantCulture), i * 4);
        }
        server.Seed(seed);
        game.Profile.SetRating(1, 0, 0);

        OpenAndWait(game, 100);
        Assert.Equal("250/1", game.Records.usersCountText!.TextValue);
        Assert.Equal(3, game.Records.pagesCount);
        Assert.Equal(("1.", "P249"), (Rows(game)[0].rank!.TextValue, Rows(game)[0].usernameText!.TextValue));

        // Each entry is the state after one more press of next: counter, rows, first rank,
        // previous shown, next shown. The third press is made on page 3, where next is hidden, so
        // it calls the handler directly and must wrap to page 1.
        var pages = new[] { ("250/2", 100, "101.", true, true), ("250/3", 50, "201.", true, false), ("250/1", 100, "1.", false, true) };
        foreach (var (counter, count, firstRank, prevShown, nextShown) in pages)
        {
            game.Records.nextBtn!.GetComponent<Button>()!.OnClick.Invoke();
            // Pages 1 and 2 both hold 100 rows, so the row count alone could not tell that the
            // page has changed.
            game.RunUntil(() => game.Records.usersCountText!.TextValue == counter && !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf
                && game.Records.scoreboardContent!.Children.Count == count, "page " + counter);
            Assert.Equal(firstRank, Rows(game)[0].rank!.TextValue);
            Assert.Equal((prevShown, nextShown), (game.Records.prevBtn!.ActiveSelf, game.Records.nextBtn.ActiveSelf));
        }

        game.Records.nextBtn!.GetComponent<Button>()!.OnClick.Invoke();
        game.RunUntil(() => game.Records.usersCountText!.TextValue == "250/2", "page 2 again");
        game.Records.prevBtn!.GetComponent<Button>()!.OnClick.Invoke();
        game.RunUntil(() => game.Records.usersCountText!.TextValue == "250/1" && game.Records.scoreboardContent!.Children.Count == 100, "back to page 1");
        // The page index counts from 0 while the counter on screen counts from 1.
        Assert.Equal(0, game.Records.currentPage);
    }

    [Fact]
    public void A_signed_out_player_is_told_to_sign_in_and_sees_no_board()
    {
        using var server = OnlineServer.Start();
        using var game = new OnlineGame(server);
        game.RunUntil(() => game.Startup.IsInitialized, "the start-up");

        // The refusal is immediate: everything below is checked without running a frame, and no
        // loading overlay may be left behind.
        game.Records.ScoreboardButton();
        Assert.False(game.Records.scoreboardMenu!.ActiveSelf);
        Assert.False(MainUiUtils.Instance.fullScreenInfo!.ActiveSelf);
        Assert.True(MainUiUtils.Instance.miniNotification!.ActiveSelf);
        Assert.Equal("You need to SignIn for Leaderboard acces!", MainUiUtils.Instance.miniNotificationText!.TextValue);
    }
}
