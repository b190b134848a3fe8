/*
 * Runs the "counters recount" command on a data folder holding right, wrong, missing and orphaned
 * counters. The server's trigger dispatcher is stopped first, since its upkeep could otherwise
 * change the counters. The first run must report and correct each wrong one, and the second must
 * find nothing left. The server keeps running, so the corrected values can be read through its
 * database.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Hosting.Commands;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

public sealed class CounterRecountTests
{
    /// <summary>
    /// Runs the command inside the test process. Error text is appended after normal output, so
    /// unexpected errors break the comparison of lines.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ServerCommands.Create().RunAsync(args, output, error, CancellationToken.None);
        return (code, output + error.ToString());
    }

    [Fact]
    public async Task Recount_sets_every_wrong_counter_right_from_the_data_and_then_finds_nothing()
    {
        await using var server = await RunningServer.StartAsync();
        // no upkeep from here on: the counters stay as written, right or wrong
        await server.Service<DatabaseTriggerDispatcher>().StopAsync(CancellationToken.None);
        var database = server.Service<IRealtimeDatabase>();
        // UserFriends/a is the one correct counter, so it must be checked but not reported.
        var tree = JsonNode.Parse("""
            {
              "AllPosts": {"p1": {"Key": "p1", "OwnerID": "a"}},
              "PostLikes": {"p1": {"List": {"a": 0, "b": 0}, "Count": 7}, "gone": {"List": {"b": 0}, "Count": 1}},
              "PostComments": {"p1": {"List": {"-c1": {"BodyTXT": "x"}}}},
              "UserFriends": {"a": {"List": {"b": 0}, "Count": 1}, "b": {"List": {"a": 0}, "Count": 3}},
              "UserRequestedFriends": {"c": {"Count": 2}},
              "UnreadMessages": {"b": {"List": {"a-b": 2, "g1": 3}, "Count": 9}, "c": {"Count": 4}},
              "FriendsPosts": {"b": {"List": {"p1": 0}, "Count": 5}}
            }
            """)!.AsObject();
        // The branches are written one by one. DeepClone is needed because a JsonNode that still
        // has a parent can't be put into another tree.
        foreach (var (root, value) in tree)
        {
            Assert.True((await database.SetAsync(DatabaseCaller.Admin, DatabasePath.Parse(root), value!.DeepClone(), null, CancellationToken.None)).Ok);
        }

        var (code, output) = await RunAsync("counters", "recount", "--data", server.Host.Options.DataFolder);

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Most counters are the number of List entries, such as 2 for the likes of p1.
        // UnreadMessages adds up the values: 2 + 3 = 5. A counter without a List becomes null, and
        // the likes of "gone", which isn't in AllPosts, go as a whole.
        string[] expected =
            [
                "UserFriends/b/Count: 3 -> 1",
                "UserRequestedFriends/c/Count: 2 -> null",
                "PostLikes/gone: 1 -> null",
                "PostLikes/p1/Count: 7 -> 2",
                "PostComments/p1/Count: null -> 1",
                "UnreadMessages/b/Count: 9 -> 5",
                "UnreadMessages/c/Count: 4 -> null",
                "FriendsPosts/b/Count: 5 -> 1",
            ];
        // Both sides are sorted, so the order of the report doesn't matter; the last line is the
        // summary and is left out.
        Assert.Equal(expected.Order(StringComparer.Ordinal), lines[..^1].Order(StringComparer.Ordinal));
        // The eight above and UserFriends/a.
        Assert.Equal("9 counters checked, 8 set right", lines[^1]);
        async Task<string> ReadAsync(string path) =>
            CanonicalJson.Serialize((await database.GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(path), QueryParameters.None, false, CancellationToken.None)).Value);
        Assert.Equal("2", await ReadAsync("PostLikes/p1/Count"));
        Assert.Equal("null", await ReadAsync("PostLikes/gone"));
        Assert.Equal("5", await ReadAsync("UnreadMessages/b/Count"));

        var (again, second) = await RunAsync("counters", "recount", "--data", server.Host.Options.DataFolder);
        Assert.Equal(0, again);
        // Three fewer than before, because UserRequestedFriends/c, PostLikes/gone and
        // UnreadMessages/c no longer exist.
        Assert.Equal("6 counters checked, 0 set right", second.Trim());
    }
}
