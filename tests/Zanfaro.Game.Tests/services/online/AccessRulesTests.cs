/*
 * Checks, through signed-in guest clients, which database paths a player may read or write under
 * the server's access rules. Write cases come from a table and are judged twice: by whether the
 * client's request is refused and by what the server holds afterwards. Read cases and the
 * leaderboard's contents are checked on data seeded directly on the server. Allowed turns a
 * request into a yes or no for these checks.
 */
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Database;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>The shipped access rules as a player's own client meets them.</summary>
public sealed class AccessRulesTests
{
    /// <summary>
    /// Serves both as a submission's key in the path and as its uploadedTime. OtherStamp exists to
    /// make the two disagree.
    /// </summary>
    private const string Stamp = "202601021200001234";
    private const string OtherStamp = "202601031200005678";

    /// <summary>
    /// Builds a submission that differs between cases only in its stamp and state, so a refusal can
    /// be put down to one of these or to the path. With the two dollar signs, single braces are
    /// literal JSON and double braces insert values.
    /// </summary>
    private static string Situation(string stamp, int state) =>
        $$"""{"situationText":"{{new string('s', 40)}}","language":"English","addedDate":"2026:01:02 12:00:00","addedByUser":"A","userEmail":"a@b.c","uploadedTime":"{{stamp}}","situationType":"None","verifiedState":{{state}}}""";

    /// <summary>
    /// Only a DatabaseException that speaks of permission counts as a refusal; the missing first
    /// letter lets it match in either case. Other errors pass through and fail the test, so a
    /// broken connection is not mistaken for a working rule.
    /// </summary>
    private static bool Allowed(Func<Task> request)
    {
        try
        {
            // The request starts on a pool thread, without the caller's synchronisation context,
            // so blocking here cannot hold up its continuations. GetResult rethrows the first
            // exception itself, not an AggregateException, which the catch below relies on.
            Task.Run(request).GetAwaiter().GetResult();
            return true;
        }
        catch (DatabaseException e) when (e.Message.Contains("ermission", StringComparison.Ordinal))
        {
            return false;
        }
    }

    /// <summary>
    /// Refused rows mostly differ from an allowed one in a single point. For submissions that is
    /// the state (1 instead of 0), a uploadedTime unlike the key, or another player's id.
    /// </summary>
    public static TheoryData<string, string, bool> Writes => new()
    {
        // path ("{me}" and "{other}" are user ids), JSON value, allowed
        { "users/{me}/money", "12", true },
        { "users/{other}/money", "12", false },
        { "users/{other}", "null", false },
        { "users/{me}/verified", "0", true },
        { "users/{me}/verified", "1", false },
        { "users/{me}/rating", "\"high\"", false },
        { "allSituations/{me}/" + Stamp, Situation(Stamp, 0), true },
        { "allSituations/{me}/" + Stamp, Situation(Stamp, 1), false },
        { "allSituations/{me}/" + Stamp, Situation(OtherStamp, 0), false },
        { "allSituations/{other}/" + Stamp, Situation(Stamp, 0), false },
        { "allSituations/{me}/lastSituation/id", "\"" + Stamp + "\"", true },
        { "allSituations/{other}/lastSituation/id", "\"" + Stamp + "\"", false },
        { "allVerifiedSituations/" + Stamp, Situation(Stamp, 0), false },
        { "leaderboard/{me}/rating", "100000", false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Each_player_writes_only_their_own_record_and_submissions(string path, string json, bool allowed)
    {
        using var server = OnlineServer.Start();
        using var other = OnlineGame.SignedInGuest(server);
        using var me = OnlineGame.SignedInGuest(server);
        var location = me.Cloud.Database.RootReference.Child(path.Replace("{me}", me.Uid).Replace("{other}", other.Uid));

        Assert.Equal(allowed, Allowed(() => location.SetRawJsonValueAsync(json)));
        // Refused rows expect the server's value to differ from the JSON, so such a row needs a
        // value the server does not already hold. The "null" row works because the other guest has
        // a record: null parses to a null node, which would equal an absent one.
        Assert.Equal(allowed, JsonNode.DeepEquals(JsonNode.Parse(json), server.Read(location.Path.TrimStart('/'))));
    }

    [Fact]
    public void Players_read_the_board_and_the_accepted_list_but_not_anothers_submissions()
    {
        using var server = OnlineServer.Start();
        using var other = OnlineGame.SignedInGuest(server);
        using var me = OnlineGame.SignedInGuest(server);
        // Seeded on the server, since a client's write to the accepted list is refused, as the
        // table above shows.
        server.Seed(new JsonObject
        {
            [$"allSituations/{other.Uid}/{Stamp}"] = JsonNode.Parse(Situation(Stamp, 0)),
            [$"allVerifiedSituations/{Stamp}"] = JsonNode.Parse(Situation(Stamp, 1)),
        });
        var root = me.Cloud.Database.RootReference;

        Assert.True(Allowed(() => root.Child("leaderboard").OrderByChild("rating").GetValueAsync()));
        Assert.True(Allowed(() => root.Child("users").Child(me.Uid).GetValueAsync()));
        Assert.False(Allowed(() => root.Child("users").Child(other.Uid).GetValueAsync()));
        // Being allowed to read one's own record does not open a query over the whole users node.
        Assert.False(Allowed(() => root.Child("users").OrderByChild("rating").GetValueAsync()));
        Assert.True(Allowed(() => root.Child("allVerifiedSituations").OrderByChild("uploadedTime").GetValueAsync()));
        Assert.True(Allowed(() => root.Child("allSituations").Child(me.Uid).GetValueAsync()));
        Assert.False(Allowed(() => root.Child("allSituations").Child(other.Uid).GetValueAsync()));
        Assert.False(Allowed(() => root.Child("allSituations").GetValueAsync()));

        // The same reference is used after signing out, so the refusal below comes from the lost
        // sign-in; the board was readable before.
        me.Cloud.Auth.SignOut();
        Assert.False(Allowed(() => root.Child("leaderboard").GetValueAsync()));
    }

    [Fact]
    public void The_board_holds_what_it_shows_of_each_record_and_nothing_private()
    {
        using var server = OnlineServer.Start();
        using var other = OnlineGame.SignedInGuest(server);
        using var me = OnlineGame.SignedInGuest(server);
        // Only the record under users is seeded. The row read below comes from the leaderboard
        // node, so the server must have derived it from the record.
        server.Seed(new JsonObject
        {
            [$"users/{other.Uid}/email"] = "private@example.com",
            [$"users/{other.Uid}/diamonds"] = 77,
            [$"users/{other.Uid}/rating"] = 321,
            [$"users/{other.Uid}/verified"] = 1,
        });

        var row = (JsonObject)JsonNode.Parse(Task.Run(() => me.Cloud.Database.RootReference.Child("leaderboard").Child(other.Uid).GetValueAsync()).GetAwaiter().GetResult().GetRawJsonValue())!;
        Assert.Equal(321L, (long)row["rating"]!);
        Assert.Equal(1L, (long)row["verified"]!);
        Assert.Equal((string)server.Read($"users/{other.Uid}/username")!, (string)row["username"]!);
        Assert.False(row.ContainsKey("email"));
        Assert.False(row.ContainsKey("diamonds"));

        // a deleted record leaves the board
        server.Seed(new JsonObject { [$"users/{other.Uid}"] = null });
        // Only the users record was set to null, so the row's absence shows that deletion carries
        // over to the board as well.
        Assert.Null(server.Read($"leaderboard/{other.Uid}"));
    }
}
