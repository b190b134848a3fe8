/*
 * Measures the server from outside over HTTP/2 in two ways: how many small PUTs finish per second,
 * and how long a write takes to reach open event streams. The fan-out run opens its streams first,
 * waits until each has delivered its starting value, then writes one number at a time. That number
 * is an index into the arrays shared by the writing loop and the listener tasks, so a listener can
 * look up when the write it just received was sent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.ServerSentEvents;
using System.Text;

namespace Zanfaro.Bench.Server;

/// <summary>Small writes and write-to-listener latency against the server over HTTP/2 on loopback.</summary>
internal static class DatabaseBench
{
    /// <summary>
    /// The exact version policy makes a request fail rather than fall back to HTTP/1.1, and the
    /// handler may open further connections once one has no free streams.
    /// </summary>
    public static HttpClient Client(string origin) => new(new SocketsHttpHandler
    {
        EnableMultipleHttp2Connections = true,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
    })
    {
        BaseAddress = new Uri(origin),
        DefaultRequestVersion = HttpVersion.Version20,
        DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        Timeout = TimeSpan.FromMinutes(2),
    };

    /// <summary>
    /// Each writer sends its next PUT only after the last was answered, so at most `writers`
    /// requests are in flight. The divisor is read after the last writer ends, so writes that
    /// finish past the duration count together with their time.
    /// </summary>
    public static async Task<double> WritesPerSecondAsync(HttpClient http, int writers, TimeSpan duration)
    {
        var count = 0L;
        var stopwatch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, writers).Select(async writer =>
        {
            for (var i = 0; stopwatch.Elapsed < duration; i++)
            {
                using var content = new StringContent($"{{\"n\":{i},\"at\":\"small value\"}}", Encoding.UTF8, "application/json");
                // Each writer cycles through 100 keys of its own: its write 250 goes to v50 again.
                using var response = await http.PutAsync($"/db/writes/w{writer}/v{i % 100}.json?print=silent", content);
                response.EnsureSuccessStatusCode();
                Interlocked.Increment(ref count);
            }
        }));
        return count / stopwatch.Elapsed.TotalSeconds;
    }

    public sealed record FanOutResult(double MedianMs, double P99Ms, double BytesPerStream, int Samples);

    public static async Task<FanOutResult> FanOutAsync(ServerProcess server, int listeners, int writes)
    {
        // One client per 1,000 listeners, at least one: 10,000 listeners share 10 clients, 500 use
        // one.
        var clients = Enumerable.Range(0, Math.Max(1, listeners / 1000)).Select(_ => Client(server.Origin)).ToList();
        var writer = Client(server.Origin);
        using var stop = new CancellationTokenSource();
        var sent = new long[writes];
        var received = new int[writes];
        var latencies = new List<double>[writes];
        for (var i = 0; i < writes; i++)
        {
            latencies[i] = [];
        }
        // A negative value marks a stream's opening event, which sets it apart from the timed
        // writes 0, 1, 2 and so on.
        using (var reset = new StringContent("-1"))
        {
            (await writer.PutAsync("/db/fan.json", reset)).EnsureSuccessStatusCode();
        }
        GC.Collect();
        var memoryBefore = server.ResidentBytes;
        var ready = 0;
        var tasks = new List<Task>(listeners);
        for (var l = 0; l < listeners; l++)
        {
            var http = clients[l % clients.Count];
            tasks.Add(Task.Run(async () =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, "/db/fan.json");
                request.Headers.Accept.ParseAdd("text/event-stream");
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                await using var body = await response.Content.ReadAsStreamAsync(stop.Token);
                try
                {
                    await foreach (var item in SseParser.Create(body).EnumerateAsync(stop.Token))
                    {
                        if (item.EventType != "put")
                        {
                            continue;
                        }
                        // Taken before parsing, so that the parsing is not part of the latency.
                        var now = Stopwatch.GetTimestamp();
                        var data = item.Data;
                        // Skips the 7 characters of "data": and drops the closing brace. In
                        // {"path":"/","data":12} the number starts at 19 of 22 characters, which
                        // leaves 2 to parse. The value must be a whole number and the last member.
                        var start = data.IndexOf("\"data\":", StringComparison.Ordinal) + 7;
                        var index = int.Parse(data.AsSpan(start, data.Length - start - 1));
                        if (index < 0)
                        {
                            Interlocked.Increment(ref ready);
                            continue;
                        }
                        var latency = Stopwatch.GetElapsedTime(Volatile.Read(ref sent[index]), now).TotalMilliseconds;
                        lock (latencies[index])
                        {
                            latencies[index].Add(latency);
                        }
                        // Counted after the sample is stored, so a full count means the samples of
                        // this write are all in the list.
                        Interlocked.Increment(ref received[index]);
                    }
                }
                catch (OperationCanceledException)
                {
                }
            }));
        }
        var openDeadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (Volatile.Read(ref ready) < listeners && DateTime.UtcNow < openDeadline)
        {
            await Task.Delay(50);
        }
        if (ready < listeners)
        {
            throw new InvalidOperationException($"only {ready} of {listeners} streams opened");
        }
        await Task.Delay(500);
        var memoryAfter = server.ResidentBytes;

        for (var i = 0; i < writes; i++)
        {
            // Stamped before the PUT starts, so the latency covers the request as well as the
            // delivery.
            Volatile.Write(ref sent[i], Stopwatch.GetTimestamp());
            using (var content = new StringContent(i.ToString()))
            {
                (await writer.PutAsync("/db/fan.json?print=silent", content)).EnsureSuccessStatusCode();
            }
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Volatile.Read(ref received[i]) < listeners && DateTime.UtcNow < deadline)
            {
                await Task.Delay(1);
            }
            await Task.Delay(20);
        }
        stop.Cancel();
        // The empty continuations complete even when a listener was cancelled or failed, so this
        // wait does not throw.
        await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { })));
        foreach (var client in clients)
        {
            client.Dispose();
        }
        writer.Dispose();
        var all = latencies.SelectMany(l => l).ToList();
        return new FanOutResult(Stats.Median(all), Stats.Percentile(all, 0.99), (memoryAfter - memoryBefore) / (double)listeners, all.Count);
    }
}
