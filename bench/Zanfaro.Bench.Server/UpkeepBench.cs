/*
 * Compares write throughput on a path with upkeep work against one without, then measures how long
 * a like count takes to reach 100 after 100 simultaneous likes. RunAsync takes one server process
 * through both measures and returns 0 only if each round ended on the exact count, otherwise 1.
 * The requests carry no token.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Zanfaro.Bench.Server;

/// <summary>
/// The durable upkeep against the server executable: what the trigger outbox costs a write, and how long a like
/// count takes to be exact after a hundred likers at once (it must end exact every round).
/// </summary>
internal static class UpkeepBench
{
    public static async Task<int> RunAsync(int rounds, TimeSpan duration)
    {
        using var server = await ServerProcess.StartAsync();
        using var http = DatabaseBench.Client(server.Origin);
        // The watched writes below are likes of this post, so it is created first.
        await PutAsync(http, "AllPosts/warm", "{\"Key\":\"warm\"}");
        // A short run whose result is dropped; it warms up connections and code before the two
        // timed runs.
        await WritesPerSecondAsync(http, 8, TimeSpan.FromSeconds(1), watched: true);
        var plain = await WritesPerSecondAsync(http, 64, duration, watched: false);
        var watched = await WritesPerSecondAsync(http, 64, duration, watched: true);

        var lags = new List<double>();
        var wrong = 0;
        for (var round = 0; round < rounds; round++)
        {
            // A new post per round, so that its count starts without likes from earlier rounds.
            var post = $"bench{round}";
            await PutAsync(http, "AllPosts/" + post, $"{{\"Key\":\"{post}\"}}");
            // Completes when the last like has been acknowledged; the clock starts only then and
            // measures how far the count lags behind the writes.
            await Task.WhenAll(Enumerable.Range(0, 100).Select(liker => PutAsync(http, $"PostLikes/{post}/List/liker{liker}", "0")));
            var acknowledged = Stopwatch.StartNew();
            long? count;
            // A missing count is null, which differs from 100, so polling goes on. After 30 s the
            // round gives up, adds about 30,000 ms to the lags and is counted as wrong through the
            // last value read.
            while ((count = await CountAsync(http, post)) != 100 && acknowledged.Elapsed < TimeSpan.FromSeconds(30))
            {
                await Task.Delay(1);
            }
            lags.Add(acknowledged.Elapsed.TotalMilliseconds);
            wrong += count == 100 ? 0 : 1;
        }

        Console.WriteLine($"{"measure",-64} {"value",12}");
        Console.WriteLine($"{"small writes/s, 64 writers, path no trigger watches",-64} {plain,12:0}");
        Console.WriteLine($"{"small writes/s, 64 writers, like (outbox row + count upkeep)",-64} {watched,12:0}");
        Console.WriteLine($"{"ratio watched / unwatched",-64} {(watched / plain).ToString("0.00", CultureInfo.InvariantCulture),12}");
        Console.WriteLine($"{"100 likers at once: last ack to exact count, median",-64} {Stats.Median(lags),9:0.00} ms");
        Console.WriteLine($"{"100 likers at once: last ack to exact count, p99",-64} {Stats.Percentile(lags, 0.99),9:0.00} ms");
        Console.WriteLine($"{"rounds whose count did not end exact",-64} {wrong,12} of {rounds}");
        return wrong == 0 ? 0 : 1;
    }

    /// <summary>
    /// Each writer waits for its answer before the next write, so at most the given number of
    /// writes is in flight. Watched writes use a new liker key each time within a run, whereas
    /// plain ones cycle through 100 keys per writer.
    /// </summary>
    private static async Task<double> WritesPerSecondAsync(HttpClient http, int writers, TimeSpan duration, bool watched)
    {
        var count = 0L;
        var stopwatch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, writers).Select(async writer =>
        {
            for (var i = 0; stopwatch.Elapsed < duration; i++)
            {
                var path = watched ? $"PostLikes/warm/List/w{writer}x{i}" : $"writes/w{writer}/v{i % 100}";
                await PutAsync(http, path, "0");
                Interlocked.Increment(ref count);
            }
        }));
        // Writes begun before the deadline still finish and count, so the division uses the time
        // actually elapsed, not the requested duration.
        return count / stopwatch.Elapsed.TotalSeconds;
    }

    private static async Task<long?> CountAsync(HttpClient http, string post)
    {
        // A JSON null parses to a C# null, which is passed on as "no count yet".
        var node = JsonNode.Parse(await http.GetStringAsync($"/db/PostLikes/{post}/Count.json"));
        return node?.GetValue<long>();
    }

    private static async Task PutAsync(HttpClient http, string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.PutAsync($"/db/{path}.json?print=silent", content);
        response.EnsureSuccessStatusCode();
    }
}
