/*
 * Runs operator commands in-process against a throwaway data folder and checks their exit codes,
 * output and effect on the stored database. The constructor creates the database first, once per
 * test because xUnit builds a new instance for each, and Dispose removes the folder. Commands go
 * through RunAsync, which captures both writers, so a test seeds with db set, runs the command in
 * question and reads back with db get.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Zanfaro.Server.Database;
using Zanfaro.Server.Hosting.Commands;

namespace Zanfaro.Server.Tests.Database;

public sealed class OperatorCommandTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "zanfaro-cli-" + Guid.NewGuid().ToString("N"));

    private readonly CommandTable commands = ServerCommands.Create();

    public OperatorCommandTests()
    {
        // Operator commands work on a server's data folder: create its database as a first start would.
        DatabaseServiceExtensions.OpenForOperators(data, NullLoggerFactory.Instance).DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are disposed, and on
        // Windows an open file makes the recursive delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
    }

    private async Task<(int Code, string Out, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Appending --data last lets tests pass only the command itself while all commands of one
        // test work on the same folder.
        var code = await commands.RunAsync([.. args, "--data", data], output, error, CancellationToken.None);
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    private static string Record(string stamp, int state) =>
        $"{{\"situationText\":\"text {stamp}\",\"language\":\"English\",\"addedByUser\":\"P\",\"uploadedTime\":\"{stamp}\",\"verifiedState\":{state}}}";

    [Fact]
    public async Task Db_set_and_get_write_and_read_as_admin()
    {
        Assert.Equal(0, (await RunAsync("db", "set", "a/b", "{\"c\":[1,2]}")).Code);
        // Arrays are stored as objects keyed by index, so [1,2] comes back as {"0":1,"1":2}.
        Assert.Equal((0, "{\"c\":{\"0\":1,\"1\":2}}", ""), await RunAsync("db", "get", "a/b"));
        var bad = await RunAsync("db", "set", "a/b", "{\"x.y\":1}");
        Assert.Equal(2, bad.Code);
        Assert.Contains("contains '.'", bad.Error);
    }

    [Fact]
    public async Task Moderation_lists_waiting_submissions_and_sets_both_copies()
    {
        const string first = "202603011200001111";
        const string second = "202603021200002222";
        const string done = "202602011200003333";
        // The seeds cover three cases: first exists only under its user, second also has a shared
        // copy, and done already has state 1. lastSituation sits beside the submissions without
        // being one, so the listing must skip it.
        await RunAsync("db", "set", $"allSituations/u1/{first}", Record(first, 0));
        await RunAsync("db", "set", $"allSituations/u1/lastSituation/id", $"\"{first}\"");
        await RunAsync("db", "set", $"allSituations/u2/{second}", Record(second, 0));
        await RunAsync("db", "set", $"allVerifiedSituations/{second}", Record(second, 0));
        await RunAsync("db", "set", $"allSituations/u2/{done}", Record(done, 1));

        var list = await RunAsync("situations", "list");
        Assert.Equal([first, second], list.Out.Split('\n').Select(line => line.Split('\t')[0]));
        Assert.Contains("u1", list.Out);

        // A bare id is enough to find the submission. The shared copy did not exist before, so
        // approval has to create it with the whole record, not just the state.
        Assert.Equal(0, (await RunAsync("situations", "approve", first)).Code);
        Assert.Equal("1", (await RunAsync("db", "get", $"allSituations/u1/{first}/verifiedState")).Out);
        var shared = JsonNode.Parse((await RunAsync("db", "get", $"allVerifiedSituations/{first}")).Out)!;
        Assert.Equal(1, shared["verifiedState"]!.GetValue<int>());
        Assert.Equal($"text {first}", shared["situationText"]!.GetValue<string>());

        // Here the submission is named as user/id, and its shared copy already exists, so both
        // copies must change to 2.
        Assert.Equal(0, (await RunAsync("situations", "reject", $"u2/{second}")).Code);
        Assert.Equal("2", (await RunAsync("db", "get", $"allSituations/u2/{second}/verifiedState")).Out);
        Assert.Equal("2", (await RunAsync("db", "get", $"allVerifiedSituations/{second}/verifiedState")).Out);

        Assert.Equal("", (await RunAsync("situations", "list")).Out);
        Assert.Equal(1, (await RunAsync("situations", "approve", "209901011200000000")).Code);
    }
}
