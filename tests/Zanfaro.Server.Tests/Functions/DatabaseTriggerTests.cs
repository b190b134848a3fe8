/*
 * Checks which events database writes raise, in what order, and what a trigger can read while it
 * runs. The server tests register a trigger, write over HTTP through SendAsync, and wait for the
 * RecordingTrigger to collect the expected number of events, because triggers run after the write
 * has been answered. One theory skips the server and feeds a DatabaseChange straight to
 * TriggerPattern.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Functions;

public sealed class DatabaseTriggerTests
{
    [Fact]
    public async Task TriggersRunAfterTheWriteIsCommittedInCommitOrder()
    {
        var messages = new RecordingTrigger("rooms/{roomId}/messages/{messageId}", TriggerKinds.Write);
        await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<IDatabaseTrigger>(messages));
        // The trigger has to be registered before the server exists, so its reader is set
        // afterwards. This must come before the first write, or the event would be recorded with
        // an empty string as the value seen.
        messages.Reader = server.Http;
        using var app = server.NewApp();
        var user = await app.Auth.SignInAnonymouslyAsync();
        // Sent with the first write alone, which gives that event an author; the patch goes
        // without one and its Author is null.
        var token = await app.Auth.GetIdTokenAsync(false, default);

        // Each write waits for its trigger, so what the trigger read is that write's committed value.
        await SendAsync(server, HttpMethod.Put, $"/db/rooms/r1/messages/m1.json?auth={token}", """{"text":"hello"}""");
        Assert.True(await Eventually.TrueAsync(() => messages.Seen.Count >= 1));
        await SendAsync(server, HttpMethod.Patch, "/db/rooms/r1/messages/m1.json", """{"text":"hello again"}""");
        Assert.True(await Eventually.TrueAsync(() => messages.Seen.Count >= 2));
        await SendAsync(server, HttpMethod.Delete, "/db/rooms/r1/messages/m1.json", null);
        Assert.True(await Eventually.TrueAsync(() => messages.Seen.Count >= 3));
        // Lets the dispatcher finish before the snapshot is taken, so a surplus event would show
        // up in the comparison below.
        await server.Service<DatabaseTriggerDispatcher>().DrainAsync();

        var seen = messages.Seen;
        Assert.Equal([TriggerKinds.Create, TriggerKinds.Update, TriggerKinds.Delete], seen.Select(s => s.Event.Kind));
        Assert.All(seen, s => Assert.Equal("rooms/r1/messages/m1", s.Event.Path));
        Assert.Equal("r1", seen[0].Event.Params["roomId"]);
        Assert.Equal("m1", seen[0].Event.Params["messageId"]);
        Assert.Equal(user.UserId, seen[0].Event.Author?.Uid);
        Assert.Null(seen[1].Event.Author);
        Assert.Equal("""{"text":"hello"}""", seen[0].Event.After!.ToJsonString());
        // The patch arrives as a change to the child it touched. Path stays at the pattern's
        // level, while ChangedPath and After describe the deeper "text" value.
        Assert.Equal("rooms/r1/messages/m1/text", seen[1].Event.ChangedPath);
        Assert.Equal("\"hello again\"", seen[1].Event.After!.ToJsonString());
        Assert.Null(seen[2].Event.After);
        Assert.Equal(["""{"text":"hello"}""", """{"text":"hello again"}""", "null"], seen.Select(s => s.SeenInDatabase));
    }

    [Fact]
    public async Task AWriteAboveThePatternFiresOncePerMatchingChild()
    {
        var messages = new RecordingTrigger("rooms/{roomId}/messages/{messageId}", TriggerKinds.Create | TriggerKinds.Delete);
        await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<IDatabaseTrigger>(messages));
        // Creates a and b under r1; r2 has no messages and raises nothing.
        await SendAsync(server, HttpMethod.Put, "/db/rooms.json", """{"r1":{"messages":{"a":1,"b":2}},"r2":{"title":"x"}}""");
        // Replaces {a:1,b:2} with {b:2,c:3}: a is deleted, c is created, and b is equal on both
        // sides and raises nothing. With the two creates before, that makes four events.
        await SendAsync(server, HttpMethod.Put, "/db/rooms/r1/messages.json", """{"b":2,"c":3}""");
        Assert.True(await Eventually.TrueAsync(() => messages.Seen.Count >= 4));
        await server.Service<DatabaseTriggerDispatcher>().DrainAsync();

        Assert.Equal(
            ["Create rooms/r1/messages/a", "Create rooms/r1/messages/b", "Delete rooms/r1/messages/a", "Create rooms/r1/messages/c"],
            messages.Seen.Select(s => $"{s.Event.Kind} {s.Event.Path}"));
    }

    /// <summary>
    /// Before and after are the values at the changed path, which may lie above or below the
    /// pattern. A change from 1 to 2 at a/1/b/deep is an Update of a/1/b, while removing all of "a"
    /// is a Delete for child 1, which had a "b", and nothing for child 2. An empty path is the
    /// root, and its row expects j before k although k is written first in the JSON.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> Matches => new()
    {
        // pattern, changed path, before, after, expected events
        { "a/{x}/b", "a/1/b", null, "1", "Create a/1/b x=1" },
        { "a/{x}/b", "a/1/c", null, "1", "" },
        { "a/{x}/b", "a/1/b/deep", "1", "2", "Update a/1/b x=1" },
        { "a/{x}/b", "a", """{"1":{"b":true},"2":{"c":true}}""", null, "Delete a/1/b x=1" },
        { "a/{x}/b", "a/1/b", "5", "5", "" },
        { "a/{x}", "", """{"a":{"k":1}}""", """{"a":{"k":2,"j":3}}""", "Create a/j x=j; Update a/k x=k" },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void PatternsMatchChangesAtTheirLevelAboveAndBelow(string pattern, string path, string? before, string? after, string expected)
    {
        // A null string means there is no value on that side, which is what turns a change into a
        // create or a delete.
        var change = new DatabaseChange(path, before is null ? null : JsonNode.Parse(before), after is null ? null : JsonNode.Parse(after));
        var events = new TriggerPattern(pattern).Events(change, null)
            .Select(e => $"{e.Kind} {e.Path} {string.Join(",", e.Params.Select(p => $"{p.Key}={p.Value}"))}");
        Assert.Equal(expected, string.Join("; ", events));
    }

    [Fact]
    public async Task AFailingTriggerDoesNotStopTheNext()
    {
        // Wants the same creates as the ThrowingTrigger registered before it, so both writes also
        // meet the failure.
        var after = new RecordingTrigger("log/{id}", TriggerKinds.Create);
        await using var server = await RunningServer.StartAsync(services: s =>
        {
            s.AddSingleton<IDatabaseTrigger>(new ThrowingTrigger());
            s.AddSingleton<IDatabaseTrigger>(after);
        });
        await SendAsync(server, HttpMethod.Put, "/db/log/one.json", "1");
        await SendAsync(server, HttpMethod.Put, "/db/log/two.json", "2");
        Assert.True(await Eventually.TrueAsync(() => after.Seen.Count >= 2));
        Assert.Equal(["log/one", "log/two"], after.Seen.Select(s => s.Event.Path));
    }

    /// <summary>
    /// Throws on a refused write, so the test stops there and does not wait for a trigger that
    /// cannot come. A null body sends no content, as the delete needs.
    /// </summary>
    private static async Task SendAsync(RunningServer server, HttpMethod method, string path, string? body)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        using var response = await server.Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    private sealed class ThrowingTrigger : IDatabaseTrigger
    {
        public string Pattern => "log/{id}";

        public TriggerKinds On => TriggerKinds.Create;

        /// <summary>
        /// Throws from the call itself, before any task is returned, so awaiting a task is not
        /// where the failure first appears.
        /// </summary>
        public Task HandleAsync(DatabaseTriggerEvent change, CancellationToken cancellationToken) => throw new InvalidOperationException("boom");
    }
}
