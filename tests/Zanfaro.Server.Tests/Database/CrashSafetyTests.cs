/*
 * Checks durability and atomicity across a hard kill. Sixteen writers send multi-path updates to a
 * child server and record the ones answered with OK; the process is then killed while they are
 * still writing. A second server starts on the same data folder, and its content is compared with
 * the record. Acknowledged writes must be present, and those cut off by the kill may be present or
 * absent, but only as a whole.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Database;

/// <summary>The server as a child process, killed with SIGKILL in the middle of a write burst.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    /// <summary>
    /// A writer awaits its answer before sending the next update, so at most this many writes are
    /// in flight when the kill comes.
    /// </summary>
    private const int Writers = 16;
    /// <summary>
    /// Makes the third part of an update large, so a torn write would show up as a child count
    /// below 200.
    /// </summary>
    private const int BigChildren = 200;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanfaro-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Every_acknowledged_write_survives_a_kill_and_nothing_is_half_written()
    {
        Directory.CreateDirectory(folder);
        var rules = Path.Combine(folder, "rules.json");
        await File.WriteAllTextAsync(rules, "{\"rules\":{\".read\":true,\".write\":true}}");
        // Filled from all writers at once, hence a concurrent collection.
        var acknowledged = new ConcurrentBag<(int Writer, int Index)>();

        var (server, origin) = await StartAsync(rules);
        using (var http = DatabaseServer.CreateClient(origin))
        {
            var stop = new CancellationTokenSource();
            var burst = Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        if (await WriteAsync(http, writer, i))
                        {
                            acknowledged.Add((writer, i));
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The killed server breaks the connection; that is the expected end of a
                        // writer, not a failure.
                        return;
                    }
                }
            })).ToList();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // Waits for enough acknowledged writes, or gives up after 20 seconds and lets the
            // assertion after the kill report the shortfall.
            while (acknowledged.Count < 400 && DateTime.UtcNow < deadline)
            {
                await Task.Delay(10);
            }
            // The kill must come before stop.Cancel: cancelling first would let the writers
            // finish, and no write would be interrupted.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(burst);
        }
        // Without this floor the checks below could pass on an almost empty record.
        Assert.True(acknowledged.Count >= 400, $"only {acknowledged.Count} writes were acknowledged before the kill");

        var (restarted, newOrigin) = await StartAsync(rules);
        try
        {
            using var http = DatabaseServer.CreateClient(newOrigin);
            var items = await ReadAsync(http, "items");
            var mirror = await ReadAsync(http, "mirror");
            var big = await ReadAsync(http, "big");
            foreach (var (writer, index) in acknowledged)
            {
                // A missing node anywhere on the path gives null, which differs from the index and
                // fails the check.
                Assert.Equal(index, items?[$"w{writer}"]?[$"{index}"]?["n"]?.GetValue<int>());
            }
            // Each write put three parts in one transaction: all three or none of them are there.
            for (var writer = 0; writer < Writers; writer++)
            {
                // A writer with nothing stored counts as an empty set, so the three comparisons
                // below still hold for it.
                var written = (items?[$"w{writer}"] as JsonObject)?.Select(m => m.Key).ToHashSet() ?? [];
                var mirrored = (mirror?[$"w{writer}"] as JsonObject)?.Select(m => m.Key).ToHashSet() ?? [];
                var bigs = big?[$"w{writer}"] as JsonObject ?? [];
                // Sorted because a set promises no order. Keys found in one tree and not in
                // another would mean a half-applied update.
                Assert.Equal(written.Order(), mirrored.Order());
                Assert.Equal(written.Order(), bigs.Select(m => m.Key).Order());
                Assert.All(bigs, entry => Assert.Equal(BigChildren, entry.Value!.AsObject().Count));
            }
        }
        finally
        {
            restarted.Kill(entireProcessTree: true);
            await restarted.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Sends one PATCH at the root with three deep paths; writer 3 at index 7 sets items/w3/7,
    /// mirror/w3/7 and big/w3/7 together. Returns false for any status but OK, so such a write is
    /// not recorded as acknowledged.
    /// </summary>
    private static async Task<bool> WriteAsync(HttpClient http, int writer, int index)
    {
        var bigValue = new JsonObject();
        for (var c = 0; c < BigChildren; c++)
        {
            bigValue[$"c{c}"] = $"value {c} of write {index}";
        }
        var update = new JsonObject
        {
            [$"items/w{writer}/{index}"] = new JsonObject { ["n"] = index, ["pad"] = new string('x', 200) },
            [$"mirror/w{writer}/{index}"] = index,
            [$"big/w{writer}/{index}"] = bigValue,
        };
        using var content = new StringContent(update.ToJsonString(), Encoding.UTF8, "application/json");
        using var response = await http.PatchAsync("/db/.json", content);
        return response.StatusCode == HttpStatusCode.OK;
    }

    private static async Task<JsonNode?> ReadAsync(HttpClient http, string location)
    {
        using var response = await http.GetAsync($"/db/{location}.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The data folder is the same on both calls, which is what lets the second server find the
    /// first one's data.
    /// </summary>
    private async Task<(Process Server, string Origin)> StartAsync(string rules)
    {
        var child = await ChildServer.StartAsync(Path.Combine(folder, "data"), rules);
        return (child.Process, child.Origin);
    }
}
