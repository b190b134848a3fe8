/*
 * Checks the event streams that report changes to a location as they happen. The fixture starts
 * one server for the class, and EventStream opens a stream and copies its events into a channel on
 * a background task. NextAsync and EndedAsync take from that channel with a time limit, so an
 * event that never comes fails the test instead of hanging it. A test opens its stream, consumes
 * the initial put, then writes and expects the resulting events in order.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.ServerSentEvents;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Zanfaro.Server.Tests.Database;

public sealed class StreamServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Reading guarded depends on an entry for the user under acl, so deleting that entry withdraws
    /// access from an open stream without touching guarded itself.
    /// </summary>
    public const string Rules = """
        {
          "rules": {
            "open": { ".read": true, ".write": true, "list": { ".indexOn": ["n"] } },
            "acl": { ".write": true },
            "guarded": { ".read": "auth != null && root.child('acl').child(auth.uid).exists()", ".write": true }
          }
        }
        """;

    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs the tests of the
    /// class.
    /// </summary>
    public DatabaseServer Server { get; private set; } = null!;

    /// <summary>
    /// The short interval lets a test see a keep-alive within a fraction of a second; it also means
    /// that keep-alives turn up between other events, which NextAsync has to skip.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await DatabaseServer.StartAsync(Rules, options => options.Database.KeepAliveSeconds = 0.3);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>An open event stream read on a background task.</summary>
public sealed class EventStream : IAsyncDisposable
{
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Being unbounded, the channel accepts every event at once, so the background reader does not
    /// wait for the test to catch up.
    /// </summary>
    private readonly Channel<(string Event, string Data)> events = Channel.CreateUnbounded<(string, string)>();
    private readonly HttpResponseMessage response;
    private readonly Task reader;

    private EventStream(HttpResponseMessage response)
    {
        this.response = response;
        reader = Task.Run(async () =>
        {
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(stop.Token);
                await foreach (var item in SseParser.Create(body).EnumerateAsync(stop.Token))
                {
                    events.Writer.TryWrite((item.EventType, item.Data));
                }
            }
            catch (Exception fault) when (fault is OperationCanceledException or IOException or HttpRequestException)
            {
            }
            // Reached when the server ends the stream and when cancellation or a broken connection
            // stops the read. Completing the channel is what lets EndedAsync return. A fault of
            // another type skips this line and comes out of the await in DisposeAsync.
            events.Writer.TryComplete();
        });
    }

    public static async Task<EventStream> OpenAsync(HttpClient http, string location)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/db/" + location);
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returning at the headers is necessary because the body stays open for as long as the
        // stream lives.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType!.MediaType);
        return new EventStream(response);
    }

    /// <summary>The next event other than keep-alive (unless asked for), within 10 s.</summary>
    public async Task<(string Event, string Data)> NextAsync(bool keepAlives = false)
    {
        // The limit covers the whole call, so keep-alives that are skipped do not extend the wait.
        // Running out of time throws, as does reading after the stream has ended and its events
        // are used up.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var item = await events.Reader.ReadAsync(timeout.Token);
            if (keepAlives || item.Item1 != "keep-alive")
            {
                return item;
            }
        }
    }

    /// <summary>True when the server ended the stream (within 10 s).</summary>
    public async Task<bool> EndedAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Leftover events are thrown away; the wait gives false only when the channel is completed
        // and empty. A stream that stays open ends in a cancellation exception, so the method does
        // not return false.
        while (await events.Reader.WaitToReadAsync(timeout.Token))
        {
            events.Reader.TryRead(out _);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // The read has to be stopped before the reader is awaited, since on a quiet stream that
        // task would otherwise not finish.
        stop.Cancel();
        response.Dispose();
        await reader;
    }
}

public sealed class StreamTests(StreamServerFixture fixture) : IClassFixture<StreamServerFixture>
{
    private DatabaseServer Server => fixture.Server;

    private static string Unique() => "open/s" + Guid.NewGuid().ToString("N")[..10];

    [Fact]
    public async Task Streams_send_the_value_then_puts_and_patches_relative_to_the_location()
    {
        var location = Unique();
        await Server.PutAsync(location + "/here.json", "{\"a\":1}");
        await using var stream = await EventStream.OpenAsync(Server.Http, location + "/here.json");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":{\"a\":1}}"), await stream.NextAsync());

        // Paths in events are relative to the streamed location: a write to here/b/c arrives as
        // /b/c.
        await Server.PutAsync(location + "/here/b/c.json", "2");
        Assert.Equal(("put", "{\"path\":\"/b/c\",\"data\":2}"), await stream.NextAsync());
        using (await Server.SendAsync(HttpMethod.Patch, location + "/here.json", "{\"a\":null,\"d/e\":3}"))
        {
        }
        Assert.Equal(("patch", "{\"path\":\"/\",\"data\":{\"a\":null,\"d/e\":3}}"), await stream.NextAsync());
        // The patch is made one level above the stream, so only its part below here is passed on,
        // with that prefix removed: here/x becomes x, and elsewhere is left out.
        using (await Server.SendAsync(HttpMethod.Patch, location + ".json", "{\"here/x\":4,\"elsewhere\":5}"))
        {
        }
        Assert.Equal(("patch", "{\"path\":\"/\",\"data\":{\"x\":4}}"), await stream.NextAsync());
        // A put above the location reaches the stream as a put of its own new value at the root
        // path.
        await Server.PutAsync(location + ".json", "{\"here\":{\"only\":true}}");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":{\"only\":true}}"), await stream.NextAsync());
        // A write to a sibling must send nothing; if it did, that event would arrive before the
        // one expected for the delete.
        await Server.PutAsync(location + "/other.json", "1");
        using (await Server.SendAsync(HttpMethod.Delete, location + "/here.json"))
        {
        }
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":null}"), await stream.NextAsync());
        Assert.Equal(("keep-alive", "null"), await stream.NextAsync(keepAlives: true));
    }

    [Fact]
    public async Task A_query_stream_follows_its_window()
    {
        var list = "open/list";
        await Server.PutAsync(list + ".json", "{\"a\":{\"n\":1},\"b\":{\"n\":2},\"c\":{\"n\":3}}");
        await using var stream = await EventStream.OpenAsync(Server.Http, list + ".json?orderBy=%22n%22&limitToLast=2");
        Assert.Equal(("put", "{\"path\":\"/\",\"data\":{\"b\":{\"n\":2},\"c\":{\"n\":3}}}"), await stream.NextAsync());
        // Raising a from 1 to 10 moves it into the last two by n and pushes b out, so one patch
        // carries a's value and a null for b.
        await Server.PutAsync(list + "/a/n.json", "10");
        Assert.Equal(("patch", "{\"path\":\"/\",\"data\":{\"b\":null,\"a\":{\"n\":10}}}"), await stream.NextAsync());
        // b is already outside the window and stays there with 0, so no event may follow. The next
        // one must come from c, which goes from 3 to 4 and remains inside.
        await Server.PutAsync(list + "/b/n.json", "0");
        await Server.PutAsync(list + "/c/n.json", "4");
        Assert.Equal(("patch", "{\"path\":\"/\",\"data\":{\"c\":{\"n\":4}}}"), await stream.NextAsync());
    }

    [Fact]
    public async Task A_stream_is_cancelled_when_the_rules_stop_allowing_it()
    {
        var (uid, token) = await Server.SignUpAsync();
        // The entry must exist before the stream opens, because the rule is checked at that point
        // too.
        await Server.PutAsync($"acl/{uid}.json", "true");
        await Server.PutAsync("guarded/x.json", "1");
        await using var stream = await EventStream.OpenAsync(Server.Http, $"guarded.json?auth={token}");
        Assert.Equal("put", (await stream.NextAsync()).Event);
        using (await Server.SendAsync(HttpMethod.Delete, $"acl/{uid}.json"))
        {
        }
        Assert.Equal(("cancel", "null"), await stream.NextAsync());
        Assert.True(await stream.EndedAsync());
    }

    [Fact]
    public async Task A_stream_reports_auth_revoked_when_its_account_goes()
    {
        var (_, token) = await Server.SignUpAsync();
        // Everyone may read open, so the rules would go on allowing this stream; what ends it is
        // the loss of the account behind its token.
        await using var stream = await EventStream.OpenAsync(Server.Http, $"open.json?auth={token}");
        Assert.Equal("put", (await stream.NextAsync()).Event);
        using var deleted = await Server.Http.PostAsJsonAsync("/auth/v1/accounts:delete", new { idToken = token });
        Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        var (name, _) = await stream.NextAsync();
        Assert.Equal("auth_revoked", name);
        Assert.True(await stream.EndedAsync());
    }

    [Fact]
    public async Task A_refused_stream_answers_an_error_instead()
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/db/guarded.json");
        request.Headers.Accept.ParseAdd("text/event-stream");
        // A refusal is an ordinary JSON answer with an end, so this request can wait for the full
        // body.
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal("Permission denied", JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>());
    }
}
