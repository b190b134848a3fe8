/*
 * Checks that counts owed for stored comments survive a hard kill of the server process. Writers
 * flood a child server with comments until enough are acknowledged, the process is killed, and the
 * outbox table in its database file must still hold rows. A second process on the same data folder
 * then has to empty that table, after which each post's stored count is compared with its comment
 * list. The order matters: the outbox is inspected between the kill and the restart, while no
 * server works on it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zanfaro.Server.Database;
using Zanfaro.Server.Tests.Database;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>
/// The server executable with its shipped rules, killed with SIGKILL while its upkeep lags behind a burst of signed-in
/// players' comments, then started again.
/// </summary>
public sealed class UpkeepCrashTests : IDisposable
{
    private const int Posts = 40;
    private const int Writers = 8;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanfaro-upkeep-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // SQLite connections kept in the pool can hold database files open, which on some systems
        // stops the folder from being deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string DataFolder => Path.Combine(folder, "data");

    [Fact]
    public async Task A_kill_between_comments_and_their_counts_ends_with_every_count_right_after_the_restart()
    {
        Directory.CreateDirectory(folder);
        var acknowledged = new ConcurrentBag<string>();

        var server = await ChildServer.StartAsync(DataFolder, rulesFile: null);
        using (var http = DatabaseServer.CreateClient(server.Origin))
        {
            var (author, authorToken) = await SignUpAsync(http);
            var posts = new JsonObject();
            for (var p = 0; p < Posts; p++)
            {
                posts[$"AllPosts/p{p}"] = new JsonObject { ["Key"] = $"p{p}", ["OwnerID"] = author, ["ToUserID"] = author, ["Type"] = 0 };
            }
            Assert.True(await PatchAsync(http, authorToken, posts));
            var writers = new List<(string Uid, string Token)>();
            for (var w = 0; w < Writers; w++)
            {
                writers.Add(await SignUpAsync(http));
            }

            // each write comments on every post once: forty counts owed per commit, so the upkeep falls behind
            using var stop = new CancellationTokenSource();
            var burst = Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
            {
                var (uid, token) = writers[writer];
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Writer 3's eighth round is "w3x7", a key no other round uses, so one name
                    // identifies the comment on all the posts.
                    var comment = $"w{writer}x{i}";
                    var comments = new JsonObject();
                    for (var p = 0; p < Posts; p++)
                    {
                        comments[$"PostComments/p{p}/List/{comment}"] = new JsonObject { ["UserID"] = uid, ["TargetId"] = $"p{p}", ["Type"] = 0, ["BodyTXT"] = comment };
                    }
                    try
                    {
                        // A name enters the bag only after a success status. A write cut off by
                        // the kill may be stored without being listed here, so the final check
                        // asks that the bag is contained in each list, not that the two are equal.
                        if (await PatchAsync(http, token, comments))
                        {
                            acknowledged.Add(comment);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The kill breaks open connections; that ends the writer normally instead
                        // of failing the test.
                        return;
                    }
                }
            })).ToList();
            // fifty writes owe two thousand counts; the deadline only guards against a server that hangs
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (acknowledged.Count < 50 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(10);
            }
            // The kill comes before the stop signal, so the writers are still sending when the
            // process dies. Stopping them first would give the upkeep time to catch up.
            await server.KillAsync();
            stop.Cancel();
            // Also rethrows a failed assertion from inside a writer, such as a rejected token.
            await Task.WhenAll(burst);
        }
        // The wait above can end at its deadline, so this makes sure a real burst took place: ten
        // writes already owe 400 counts.
        Assert.True(acknowledged.Count >= 10, $"only {acknowledged.Count} writes were acknowledged before the kill");
        // the kill did land between changes and their upkeep
        Assert.True(OutboxRows() > 0, "the upkeep had caught up before the kill");

        var restarted = await ChildServer.StartAsync(DataFolder, rulesFile: null);
        try
        {
            using var http = DatabaseServer.CreateClient(restarted.Origin);
            // The outbox must be empty before the counts are read, since a row still waiting there
            // means a count that is not yet final.
            var done = await Eventually.TrueAsync(() => OutboxRows() == 0, seconds: 60);
            Assert.True(done, $"{OutboxRows()} outbox rows were left a minute after the restart");
            var (_, reader) = await SignUpAsync(http);
            for (var p = 0; p < Posts; p++)
            {
                var post = JsonNode.Parse(await http.GetStringAsync($"/db/PostComments/p{p}.json?auth={reader}"))!.AsObject();
                var list = post["List"]!.AsObject();
                Assert.All(acknowledged, comment => Assert.True(list.ContainsKey(comment), $"comment {comment} on p{p} lost"));
                // Compared with the list's own length, which also covers comments stored but never
                // acknowledged.
                Assert.Equal(list.Count, post["Count"]!.GetValue<long>());
            }
        }
        finally
        {
            await restarted.KillAsync();
        }
    }

    private long OutboxRows()
    {
        // Reads the file directly, so it works with the server dead as well as running; without
        // pooling the file is closed again as soon as the connection is disposed.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(DataFolder, DatabaseServiceExtensions.DatabaseFileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM trigger_outbox";
        return (long)command.ExecuteScalar()!;
    }

    private static async Task<(string Uid, string Token)> SignUpAsync(HttpClient http)
    {
        using var response = await http.PostAsync("/auth/v1/accounts:signUp", new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return ((string)body["localId"]!, (string)body["idToken"]!);
    }

    private static async Task<bool> PatchAsync(HttpClient http, string token, JsonObject update)
    {
        using var content = new StringContent(update.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.PatchAsync($"/db/.json?print=silent&auth={token}", content);
        // A rejected token would otherwise look like any refused write and merely return false,
        // hiding a broken set-up.
        Assert.NotEqual(HttpStatusCode.Unauthorized, response.StatusCode);
        return response.IsSuccessStatusCode;
    }
}
