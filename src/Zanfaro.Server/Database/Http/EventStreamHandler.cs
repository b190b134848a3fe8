/*
 * Keeps one server-sent-events response open for a tree location. RunAsync subscribes, sends the
 * current value as a put, then loops around WaitAsync, which returns when commits are queued or a
 * timeout passes. A timeout leads to a token check and a keep-alive; commits lead either to a
 * re-read whose difference WindowChange computes, or to forwarding the events of each write. The
 * window variable holds what the client has been told so far, so it must move in step with what is
 * sent. Overflow, a refused read, an ended token or cancellation closes the stream.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Database.Streams;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Database.Http;

/// <summary>
/// One <c>text/event-stream</c> listener: a first <c>put</c> of the value (or query window),
/// then <c>put</c>/<c>patch</c> for every commit, <c>keep-alive</c> when idle, <c>cancel</c> when
/// the rules stop allowing the read and <c>auth_revoked</c> when the token expires or is revoked.
/// A query stream re-reads its window after commits and sends what entered, changed or left it.
/// </summary>
internal static class EventStreamHandler
{
    public static async Task RunAsync(HttpContext context, RealtimeDatabase database, DatabaseOptions options,
        DatabaseCaller caller, string? token, TokenCheck check, DatabasePath path, QueryParameters query)
    {
        // Streams end when the client goes or the server stops (else shutdown would wait for them).
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var cancellation = ending.Token;
        // The queue is limited by MaxQueuedEventsPerStream; running over it shows up as Overflowed
        // and ends the stream.
        var subscriber = new QueueingSubscriber(path, options.MaxQueuedEventsPerStream);
        var subscription = await database.SubscribeAsync(caller, path, query, subscriber, cancellation).ConfigureAwait(false);
        // Nothing has been sent yet, so a refusal can still be a normal error response with its
        // own status. After the first event, failures can be told through events alone.
        if (!subscription.Result.Ok)
        {
            await DatabaseEndpoints.WriteErrorAsync(context, subscription.Result).ConfigureAwait(false);
            return;
        }
        // Disposed on each way out of the method, whether by return or exception.
        using var registration = subscription.Registration;
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        // Queries and shallow reads show a derived view, so raw writes cannot be forwarded and the
        // view is read again instead.
        var windowed = query.IsQuery || query.Shallow;
        var window = subscription.Result.Value;
        var verifier = context.RequestServices.GetService<IIdTokenVerifier>();
        var expiry = TokenExpiry(check.Identity);
        var keepAlive = TimeSpan.FromSeconds(options.KeepAliveSeconds);
        var time = context.RequestServices.GetService<TimeProvider>() ?? TimeProvider.System;

        try
        {
            // Event paths are relative to the streamed location, so the root here means the
            // location itself.
            await SendAsync(response, StreamEvent.Put, new StreamEvent(StreamEvent.Put, DatabasePath.Root, window).DataJson(), cancellation).ConfigureAwait(false);
            while (true)
            {
                var wait = keepAlive;
                // Shortens the wait so expiry is noticed on time: with a keep-alive of 30 seconds
                // and 12 seconds left on the token, the wait is 12, and the next round finds
                // nothing left and sends auth_revoked.
                if (expiry is { } at)
                {
                    var left = at - time.GetUtcNow();
                    if (left <= TimeSpan.Zero)
                    {
                        await SendAsync(response, "auth_revoked", "\"token expired\""u8.ToArray(), cancellation).ConfigureAwait(false);
                        return;
                    }
                    wait = left < wait ? left : wait;
                }
                var ready = await WaitAsync(subscriber, wait, cancellation).ConfigureAwait(false);
                if (!ready)
                {
                    // Writes were lost, so the client's copy can no longer be kept right. The
                    // response ends without an event, and a new connection starts again from a
                    // full put.
                    if (subscriber.Overflowed)
                    {
                        return;
                    }
                    // Expired is left out because the top of the next round reports it with its
                    // own message.
                    if (token is not null && verifier?.Verify(token).Status is not TokenStatus.Valid and not TokenStatus.Expired)
                    {
                        await SendAsync(response, "auth_revoked", "\"token revoked\""u8.ToArray(), cancellation).ConfigureAwait(false);
                        return;
                    }
                    // Skipped once the expiry has passed, so the next round sends auth_revoked
                    // without a keep-alive before it.
                    if (expiry is null || expiry > time.GetUtcNow())
                    {
                        await SendAsync(response, "keep-alive", "null"u8.ToArray(), cancellation).ConfigureAwait(false);
                    }
                    continue;
                }

                // Drains what is queued, so a burst of commits costs one re-read or one permission
                // check, and one flush.
                var writes = new List<CommittedWrite>();
                while (subscriber.Writes.TryRead(out var write))
                {
                    writes.Add(write);
                }
                if (windowed)
                {
                    // Reading as the caller applies the read rules again, so a failure here,
                    // whatever its status, ends the stream with cancel.
                    var fresh = await database.GetAsync(caller, path, query, withETag: false, cancellation).ConfigureAwait(false);
                    if (!fresh.Ok)
                    {
                        await SendAsync(response, "cancel", "null"u8.ToArray(), cancellation).ConfigureAwait(false);
                        return;
                    }
                    // Null when the commits did not touch the window; nothing is sent then.
                    if (WindowChange(window, fresh.Value) is { } change)
                    {
                        await SendAsync(response, change.Name, change.DataJson(), cancellation).ConfigureAwait(false);
                    }
                    window = fresh.Value;
                    continue;
                }
                // A commit can change the outcome just for rules that look at data. The check
                // comes before the batch is written, so a caller who lost access does not receive
                // it.
                if (subscription.ReadDependsOnData && !database.CanRead(caller, path, query))
                {
                    await SendAsync(response, "cancel", "null"u8.ToArray(), cancellation).ConfigureAwait(false);
                    return;
                }
                foreach (var write in writes)
                {
                    // The bytes go out unchanged, so they must already be complete event frames.
                    if (write.EventsFor(path) is { Length: > 0 } events)
                    {
                        await response.Body.WriteAsync(events, cancellation).ConfigureAwait(false);
                    }
                }
                await response.Body.FlushAsync(cancellation).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The client went away.
        }
        catch (IOException) when (cancellation.IsCancellationRequested)
        {
        }
    }

    /// <summary>The patch that turns the old window into the new one, or null when nothing changed.</summary>
    internal static StreamEvent? WindowChange(JsonNode? before, JsonNode? after)
    {
        if (before is not JsonObject && after is not JsonObject)
        {
            return TreeNodes.DeepEquals(before, after) ? null : new StreamEvent(StreamEvent.Put, DatabasePath.Root, after);
        }
        // With an object on one side only, a patch of children cannot express the change, so a put
        // replaces the whole value.
        if (before is not JsonObject || after is not JsonObject)
        {
            return new StreamEvent(StreamEvent.Put, DatabasePath.Root, after);
        }
        var oldWindow = (JsonObject)before;
        var newWindow = (JsonObject)after;
        var children = new List<KeyValuePair<string, JsonNode?>>();
        // Keys that left the window are sent as null, which tells the client to remove them. From
        // {a:1, b:2} to {b:3, c:4} the patch is a:null, b:3, c:4.
        foreach (var (key, _) in oldWindow)
        {
            if (!newWindow.ContainsKey(key))
            {
                children.Add(KeyValuePair.Create(key, (JsonNode?)null));
            }
        }
        foreach (var (key, value) in newWindow)
        {
            // Adds new keys and changed values; equal ones stay out of the patch.
            if (!oldWindow.TryGetPropertyValue(key, out var old) || !TreeNodes.DeepEquals(old, value))
            {
                children.Add(KeyValuePair.Create(key, value));
            }
        }
        return children.Count == 0 ? null : new StreamEvent(StreamEvent.Patch, DatabasePath.Root, null, children);
    }

    /// <summary>
    /// True means writes can be read. False covers a timeout, a completed and empty channel, and an
    /// overflow, even if writes are still queued then.
    /// </summary>
    private static async Task<bool> WaitAsync(QueueingSubscriber subscriber, TimeSpan wait, CancellationToken cancellation)
    {
        // Linked to the stream's own token, so either one ends the wait. The filter below turns
        // just the timeout into false; real cancellation passes on to RunAsync.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(wait);
        try
        {
            return await subscriber.Writes.WaitToReadAsync(timeout.Token).ConfigureAwait(false) && !subscriber.Overflowed;
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the token's exp claim as Unix seconds. A missing claim, or one that is not a whole
    /// number, gives null, and the stream then has no expiry timer.
    /// </summary>
    private static DateTimeOffset? TokenExpiry(AuthIdentity? identity)
    {
        if (identity?.Token["exp"] is JsonValue exp && exp.TryGetValue<long>(out var seconds))
        {
            return DateTimeOffset.FromUnixTimeSeconds(seconds);
        }
        return null;
    }

    /// <summary>
    /// Flushes at once, since a small event could otherwise sit in a buffer while the loop waits.
    /// </summary>
    private static async Task SendAsync(HttpResponse response, string name, byte[] data, CancellationToken cancellation)
    {
        await WriteEventAsync(response, name, data, cancellation).ConfigureAwait(false);
        await response.Body.FlushAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes an event line, a data line and the blank line that ends the event: "event:
    /// keep-alive", then "data: null". The data must hold no line break, because that would cut the
    /// data field short.
    /// </summary>
    private static async Task WriteEventAsync(HttpResponse response, string name, byte[] data, CancellationToken cancellation)
    {
        await response.Body.WriteAsync(Encoding.UTF8.GetBytes("event: " + name + "\ndata: "), cancellation).ConfigureAwait(false);
        await response.Body.WriteAsync(data, cancellation).ConfigureAwait(false);
        await response.Body.WriteAsync("\n\n"u8.ToArray(), cancellation).ConfigureAwait(false);
    }
}
