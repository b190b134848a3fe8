/*
 * Runs two signed-in games in one process against one server, to show that what one player saves
 * reaches the other. First both ratings are saved and the second player's scoreboard must list
 * both. Then the first player submits a situation, the operator command approves it, and further
 * records are seeded around it. Finally the second installation is restarted, loads the accepted
 * situations and must deal the approved one in a match.
 */
using System.Text.Json.Nodes;
using Zanfaro.Game.Match;
using Zanfaro.Game.Services.Leaderboard;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>Two installations with their own data folders against one server.</summary>
public sealed class TwoInstallationsTests
{
    /// <summary>
    /// Longer than the 40 characters the form demands, so the submission is not refused for its
    /// length.
    /// </summary>
    private const string Written = "When the teacher asks who has done the homework and you raise your hand by accident";

    /// <summary>
    /// A verifiedState of 1 marks the record as accepted. The stamp passed in must equal the last
    /// part of the key the record is seeded under, as it does for a real submission.
    /// </summary>
    private static JsonObject Accepted(string stamp, string text) => new()
    {
        ["situationText"] = text,
        ["language"] = "English",
        ["addedDate"] = "2099:01:01 12:00:00",
        ["addedByUser"] = "Other",
        ["userEmail"] = "other@example.com",
        ["uploadedTime"] = stamp,
        ["situationType"] = "None",
        ["verifiedState"] = 1,
    };

    private static JsonObject Rejected(string stamp, string text)
    {
        var record = Accepted(stamp, text);
        // Same record with state 2. It is seeded into the shared list on purpose, to show that the
        // game goes by the state and not merely by the record's presence there.
        record["verifiedState"] = 2;
        return record;
    }

    [Fact]
    public void Both_players_are_on_the_board_and_a_situation_approved_for_one_is_drawn_in_the_others_match()
    {
        using var server = OnlineServer.Start();
        using var first = OnlineGame.SignedInGuest(server);
        using var second = OnlineGame.SignedInGuest(server);
        Assert.NotEqual(first.Uid, second.Uid);
        Assert.NotEqual(first.Folder, second.Folder);

        // While two games are alive, direct calls into one of them are made inside its Focus
        // scope, so that they act on that game and not on the other.
        using (first.Focus())
        {
            first.Profile.SetRating(50, 0, 0);
        }
        using (second.Focus())
        {
            second.Profile.SetRating(20, 0, 0);
            second.Records.ScoreboardButton();
        }
        // each save ends with the language, the last field it writes
        first.RunUntil(() => (long?)server.Read($"users/{first.Uid}/rating") == 50 && server.Read($"users/{first.Uid}/language") is not null, "the first player's save");
        second.RunUntil(() => (long?)server.Read($"users/{second.Uid}/rating") == 20 && server.Read($"users/{second.Uid}/language") is not null, "the second player's save");

        // Waits for both rows, the counter and the end of the full-screen notice together, so the
        // rows are not read and captured half-built.
        second.RunUntil(() => second.Records.scoreboardContent!.Children.Count == 2 && second.Records.usersCountText!.TextValue == "2/1"
            && !second.World.FindObject("Canvas/FullScreenInfo")!.ActiveSelf, "the board");
        second.Capture("board-two-players");
        var rows = second.Records.scoreboardContent!.Children.Select(c => c.GetComponent<ScoreElement>()!).ToList();
        // The board is sorted by rating, highest first: 50 comes before 20.
        Assert.Equal([first.Profile.userData.userName, second.Profile.userData.userName], rows.Select(r => r.usernameText!.TextValue));
        Assert.Equal(["★50", "★20"], rows.Select(r => r.rating!.TextValue));
        Assert.Equal(["1500", "1500"], rows.Select(r => r.money!.TextValue));

        // the first player writes a situation; the operator approves it
        using (first.Focus())
        {
            first.Situations.OpenMenu();
        }
        first.RunUntil(() => first.Situations.sendButton!.Interactable, "the form gate");
        using (first.Focus())
        {
            first.Situations.emailField!.Text = "first@example.com";
            first.Situations.situationField!.Text = Written;
            first.Situations.sendButton!.OnClick.Invoke();
        }
        // The menu closes when the upload is done, and after that timeStamp names the stored
        // submission that the operator commands need.
        first.RunUntil(() => !first.Situations.addSituationMenu!.ActiveSelf, "the upload");
        var stamp = first.Situations.timeStamp;
        var listed = server.Run("situations", "list");
        Assert.StartsWith(stamp + "\t" + first.Uid, listed.Out);
        Assert.Equal(0, server.Run("situations", "approve", stamp).Code);
        // two newer accepted ones: the draw takes cloud situations from the second place on, newest first
        server.Seed(new JsonObject
        {
            ["allVerifiedSituations/209901010000000001"] = Accepted("209901010000000001", "Newest accepted situation that a player wrote for everybody"),
            ["allVerifiedSituations/209901010000000002"] = Accepted("209901010000000002", "Second newest accepted situation that a player wrote for all"),
            ["allVerifiedSituations/209901010000000003"] = Rejected("209901010000000003", "A rejected situation never reaches the match for anybody"),
        });

        // the second player starts the app again and plays
        using var third = second.Restart();
        // The accepted situations arrive from the server after the start, and a match begun
        // earlier could be dealt without them.
        third.RunUntil(() => third.Situations.SituationsLoaded, "the accepted situations");
        // Sorted by stamp, newest first. The seeded stamps begin with 2099 and so come before the
        // real one. The rejected record has the highest stamp and would lead the list if it were
        // not filtered out.
        Assert.Equal(["209901010000000002", "209901010000000001", stamp], third.Situations.dbSituations.Select(s => s.uploadedTime));
        Assert.Equal(Written, third.Situations.dbSituations[2].situationText);

        LevelManager.Instance!.StartCardsGame();
        var strip = LevelManager.Instance.generateParent!;
        third.RunUntil(() => strip.situations.Count == LevelManager.SituationsPerRound, "the situation cards");
        third.Host.Step(0.5f);
        third.Capture("match-with-player-situations");
        // A card without situationData is taken as one written by a player, and its text is read
        // from the card itself.
        var texts = strip.situations.Select(s => s.GetComponent<SituationCardUI>()!).Where(c => c.situationData is null).Select(c => c.textValue!.TextValue).ToList();
        // Three situations are loaded and the draw skips the first, which leaves the one ending in
        // 0001 and the approved one. That makes two cards, and the approved text is certain to be
        // among them.
        Assert.Equal(2, texts.Count);
        Assert.Contains(Written, texts);
        Assert.DoesNotContain("A rejected situation never reaches the match for anybody", texts);
    }
}
