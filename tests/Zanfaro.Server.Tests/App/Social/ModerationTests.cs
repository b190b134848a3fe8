/*
 * Takes content reports from filing to closing. Players call "ReportContent" through the shared
 * world, and the tests read ModerationReports to see what was stored. Operators are played by
 * running the "reports" command in process on the data folder of the same running server, so its
 * changes can be read back through that server. Tests that file reports begin with a reset to the
 * seed, which holds a post and a message by B and a comment by C.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Hosting.Commands;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>
/// Reports through "ReportContent" by real players on the real server, and the operators' commands on its data
/// folder: the queue is filled only in the caller's name and emptied only by operators.
/// </summary>
public sealed class ModerationTests(SocialWorld world) : IClassFixture<SocialWorld>, IAsyncLifetime
{
    /// <summary>
    /// Keys are database paths, and names in braces are replaced by real ids when the world is
    /// reset. {AB} is the conversation of A and B, so C is a stranger to it.
    /// </summary>
    private const string Seed = """
        {
          "Users/{B}": {"UserID":"{B}","FullName":"Bo Birk"},
          "AllPosts/p1": {"Key":"p1","OwnerID":"{B}","ToUserID":"{B}","Type":0,"BodyTXT":"buy cheap coins"},
          "UserPosts/{B}/p1": 0,
          "PostComments/p1/List/-c1": {"UserID":"{C}","TargetId":"p1","Type":0,"BodyTXT":"rude comment"},
          "UserMessages/{AB}/List/-m1": {"UserID":"{B}","TargetId":"{AB}","Type":0,"BodyTXT":"a threat"}
        }
        """;

    // every test gets a minute of its own for the rate limit
    public Task InitializeAsync()
    {
        // The clock belongs to the shared world and doesn't return to its start between tests, so
        // each begins a minute after the point the last one reached.
        world.Server.Clock.Advance(TimeSpan.FromMinutes(1));
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Names no reporter: the server takes that from the signed-in caller. Placeholders such as
    /// {AB} may be used here, since the stored report holds the expanded id.
    /// </summary>
    private static JsonObject Report(string kind, string where, string item, string reason = "spam") =>
        new() { ["_kind"] = kind, ["_where"] = where, ["_item"] = item, ["_reason"] = reason };

    /// <summary>
    /// For reports that must succeed: any error fails the test, and the id is returned for the
    /// operator commands.
    /// </summary>
    private async Task<string> FileAsync(string player, JsonObject report)
    {
        var (result, error) = await world.CallAsync(player, "ReportContent", report);
        Assert.Null(error);
        return (string)result!["reportId"]!;
    }

    [Fact]
    public async Task A_report_keeps_the_caller_the_content_and_the_reason_and_is_filed_once()
    {
        await world.ResetAsync(Seed);

        // The spaces around the reason are there to be trimmed; the stored text below has none.
        var (first, error) = await world.CallAsync("A", "ReportContent", Report("message", "{AB}", "-m1", "  he threatens me  "));
        Assert.Null(error);
        Assert.True((bool)first!["new"]!);
        var id = (string)first["reportId"]!;

        var stored = (await world.ReadAsync("ModerationReports/" + id))!.AsObject();
        Assert.Equal("message", (string?)stored["Kind"]);
        Assert.Equal(world.Expand("{AB}"), (string?)stored["Where"]);
        Assert.Equal("-m1", (string?)stored["Item"]);
        Assert.Equal(world.Uid("A"), (string?)stored["Reporter"]);
        // The call doesn't say who wrote the message. Author and excerpt come from the stored
        // content, its UserID and BodyTXT.
        Assert.Equal(world.Uid("B"), (string?)stored["Author"]);
        Assert.Equal("a threat", (string?)stored["Excerpt"]);
        Assert.Equal("he threatens me", (string?)stored["Reason"]);
        Assert.Equal("open", (string?)stored["Status"]);

        // the same reporter again: the same report, unchanged
        var (again, _) = await world.CallAsync("A", "ReportContent", Report("message", "{AB}", "-m1", "and again"));
        Assert.Equal(id, (string?)again!["reportId"]);
        Assert.False((bool)again["new"]!);
        // Filing again doesn't rewrite the report, so the second reason is dropped.
        Assert.Equal("he threatens me", (string?)(await world.ReadAsync("ModerationReports/" + id))!["Reason"]);
        Assert.Single((await world.ReadAsync("ModerationReports"))!.AsObject());
    }

    /// <summary>
    /// A reporter id that isn't the caller's is refused even when it is a number instead of text.
    /// For C, a conversation that doesn't exist gives the same error as a foreign one, so the
    /// answer doesn't reveal which exist. Reporting oneself, an unknown kind, an id with path
    /// characters and a comment without its post are invalid arguments.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // caller, call data, error
        { "A", """{"_reporterId":"{B}","_kind":"post","_where":"","_item":"p1"}""", "PERMISSION_DENIED" },
        { "A", """{"_reporterId":7,"_kind":"post","_where":"","_item":"p1"}""", "PERMISSION_DENIED" },
        { "C", """{"_kind":"message","_where":"{AB}","_item":"-m1"}""", "PERMISSION_DENIED" },
        { "C", """{"_kind":"message","_where":"{AB}x","_item":"-m1"}""", "PERMISSION_DENIED" },
        { "A", """{"_kind":"post","_where":"","_item":"gone"}""", "NOT_FOUND" },
        { "A", """{"_kind":"comment","_where":"p1","_item":"-c9"}""", "NOT_FOUND" },
        { "A", """{"_kind":"user","_where":"","_item":"nosuchuser"}""", "NOT_FOUND" },
        { "A", """{"_kind":"user","_where":"","_item":"{A}"}""", "INVALID_ARGUMENT" },
        { "A", """{"_kind":"account","_where":"","_item":"p1"}""", "INVALID_ARGUMENT" },
        { "A", """{"_kind":"post","_where":"","_item":"p1/../x"}""", "INVALID_ARGUMENT" },
        { "A", """{"_kind":"comment","_where":"","_item":"-c1"}""", "INVALID_ARGUMENT" },
        { "A", """{"_kind":"post","_where":"","_item":"p1","_reason":"LONG"}""", "INVALID_ARGUMENT" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Forged_foreign_unknown_or_oversized_reports_are_refused_and_store_nothing(string caller, string data, string error)
    {
        await world.ResetAsync(Seed);

        // Swaps the marker LONG for 501 characters, a length that must be refused; the other rows
        // don't contain it.
        var call = (JsonObject)JsonNode.Parse(data.Replace("LONG", new string('x', 501), StringComparison.Ordinal))!;
        var (_, failed) = await world.CallAsync(caller, "ReportContent", call);

        Assert.Equal(error, failed);
        // The whole branch must be missing, so a refusal leaves not even a partial report.
        Assert.Null(await world.ReadAsync("ModerationReports"));
    }

    [Fact]
    public async Task Nobody_signed_in_reports_nothing()
    {
        await world.ResetAsync(Seed);
        // Uses the client directly, where a refusal arrives as an exception, unlike the error
        // value that world.CallAsync returns.
        var fault = await Assert.ThrowsAsync<Cloud.Functions.CloudFunctionsException>(() =>
            world.Nobody.Functions.GetHttpsCallable("ReportContent").CallAsync(JsonNode.Parse("""{"_kind":"post","_where":"","_item":"p1"}""")));
        Assert.Equal("UNAUTHENTICATED", fault.Status);
        Assert.Null(await world.ReadAsync("ModerationReports"));
    }

    [Fact]
    public async Task Operators_list_reports_remove_the_content_with_every_report_of_it_and_dismiss_the_rest()
    {
        await world.ResetAsync(Seed);
        // The tab and line break would split the tab-separated listing; it must print them as
        // spaces, "spam and scam".
        var postByA = await FileAsync("A", Report("post", "", "p1", "spam\tand\nscam"));
        var postByC = await FileAsync("C", Report("post", "", "p1"));
        var comment = await FileAsync("A", Report("comment", "p1", "-c1", "rude"));
        var player = await FileAsync("A", Report("user", "", "{B}", "impostor"));
        var folder = world.Server.Host.Options.DataFolder;

        var (code, output) = await RunAsync("reports", "list", "--data", folder);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("4 open.", lines[^1]);
        // Leaves out the summary line and indexes the rows by their first field, the report id.
        var byId = lines[..^1].Select(line => line.Split('\t')).ToDictionary(fields => fields[0]);
        Assert.Equal(new[] { postByA, postByC, comment, player }.Order(StringComparer.Ordinal), byId.Keys.Order(StringComparer.Ordinal));
        // The slice skips the id and the second field, which isn't checked. The rest is status,
        // kind, place, reporter, author, reason and excerpt.
        Assert.Equal(["open", "post", "p1", "by " + world.Uid("A"), "author " + world.Uid("B"), "spam and scam", "buy cheap coins"], byId[postByA][2..]);
        Assert.Equal(["open", "comment", "p1/-c1", "by " + world.Uid("A"), "author " + world.Uid("C"), "rude", "rude comment"], byId[comment][2..]);
        // For a player report the reported player is both place and author, and the excerpt is the
        // full name from the seed.
        Assert.Equal(["open", "user", world.Uid("B"), "by " + world.Uid("A"), "author " + world.Uid("B"), "impostor", "Bo Birk"], byId[player][2..]);

        // the post goes, with both reports of it; the server's upkeep then clears the wall entry
        (code, output) = await RunAsync("reports", "remove", postByC, "--data", folder);
        Assert.Equal(0, code);
        // Only postByC was named, yet the count is 2: removing the content closes A's report of
        // the same post as well.
        Assert.Equal("AllPosts/p1 removed; 2 open reports of it closed", output.Trim());
        Assert.Null(await world.ReadAsync("AllPosts/p1"));
        Assert.Equal("removed", (string?)(await world.ReadAsync($"ModerationReports/{postByA}/Status")));
        Assert.Equal("removed", (string?)(await world.ReadAsync($"ModerationReports/{postByC}/Status")));
        // Polled, because the running server clears the wall entry in the background after the
        // command has returned.
        Assert.True(await GoneAsync("UserPosts/{B}/p1"));

        // a player report names no content to remove: it is dismissed instead
        Assert.Equal(1, (await RunAsync("reports", "remove", player, "--data", folder)).Code);
        // The refused removal must leave the report open, so that it can still be dismissed.
        Assert.Equal("open", (string?)(await world.ReadAsync($"ModerationReports/{player}/Status")));
        Assert.Equal(0, (await RunAsync("reports", "dismiss", player, "--data", folder)).Code);
        // A closed report can't be dismissed twice; the second attempt fails with the same code as
        // an unknown id.
        Assert.Equal(1, (await RunAsync("reports", "dismiss", player, "--data", folder)).Code);
        Assert.Equal(1, (await RunAsync("reports", "remove", "nosuchreport", "--data", folder)).Code);

        (code, output) = await RunAsync("reports", "list", "--data", folder);
        Assert.Equal(0, code);
        // Of the four reports, two were closed with the post and one dismissed, so the comment's
        // is the only one listed.
        Assert.StartsWith(comment + "\t", output, StringComparison.Ordinal);
        Assert.EndsWith("1 open.", output.Trim(), StringComparison.Ordinal);
        (_, output) = await RunAsync("reports", "list", "--status", "all", "--data", folder);
        // Closed reports are kept: with "all" the four are still there.
        Assert.EndsWith("4 reports.", output.Trim(), StringComparison.Ordinal);
        // A bad option value is a usage error, apart from the code 1 given for reports that can't
        // be acted on.
        Assert.Equal(CommandTable.UsageError, (await RunAsync("reports", "list", "--status", "bogus", "--data", folder)).Code);
    }

    private async Task<bool> GoneAsync(string path)
    {
        // The deadline uses the real clock, since the server's test clock moves only when
        // advanced. The pause comes after each read, so a path that is already gone returns
        // without waiting.
        for (var deadline = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < deadline; await Task.Delay(100))
        {
            if (await world.ReadAsync(path) is null)
            {
                return true;
            }
        }
        return false;
    }

    private static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ServerCommands.Create().RunAsync(args, output, error, CancellationToken.None);
        // Output comes first and errors after it, so an unexpected error would spoil the checks on
        // how the text ends.
        return (code, output + error.ToString());
    }
}
