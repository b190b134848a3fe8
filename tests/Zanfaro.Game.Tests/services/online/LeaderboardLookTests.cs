/*
 * Opens the leaderboard in a headless game against a real local server and checks what is drawn
 * around and inside the rows. Each test seeds players or replaces the access rules, presses the
 * scoreboard button, then runs frames until the loading overlay is gone and the expected rows or
 * status line are present. Only then does it read texts, buttons and layout. The language test
 * hands the heads and one very wide row to a shared geometry check, which compares the drawn
 * extents of neighbouring texts.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Services.Leaderboard;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Services.Views;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>What the board shows around its rows: column heads in every language, the empty and failed states, the page buttons.</summary>
public sealed class LeaderboardLookTests
{
    /// <summary>
    /// Names of the scene objects under "Heads", in left-to-right order. They are lookup keys and
    /// stay the same in every language; the geometry check relies on the order.
    /// </summary>
    private static readonly string[] HeadNames = ["#", "Player", "Games", "Coins", "Rating"];

    [Fact]
    public void Column_heads_and_wide_numbers_stay_inside_their_columns_and_apart_in_every_language()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        // The signed-in guest is listed as well, so this one record makes a board of two rows. Its
        // rating puts it first, which is why the row is later taken from index 0.
        server.Seed(new JsonObject
        {
            ["users/wide"] = new JsonObject { ["username"] = "A rather long player name", ["rating"] = 123456, ["gamesPlayed"] = 99999, ["money"] = 9999999, ["verified"] = 1 },
        });
        foreach (var language in InterfaceLanguages.All)
        {
            using (game.Focus())
            {
                Assert.True(LocalizationManager.Instance.SetLanguage(language.Code));
            }
            // each load replaces the rows: wait for this load's own rows, not the last language's
            var earlier = game.Records.scoreboardContent!.Children.ToHashSet();
            game.Records.ScoreboardButton();
            // Both conditions matter: the overlay must be gone, and none of the two rows may be an
            // object from the previous language, whose count would also be 2.
            game.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf
                && game.Records.scoreboardContent!.Children is { Count: 2 } rows && !rows.Any(earlier.Contains), "the board in " + language.Name);
            game.Host.StepFrame();
            game.Capture("leaderboard-" + language.Code);

            var heads = game.Records.scoreboardMenu!.Find("Heads")!;
            var headTexts = HeadNames.Select(n => heads.Find(n)!.GetComponent<Text>()!).ToList();
            using (game.Focus())
            {
                // Index 3 is the "Coins" head. Comparing it with the localized string proves that
                // the heads were translated, so the measurements below are of this language's
                // texts.
                Assert.Equal(LocalizationManager.Instance.Text("coins"), headTexts[3].TextValue);
            }
            AssertInsideAndApart(language.Code, headTexts);

            var wide = game.Records.scoreboardContent!.Children[0].GetComponent<ScoreElement>()!;
            // The star is part of the rating text, so it counts towards the measured width.
            Assert.Equal("★123456", wide.rating!.TextValue);
            AssertInsideAndApart(language.Code, [wide.rank!, wide.usernameText!, wide.gamesPlayed!, wide.money!, wide.rating!]);
        }
    }

    [Fact]
    public void One_page_of_players_shows_no_page_buttons_and_no_empty_line()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        server.Seed(new JsonObject { ["users/other"] = new JsonObject { ["username"] = "Other", ["rating"] = 5 } });

        game.Records.ScoreboardButton();
        // before the load has counted the pages there is nowhere to go either
        Assert.Equal((false, false), (game.Records.prevBtn!.ActiveSelf, game.Records.nextBtn!.ActiveSelf));
        game.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf && game.Records.scoreboardContent!.Children.Count == 2, "the board");

        Assert.Equal(1, game.Records.pagesCount);
        Assert.Equal((false, false), (game.Records.prevBtn!.ActiveSelf, game.Records.nextBtn!.ActiveSelf));
        Assert.False(game.Records.boardStatus!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_board_that_lists_nobody_says_so_in_the_interface_language()
    {
        // the board can be read, but the player's own record can be neither read nor written, so nobody is listed
        using var server = OnlineServer.StartWithRules("""{"rules": {"leaderboard": {".read": "auth != null", ".indexOn": ["rating"]}}}""");
        // OnlineGame.SignedInGuest would also wait for the username to appear in the player's
        // record, which these rules refuse, so the test starts the guest itself and waits for the
        // sign-in alone.
        using var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Anonymous));
        game.RunUntil(() => game.Startup.user is not null, "the guest sign-in");

        game.Records.ScoreboardButton();
        // With no rows to count, the visible status line is the sign that the load has finished.
        game.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf && game.Records.boardStatus!.SceneObject.ActiveSelf, "the empty board");
        game.Host.StepFrame();
        game.Capture("leaderboard-empty");

        var status = game.Records.boardStatus!;
        Assert.Empty(game.Records.scoreboardContent!.Children);
        Assert.Equal(LeaderboardStatus.EmptyTextId, status.TextId);
        Assert.Equal("Nobody is on the board yet. Finish a game to be the first!", status.text!.TextValue);
        Assert.Equal((false, false), (game.Records.prevBtn!.ActiveSelf, game.Records.nextBtn!.ActiveSelf));
        // The board is not opened again after the switch: the status line already on screen has to
        // change its text by itself.
        using (game.Focus())
        {
            LocalizationManager.Instance.SetLanguage("ru");
        }
        Assert.Equal("В рейтинге пока никого нет. Сыграй партию и стань первым!", status.text.TextValue);
        game.Host.StepFrame();
        game.Capture("leaderboard-empty-ru");
    }

    [Fact]
    public void A_refused_read_leaves_an_empty_board_saying_it_could_not_be_loaded()
    {
        // the records cannot be read at all
        using var server = OnlineServer.StartWithRules("""{"rules": {}}""");
        using var game = new OnlineGame(server, prefs => prefs.SetInt(Utils.LOGGED, Utils.Anonymous));
        game.RunUntil(() => game.Startup.user is not null, "the guest sign-in");

        game.Records.ScoreboardButton();
        game.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf && game.Records.boardStatus!.SceneObject.ActiveSelf, "the failed board");
        game.Host.StepFrame();
        game.Capture("leaderboard-failed");

        // A refused read must end in the failed text, not in the empty one that the previous test
        // expects, although neither board has rows.
        Assert.Equal(LeaderboardStatus.FailedTextId, game.Records.boardStatus!.TextId);
        Assert.Equal("The board could not be loaded. Check your connection and open it again.", game.Records.boardStatus.text!.TextValue);
        // The refusal must also leave a trace in the game's log, not only on the screen.
        Assert.Contains(game.LogLines, l => l.StartsWith("Failed to register task with", StringComparison.Ordinal));
    }

    /// <summary>Each text's ink lies inside its own rectangle, and the texts follow each other left to right without touching.</summary>
    private static void AssertInsideAndApart(string language, IReadOnlyList<Text> texts)
    {
        var spans = new List<(float Left, float Right)>();
        foreach (var text in texts)
        {
            var size = text.Transform.Size;
            var layout = text.Layout;
            // Half a unit of tolerance absorbs rounding in the text measurement, here and in the
            // width check below.
            Assert.True(layout.Height <= size.Y + 0.5f, $"{language}: '{text.TextValue}' is {layout.Height} high in {size.Y}");
            // Start from the opposite extremes so that the first line sets both edges; a wrapped
            // text then spans from its leftmost to its rightmost line.
            var left = float.MaxValue;
            var right = float.MinValue;
            foreach (var line in layout.Lines)
            {
                Assert.True(line.Left >= -0.5f && line.Left + line.Width <= size.X + 0.5f,
                    $"{language}: '{text.TextValue}' spans {line.Left}…{line.Left + line.Width} in a column {size.X} wide");
                var origin = text.BoxOrigin;
                // Line positions are relative to the text's own box. Each column has a different
                // box, so the edges are moved into the common space before neighbours are
                // compared.
                left = MathF.Min(left, text.Transform.TransformPoint(origin + new Vector2(line.Left, 0)).X);
                right = MathF.Max(right, text.Transform.TransformPoint(origin + new Vector2(line.Left + line.Width, 0)).X);
            }
            spans.Add((left, right));
        }
        for (var i = 1; i < spans.Count; i++)
        {
            // The gap must be at least 6 units: a text ending at 100 needs its neighbour to start
            // at 106 or later. Overlapping texts give a negative gap and fail too.
            Assert.True(spans[i].Left - spans[i - 1].Right >= 6,
                $"{language}: '{texts[i - 1].TextValue}' ends at {spans[i - 1].Right}, '{texts[i].TextValue}' starts at {spans[i].Left}");
        }
    }
}
