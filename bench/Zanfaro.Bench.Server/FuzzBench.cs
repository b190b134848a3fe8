using Zanfaro.Bench.Fuzz;

namespace Zanfaro.Bench.Server;

/// <summary>The full fuzz campaign against the server executable in a child process on loopback.</summary>
internal static class FuzzBench
{
    public const string Bucket = "zanfaro-fuzz.appspot.com";

    /// <summary>The campaign twice: with rules that open the database and a storage folder (to reach the writes), and with the shipped rules.</summary>
    /// <returns>The number of faults: answers of 500 or more and requests without an answer.</returns>
    public static async Task<int> RunAsync(int perFamily, int seed, int parallel)
    {
        var faults = 0;
        foreach (var (label, rules) in new[] { ("open rules", (string?)FuzzCampaign.Rules), ("shipped rules", null) })
        {
            using var server = await ServerProcess.StartAsync(rules);
            using var http = FuzzCampaign.Client(server.Origin, parallel);
            var campaign = new FuzzCampaign(http, Bucket);
            var context = await campaign.PrepareAsync([], CancellationToken.None);
            Console.WriteLine($"fuzz, {label}: {perFamily} requests per family, seed {seed}, {parallel} at a time, {context.IdTokens.Count} accounts, against {server.Origin}");
            var report = await campaign.RunAsync(context, perFamily, seed, parallel, CancellationToken.None);
            Console.WriteLine(report);
            Console.WriteLine($"server resident memory after the run: {server.ResidentBytes / (1024 * 1024)} MiB");
            Console.WriteLine();
            faults += report.Faults;
        }
        return faults;
    }
}
