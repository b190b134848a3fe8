/*
 * Checks that the "leaderboard" branch follows the "users" branch. Records are written as Admin
 * through the server's own database, and background upkeep copies the shown children to the row
 * with the same id. Tests therefore poll for a row instead of reading it once. The second test
 * damages the board, stops the server and starts another on the same folder to see the rows
 * rebuilt.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Database;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Tests.Database;

namespace Zanfaro.Server.Tests.App;

public sealed class LeaderboardUpkeepTests
{
    private static IRealtimeDatabase Database(ServerHost host) => host.Services.GetRequiredService<IRealtimeDatabase>();

    /// <summary>
    /// A path with no data gives null, which the callers use as "no row".
    /// </summary>
    private static async Task<JsonNode?> ReadAsync(ServerHost host, string path) =>
        (await Database(host).GetAsync(DatabaseCaller.Admin, DatabasePath.Parse(path), QueryParameters.None, false, CancellationToken.None)).Value;

    /// <summary>
    /// The JSON text "null" parses to a null node, and writing that removes the path. A refused
    /// write fails the test here rather than later as a missing row.
    /// </summary>
    private static async Task WriteAsync(ServerHost host, string path, string json)
    {
        var result = await Database(host).SetAsync(DatabaseCaller.Admin, DatabasePath.Parse(path), JsonNode.Parse(json), null, CancellationToken.None);
        Assert.True(result.Ok, result.Error);
    }

    /// <summary>The upkeep runs after the commit, on its own worker: wait (with a deadline) for the row to follow.</summary>
    private static async Task AssertBoardRowAsync(ServerHost host, string uid, string? expectedJson)
    {
        var expected = expectedJson is null ? null : JsonNode.Parse(expectedJson);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        JsonNode? row;
        // The row is read before the deadline is looked at, so there is at least one read and the
        // message shows the last one. Two nulls count as equal, so a null expectation waits for
        // the row to vanish.
        while (!JsonNode.DeepEquals(expected, row = await ReadAsync(host, "leaderboard/" + uid)) && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }
        Assert.True(JsonNode.DeepEquals(expected, row), $"board row {uid}: {row?.ToJsonString() ?? "null"}");
    }

    [Fact]
    public async Task Each_change_of_a_record_reaches_its_board_row_with_only_the_shown_children()
    {
        await using var server = await DatabaseServer.StartAsync(rules: null);
        // "diamonds" and "email" must not show up in the row.
        await WriteAsync(server.Host, "users/u1", """{"username":"Ana","rating":5,"gamesPlayed":2,"money":900,"diamonds":3,"email":"ana@example.com","verified":0}""");
        await AssertBoardRowAsync(server.Host, "u1", """{"username":"Ana","rating":5,"gamesPlayed":2,"money":900,"verified":0}""");
        // Writes a single child, not the record, and the row must still follow.
        await WriteAsync(server.Host, "users/u1/rating", "12");
        await AssertBoardRowAsync(server.Host, "u1", """{"username":"Ana","rating":12,"gamesPlayed":2,"money":900,"verified":0}""");

        await WriteAsync(server.Host, "users/u1", "null");
        await AssertBoardRowAsync(server.Host, "u1", null);
    }

    [Fact]
    public async Task A_start_rebuilds_board_rows_that_were_lost_or_never_made()
    {
        // Named by the test so that the second host can open the same data.
        var folder = Path.Combine(Path.GetTempPath(), "zanfaro-board-" + Guid.NewGuid().ToString("N"));
        await using (var first = await DatabaseServer.StartAsync(rules: null, folder: folder))
        {
            await WriteAsync(first.Host, "users/u1", """{"username":"Ana","rating":5}""");
            await WriteAsync(first.Host, "users/u2", """{"username":"Bo","rating":9}""");
            // Lets the upkeep of the latest record finish first; a row copied later would mend the
            // damage done below.
            await AssertBoardRowAsync(first.Host, "u2", """{"username":"Bo","rating":9}""");
            // as if the server had stopped before its upkeep: one row missing, one stale, one without a record
            await WriteAsync(first.Host, "leaderboard", """{"u2":{"username":"Bo","rating":1},"gone":{"username":"X","rating":3}}""");
            await first.Host.StopAsync();

            // The same options mean the same data folder, so this host starts from the damaged
            // board.
            await using var again = await ServerHost.StartAsync(first.Host.Options, CancellationToken.None);
            // Read once, without polling: the rebuild must be done when StartAsync returns. The
            // whole branch is compared, so "gone" must have disappeared too.
            Assert.True(JsonNode.DeepEquals(
                JsonNode.Parse("""{"u1":{"username":"Ana","rating":5},"u2":{"username":"Bo","rating":9}}"""),
                await ReadAsync(again, "leaderboard")));
        }
    }
}
