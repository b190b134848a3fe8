/*
 * Sends real HTTP requests to a database server that runs with its default access rules, and
 * checks which are granted. DefaultRulesFixture starts one server for the class, and the tests
 * keep apart by signing up new players each time. Most checks go through StatusAsync, which
 * returns the status and also verifies the body of a refusal. Where a refused write might have
 * left traces, the stored value is read back afterwards.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Tests.Database;

/// <summary>The shipped server's rules on a real server with real accounts.</summary>
public sealed class DefaultRulesFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public DatabaseServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await DatabaseServer.StartAsync(rules: null);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class AccessRulesTests(DefaultRulesFixture fixture) : IClassFixture<DefaultRulesFixture>
{
    /// <summary>
    /// Serves as both the key and the uploadedTime of a submission, which the rules require to be
    /// equal.
    /// </summary>
    private const string Stamp = "202603011200001234";

    private DatabaseServer Server => fixture.Server;

    /// <summary>
    /// With its defaults this builds a submission that the rules accept under a matching key. Each
    /// refused case changes one argument, so the refusal points to one rule.
    /// </summary>
    private static string Situation(string stamp, int state = 0, string text = "A situation text that is long enough to pass the rule.") =>
        new JsonObject
        {
            ["situationText"] = text, ["language"] = "English", ["addedDate"] = "2026:03:01 12:00:00", ["addedByUser"] = "Guest",
            ["userEmail"] = "a@b.c", ["uploadedTime"] = stamp, ["situationType"] = "None", ["verifiedState"] = state,
        }.ToJsonString();

    /// <summary>
    /// A refusal by the rules is a 401, and its body must be exactly this JSON. Checking it here
    /// covers each call made through the helper.
    /// </summary>
    private async Task<HttpStatusCode> StatusAsync(HttpMethod method, string location, string? json, string? token)
    {
        using var response = await Server.SendAsync(method, location, json, token);
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            Assert.Equal("{\"error\":\"Permission denied\"}", await response.Content.ReadAsStringAsync());
        }
        return response.StatusCode;
    }

    [Fact]
    public async Task Players_write_only_their_own_record_and_signed_in_players_read_the_board()
    {
        var (me, myToken) = await Server.SignUpAsync();
        var (other, otherToken) = await Server.SignUpAsync();
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Put, $"users/{me}.json", "{\"username\":\"Me\",\"rating\":7,\"money\":1500}", myToken));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Put, $"users/{other}/rating.json", "3", otherToken));
        // A patch merges: money becomes 10 while the rating of 7 stays, and both values matter for
        // the board check below. Writing verified as 0 is allowed, as it grants nothing.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Patch, $"users/{me}.json", "{\"money\":10,\"verified\":0}", myToken));
        // the verified mark comes from moderation only
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Patch, $"users/{me}.json", "{\"verified\":1}", myToken));

        // Each request from here to the anonymous read breaks a rule in its own way: another
        // player's record, the whole users node, a rating that is text, a verified value of 2, or
        // no token.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"users/{other}/money.json", "1", myToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Delete, $"users/{other}.json", null, myToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"users.json", "{}", myToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"users/{me}/rating.json", "\"high\"", myToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"users/{me}/verified.json", "2", myToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"users/{me}/rating.json", "1", null));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Get, "users.json", null, null));

        // records are private to their owners; the board is what everyone signed in reads
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Get, $"users/{me}.json", null, otherToken));
        // Asking through a query must not open what a plain read refuses.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Get, "users.json?orderBy=\"rating\"", null, otherToken));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Get, $"users/{me}.json", null, myToken));
        // Not even the player's own board row may be written directly, or ratings could be set
        // without going through the record.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"leaderboard/{me}/rating.json", "99", myToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Get, "leaderboard.json", null, null));
        // the server copies the record to the board after the commit
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var board = await BoardTopAsync(otherToken);
        // Waits for the value 10 and not merely for the row, because the earlier write with 1500
        // may reach the board first. After 20 seconds the loop gives up and the assertions below
        // report the failure.
        while (board[me]?["money"]?.GetValue<int>() != 10 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
            board = await BoardTopAsync(otherToken);
        }
        // The query keeps one row, the highest rating: 7 for this player against 3 for the other.
        // The tests share the server, so a rating above 7 stored by another test would break this.
        Assert.Equal([me], board.Select(member => member.Key));
        Assert.Equal(10, board[me]!["money"]!.GetValue<int>());
    }

    /// <summary>
    /// Rows are ordered by rising rating, so limitToLast=1 leaves the top player.
    /// </summary>
    private async Task<JsonObject> BoardTopAsync(string token) =>
        JsonNode.Parse(await Server.GetJsonAsync("leaderboard.json?orderBy=\"rating\"&limitToLast=1", token))!.AsObject();

    [Fact]
    public async Task A_write_to_a_parent_is_allowed_when_every_changed_child_is_granted()
    {
        var (me, myToken) = await Server.SignUpAsync();
        var (other, otherToken) = await Server.SignUpAsync();
        // The key is a path, so this patch at users changes only the player's own rating. It is
        // granted although writing the users node as a whole is not.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Patch, "users.json", $"{{\"{me}/rating\":4}}", myToken));
        // One refused path refuses the whole update. The reads below prove it: the own rating is
        // still 4, not 5, and the other player has none.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Patch, "users.json", $"{{\"{me}/rating\":5,\"{other}/rating\":9}}", myToken));
        Assert.Equal("4", await Server.GetJsonAsync($"users/{me}/rating.json", myToken));
        Assert.Equal("null", await Server.GetJsonAsync($"users/{other}/rating.json", otherToken));
    }

    [Fact]
    public async Task Submissions_are_written_by_their_owner_in_waiting_state_only()
    {
        var (me, token) = await Server.SignUpAsync();
        var (other, otherToken) = await Server.SignUpAsync();
        // The accepted writes come first, so the refused ones below meet an existing submission.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Put, $"allSituations/{me}/{Stamp}.json", Situation(Stamp), token));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Put, $"allSituations/{me}/lastSituation/id.json", $"\"{Stamp}\"", token));

        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"allSituations/{other}/{Stamp}.json", Situation(Stamp), token));
        // Moving a submission out of the waiting state is refused both for the single field and,
        // in the next request, as part of a full replacement.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"allSituations/{me}/{Stamp}/verifiedState.json", "1", token));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"allSituations/{me}/{Stamp}.json", Situation(Stamp, state: 1), token));
        // Key and uploadedTime agree here, so it is the short key itself that is refused.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"allSituations/{me}/123.json", Situation("123"), token));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"allSituations/{me}/{Stamp}.json", Situation(Stamp, text: "too short"), token));
        // The stamp is well formed but differs from the key it is stored under.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"allSituations/{me}/{Stamp}.json", Situation("202603011200009999"), token));

        // Players cannot publish to the verified list themselves, though any signed-in player may
        // read it.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Put, $"allVerifiedSituations/{Stamp}.json", Situation(Stamp), token));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Get, "allVerifiedSituations.json?orderBy=\"uploadedTime\"", null, otherToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Get, $"allSituations/{me}.json", null, otherToken));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(HttpMethod.Get, "allVerifiedSituations.json", null, null));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(HttpMethod.Get, $"allSituations/{me}.json", null, token));
    }

    /// <summary>
    /// The rows are the root written in two ways, a path no rule mentions, and a key with an
    /// encoded slash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".json")]
    [InlineData("anything/else.json")]
    [InlineData("users%2Fx.json")]
    public async Task Paths_without_a_grant_are_refused(string location)
    {
        var (_, token) = await Server.SignUpAsync();
        using var get = await Server.SendAsync(HttpMethod.Get, location, token: token);
        // Both codes are accepted because a malformed path may be turned down before the rules are
        // consulted. What counts is that neither the read nor the write succeeds.
        Assert.True(get.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest, get.StatusCode.ToString());
        using var put = await Server.SendAsync(HttpMethod.Put, location, "1", token);
        Assert.True(put.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest, put.StatusCode.ToString());
    }

    [Theory]
    [InlineData("not-a-jwt")]
    [InlineData("eyJhbGciOiJub25lIiwidHlwIjoiSldUIn0.eyJzdWIiOiJ4IiwidXNlcl9pZCI6IngifQ.")]
    public async Task Forged_tokens_are_refused_and_change_nothing(string forged)
    {
        var (me, token) = await Server.SignUpAsync();
        // Sets a known value, so that a write let through by mistake would show as 99.
        await Server.PutAsync($"users/{me}/rating.json", "1", token);
        // A token signed by someone else: the real token with its payload swapped.
        var parts = token.Split('.');
        // Header and signature stay those of the real token, so the signature no longer fits the
        // payload. Base64url in a JWT has no padding, hence the trimmed equals signs.
        var swapped = parts[0] + "." + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"sub\":\"x\",\"user_id\":\"x\"}")).TrimEnd('=') + "." + parts[2];
        foreach (var bad in new[] { forged, swapped })
        {
            // Sent directly rather than through StatusAsync, so only the status is checked and not
            // the wording of the refusal.
            using var response = await Server.SendAsync(HttpMethod.Put, $"users/{me}/rating.json", "99", bad);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        Assert.Equal("1", await Server.GetJsonAsync($"users/{me}/rating.json", token));
    }
}
