/*
 * Runs a private redis-server child process on loopback and takes the reference figures from it,
 * with the same loops and statistics as the database measurements. An instance comes only from
 * StartAsync, which returns it once the port accepts connections, or null when Redis is not
 * installed or does not come up. The instance owns the process and its temporary folder until
 * Dispose removes both.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Zanfaro.Bench.Server;

/// <summary>The same measurements through a local redis-server: SET throughput and pub/sub fan-out.</summary>
internal sealed class RedisBench : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private RedisBench(Process process, int port, string folder)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    /// <param name="fsyncEveryWrite">Append-only file with fsync on every write, as durable as the database's writes.</param>
    public static async Task<RedisBench?> StartAsync(bool fsyncEveryWrite)
    {
        // Without the binary the result is null, which the report turns into NaN and prints as a
        // dash.
        if (!File.Exists("/usr/bin/redis-server"))
        {
            return null;
        }
        var port = FreePort();
        var folder = Path.Combine(Path.GetTempPath(), "zanfaro-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var arguments = $"--port {port} --bind 127.0.0.1 --save \"\" --dir {folder} --maxclients 20000 " +
            (fsyncEveryWrite ? "--appendonly yes --appendfsync always" : "--appendonly no");
        var process = Process.Start(new ProcessStartInfo("/usr/bin/redis-server", arguments) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Keeps reading the redirected output, since a full pipe would block the server.
        _ = process.StandardOutput.ReadToEndAsync();
        // Up to 100 tries with 50 ms between them, so a server that refuses connections gets about
        // five seconds to start.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return new RedisBench(process, port, folder);
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        process.Kill();
        return null;
    }

    /// <summary>
    /// The writers share one connection, and each awaits its reply before the next SET, so up to
    /// `writers` commands are pending on it at once.
    /// </summary>
    public async Task<double> WritesPerSecondAsync(int writers, TimeSpan duration)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{Port}");
        var db = redis.GetDatabase();
        var count = 0L;
        var stopwatch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, writers).Select(async writer =>
        {
            for (var i = 0; stopwatch.Elapsed < duration; i++)
            {
                await db.StringSetAsync($"writes:w{writer}:v{i % 100}", $"{{\"n\":{i},\"at\":\"small value\"}}");
                Interlocked.Increment(ref count);
            }
        }));
        return count / stopwatch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Listeners are handlers spread over up to 100 connections (Redis delivers once per
    /// connection; the client library fans out to the handlers of that connection).
    /// </summary>
    public async Task<DatabaseBench.FanOutResult> FanOutAsync(int listeners, int writes)
    {
        var connections = new List<ConnectionMultiplexer>();
        // 1,000 listeners make 10 handlers on each of 100 connections, 10,000 make 100 on each;
        // below 100 listeners each has its own connection.
        for (var c = 0; c < Math.Min(listeners, 100); c++)
        {
            connections.Add(await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{Port}"));
        }
        var sent = new long[writes];
        var received = new int[writes];
        var latencies = new List<double>[writes];
        for (var i = 0; i < writes; i++)
        {
            latencies[i] = [];
        }
        var channel = RedisChannel.Literal("fan");
        for (var l = 0; l < listeners; l++)
        {
            // Awaiting each subscription puts the handlers in place before the first publish, so
            // no starting value or ready count is needed here.
            await connections[l % connections.Count].GetSubscriber().SubscribeAsync(channel, (_, message) =>
            {
                var now = Stopwatch.GetTimestamp();
                // The payload is the index of the write, which finds its send time and its sample
                // list.
                var index = (int)message;
                var latency = Stopwatch.GetElapsedTime(Volatile.Read(ref sent[index]), now).TotalMilliseconds;
                lock (latencies[index])
                {
                    latencies[index].Add(latency);
                }
                Interlocked.Increment(ref received[index]);
            });
        }
        using var publisher = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{Port}");
        for (var i = 0; i < writes; i++)
        {
            Volatile.Write(ref sent[i], Stopwatch.GetTimestamp());
            await publisher.GetSubscriber().PublishAsync(channel, i);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The next message waits until each handler has seen this one, so deliveries do not
            // overlap. After 30 seconds the loop moves on, and the sample count shows what
            // arrived.
            while (Volatile.Read(ref received[i]) < listeners && DateTime.UtcNow < deadline)
            {
                await Task.Delay(1);
            }
            await Task.Delay(20);
        }
        foreach (var connection in connections)
        {
            connection.Dispose();
        }
        var all = latencies.SelectMany(l => l).ToList();
        // Memory per stream is not measured for Redis, hence NaN.
        return new DatabaseBench.FanOutResult(Stats.Median(all), Stats.Percentile(all, 0.99), double.NaN, all.Count);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener closes on return, which releases the
    /// port for redis-server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The process must have exited before its folder is deleted, as it may still be writing there.
    /// </summary>
    public void Dispose()
    {
        process.Kill();
        process.WaitForExit();
        Directory.Delete(folder, recursive: true);
    }
}
