using System.Globalization;
using Zanfaro.Bench.Server;

// Realtime database on loopback against a local Redis as the reference. Run in Release:
//   bash bench/setup-redis.sh && dotnet run -c Release --project bench/Zanfaro.Bench.Server
// The fuzz campaign instead (exit code 1 when any answer is 500 or more, or missing):
//   dotnet run -c Release --project bench/Zanfaro.Bench.Server -- fuzz [requests per family] [seed] [parallel]
// The durable upkeep (outbox cost per write, like count lag after 100 likers at once; exit 1 unless every count ends exact):
//   dotnet run -c Release --project bench/Zanfaro.Bench.Server -- upkeep [rounds] [seconds]
if (args.Length > 0 && args[0] == "upkeep")
{
    return await UpkeepBench.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50,
        TimeSpan.FromSeconds(args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 4));
}
if (args.Length > 0 && args[0] == "fuzz")
{
    int Argument(int index, int fallback) => args.Length > index ? int.Parse(args[index], CultureInfo.InvariantCulture) : fallback;
    var faults = await FuzzBench.RunAsync(Argument(1, 10_000), Argument(2, 20261224), Argument(3, 16));
    return faults == 0 ? 0 : 1;
}

// The social server side on the shipped rules (video conversion against ffmpeg alone, paced heartbeats):
//   dotnet run -c Release --project bench/Zanfaro.Bench.Server -- social [heartbeats per second] [no-video]
if (args.Length > 0 && args[0] == "social")
{
    await SocialBench.RunAsync(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000, !args.Contains("no-video"));
    return 0;
}

var duration = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 4);
var rows = new List<(string Measure, double Ours, double Redis, string Unit)>();

using (var server = await ServerProcess.StartAsync())
{
    using var http = DatabaseBench.Client(server.Origin);
    await DatabaseBench.WritesPerSecondAsync(http, 8, TimeSpan.FromSeconds(1));
    var ours1 = await DatabaseBench.WritesPerSecondAsync(http, 1, duration);
    var ours64 = await DatabaseBench.WritesPerSecondAsync(http, 64, duration);
    var fan1k = await DatabaseBench.FanOutAsync(server, 1000, 20);
    var fan10k = await DatabaseBench.FanOutAsync(server, 10_000, 10);

    using var durable = await RedisBench.StartAsync(fsyncEveryWrite: true);
    using var plain = await RedisBench.StartAsync(fsyncEveryWrite: false);
    var redis1 = durable is null ? double.NaN : await durable.WritesPerSecondAsync(1, duration);
    var redis64 = durable is null ? double.NaN : await durable.WritesPerSecondAsync(64, duration);
    var redisPlain64 = plain is null ? double.NaN : await plain.WritesPerSecondAsync(64, duration);
    var redisFan1k = plain is null ? null : await plain.FanOutAsync(1000, 20);
    var redisFan10k = plain is null ? null : await plain.FanOutAsync(10_000, 10);

    rows.Add(("small writes/s, 1 writer (Redis: AOF fsync always)", ours1, redis1, "/s"));
    rows.Add(("small writes/s, 64 writers (Redis: AOF fsync always)", ours64, redis64, "/s"));
    rows.Add(("small writes/s, 64 writers (Redis: no persistence)", ours64, redisPlain64, "/s"));
    rows.Add(("write→event median, 1,000 listeners", fan1k.MedianMs, redisFan1k?.MedianMs ?? double.NaN, "ms"));
    rows.Add(("write→event p99, 1,000 listeners", fan1k.P99Ms, redisFan1k?.P99Ms ?? double.NaN, "ms"));
    rows.Add(("write→event median, 10,000 listeners", fan10k.MedianMs, redisFan10k?.MedianMs ?? double.NaN, "ms"));
    rows.Add(("write→event p99, 10,000 listeners", fan10k.P99Ms, redisFan10k?.P99Ms ?? double.NaN, "ms"));
    rows.Add(("server memory per open stream (1,000)", fan1k.BytesPerStream / 1024, double.NaN, "KiB"));
    rows.Add(("server memory per open stream (10,000)", fan10k.BytesPerStream / 1024, double.NaN, "KiB"));
    Console.WriteLine($"samples: fan-out 1k {fan1k.Samples}, 10k {fan10k.Samples}; Redis 1k {redisFan1k?.Samples}, 10k {redisFan10k?.Samples}");
}

using (var server = await ServerProcess.StartAsync(environment: SignInBench.Settings))
{
    var (knownMs, unknownMs) = await SignInBench.FailedSignInMediansAsync(server, 30);
    rows.Add(("failed sign-in median, known e-mail", knownMs, double.NaN, "ms"));
    rows.Add(("failed sign-in median, unknown e-mail", unknownMs, double.NaN, "ms"));
}

Console.WriteLine();
Console.WriteLine($"{"measure",-56} {"Zanfaro",12} {"Redis",12} {"ratio",8}");
foreach (var (measure, ours, redis, unit) in rows)
{
    var ratio = double.IsNaN(redis) || redis == 0 ? "" : (ours / redis).ToString("0.00", CultureInfo.InvariantCulture);
    Console.WriteLine($"{measure,-56} {Format(ours, unit),12} {Format(redis, unit),12} {ratio,8}");
}

return 0;

static string Format(double value, string unit) =>
    double.IsNaN(value) ? "-" : value.ToString(value >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture) + " " + unit;
