/*
 * Runs the server as a child process, lets concurrent writers commit until it is killed, then
 * starts it again on the same data folder and compares what it holds with what it had
 * acknowledged. Each writer alternates a two-document commit, which probes atomicity, with a
 * transaction on its own counter, which probes lost increments. The writers report through a
 * shared bag and an array, and the final checks read these after all writers have ended.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Zanfaro.Server.Tests.ServiceFixtures;
using static Zanfaro.Server.Tests.Documents.DocumentCalls;

namespace Zanfaro.Server.Tests.Documents;

/// <summary>The server as a child process, killed with SIGKILL in the middle of a burst of commits and transactions.</summary>
public sealed class DocumentCrashTests : IDisposable
{
    private const int Writers = 12;
    /// <summary>
    /// Holds the data that the second server process must find again, so it is deleted only in
    /// Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zanfaro-doc-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Every_acknowledged_commit_survives_a_kill_and_no_commit_is_half_kept()
    {
        var rules = Path.Combine(folder, "rules.json");
        await File.WriteAllTextAsync(rules, """{"documents":{".read":true,".write":true}}""");
        var data = Path.Combine(folder, "data");
        var acknowledged = new ConcurrentBag<(int Writer, int Index)>();
        // One slot per writer, changed only by that writer's task, so the increments need no lock.
        var counted = new int[Writers];

        var server = await ChildServer.StartAsync(data, rules);
        using (var http = new HttpClient { BaseAddress = new Uri(server.Origin) })
        {
            var calls = new DocumentCalls(http);
            using var stop = new CancellationTokenSource();
            var burst = Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
            {
                // The index only grows, so an id such as w3-17 belongs to exactly one commit.
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        // two documents in one commit
                        var pad = Text(new string('x', 2000));
                        var (status, _) = await calls.CommitAsync([
                            Update($"items/w{writer}-{i}", new JsonObject { ["n"] = new JsonObject { ["integerValue"] = i.ToString() }, ["pad"] = pad }, "at"),
                            Update($"mirror/w{writer}-{i}", new JsonObject { ["n"] = new JsonObject { ["integerValue"] = i.ToString() } }),
                        ]);
                        if (status == 200)
                        {
                            // Recorded only after a 200, because only an acknowledged commit is
                            // required to survive.
                            acknowledged.Add((writer, i));
                        }
                        // a counter moved by a transaction: read it, write it one higher
                        var transaction = await calls.BeginAsync();
                        // The read names the transaction, so the commit below depends on the value
                        // seen here.
                        var (_, current) = await calls.SendAsync("GET", $"counters/w{writer}?transaction={transaction}");
                        // A counter that does not exist yet reads as 0, so the first round writes
                        // 1.
                        var n = long.Parse((string?)current?["fields"]?["n"]?["integerValue"] ?? "0");
                        var (committed, _) = await calls.CommitAsync(
                            [Update($"counters/w{writer}", new JsonObject { ["n"] = new JsonObject { ["integerValue"] = (n + 1).ToString() } })], transaction);
                        if (committed == 200)
                        {
                            counted[writer]++;
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or FormatException or NullReferenceException)
                    {
                        // The kill breaks connections or cuts answers short, which ends this
                        // writer quietly. The commit in flight stays unrecorded, since its outcome
                        // is unknown.
                        return;
                    }
                }
            })).ToList();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The deadline keeps the wait finite even if the writers stop early; the count is
            // asserted afterwards.
            while (acknowledged.Count < 300 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(10);
            }
            // The kill comes before the cancel. Cancelling first would let the writers finish
            // their rounds, and the kill would then hit an idle server.
            await server.KillAsync();
            stop.Cancel();
            // The writers must be done before the client is disposed and their results are
            // compared.
            await Task.WhenAll(burst);
        }
        Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} commits were acknowledged before the kill");

        var restarted = await ChildServer.StartAsync(data, rules);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(restarted.Origin) };
            var calls = new DocumentCalls(http);
            var items = await IdsAsync(calls, "items");
            var mirror = await IdsAsync(calls, "mirror");
            foreach (var (writer, index) in acknowledged)
            {
                Assert.Contains($"w{writer}-{index}", items);
            }
            // Compares the whole collections, unacknowledged commits included: such a pair may be
            // kept or lost, but w3-17 in only one collection fails. Sorting is needed because sets
            // have no order.
            Assert.Equal(items.Order(), mirror.Order());
            for (var writer = 0; writer < Writers; writer++)
            {
                var (_, counter) = await calls.SendAsync("GET", $"counters/w{writer}");
                // With 25 counted increments, a stored 25 or 26 passes; 24 would be a lost commit.
                var stored = long.Parse((string?)counter?["fields"]?["n"]?["integerValue"] ?? "0");
                // every acknowledged increment is kept; at most the one in flight at the kill was kept unacknowledged
                Assert.InRange(stored, counted[writer], counted[writer] + 1);
            }
        }
        finally
        {
            // The child must be gone before Dispose deletes the folder it works in.
            await restarted.KillAsync();
        }
    }

    private static async Task<HashSet<string>> IdsAsync(DocumentCalls calls, string collection)
    {
        var (status, answer) = await calls.SendAsync("POST", Root + ":runQuery", new JsonObject
        {
            ["structuredQuery"] = new JsonObject { ["from"] = new JsonArray(new JsonObject { ["collectionId"] = collection }) },
        });
        Assert.Equal(200, status);
        // Entries without a document carry no id and are dropped; the id is the last segment of
        // the name.
        return answer!.AsArray().Where(r => r!["document"] is not null).Select(r => ((string)r!["document"]!["name"]!).Split('/')[^1]).ToHashSet();
    }
}
