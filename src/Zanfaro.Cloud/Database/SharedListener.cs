/*
 * Turns a server-sent event stream into handler calls by way of two tasks. The stream loop,
 * RunAsync, hands each write to Apply, which edits the cached tree, and Publish compares the
 * resulting view with the last one. When they differ, Publish queues RaiseChanges, and the
 * dispatch task runs queued actions one at a time, so handlers see events in queue order and a
 * slow one does not hold up reading. The first Add starts the stream, and Stop ends both tasks.
 * State shared between callers and tasks is guarded by gate, while cache belongs to the stream
 * loop alone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.ServerSentEvents;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Zanfaro.Cloud.Database;

/// <summary>
/// One event stream for a location and query, shared by all its handlers. Keeps the last value
/// (or window), applies each <c>put</c> and <c>patch</c>, and derives value and child events
/// from the difference. Reopens dropped streams with growing delays, refreshes the token on
/// <c>auth_revoked</c>, and reports <c>cancel</c> as a permission error.
/// </summary>
internal sealed class SharedListener
{
    private readonly CloudDatabase database;
    private readonly DatabaseReference reference;
    private readonly QueryParameters spec;
    /// <summary>
    /// Guards handlers, view, viewValue, hasValue, endedWith and started. Handlers are called from
    /// the dispatch task without this lock held, so they may call Add or Remove themselves.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Dictionary<ListenerKind, List<Delegate>> handlers = [];
    /// <summary>
    /// Unbounded, so posting does not block the stream loop or a caller of Add. SingleReader holds
    /// because only DispatchAsync reads, and the constructor starts it once.
    /// </summary>
    private readonly Channel<Action> dispatch = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// The tree as the stream has described it so far, before the query's window is applied. Only
    /// Apply and Publish touch it, both on the stream loop, so it needs no lock.
    /// </summary>
    private JsonNode? cache;
    /// <summary>
    /// The children last published, in query order. Publish replaces the list instead of editing
    /// it, so queued actions can keep using the one they captured.
    /// </summary>
    private List<KeyValuePair<string, JsonNode>> view = [];
    private JsonNode? viewValue;
    /// <summary>
    /// Separates "nothing received yet" from "received, and the value is null", which viewValue
    /// alone cannot tell apart.
    /// </summary>
    private bool hasValue;
    private DatabaseError? endedWith;
    private bool started;

    public SharedListener(CloudDatabase database, DatabaseReference reference, QueryParameters spec)
    {
        this.database = database;
        this.reference = reference;
        this.spec = spec;
        _ = Task.Run(DispatchAsync);
    }

    /// <summary>
    /// Registers the handler and, under the same lock, queues what it has missed. An ended listener
    /// answers with its error rather than the last value. Otherwise Value handlers get the current
    /// value and ChildAdded handlers one event per child, while the other kinds wait for the next
    /// change.
    /// </summary>
    public void Add(ListenerKind kind, Delegate handler)
    {
        lock (gate)
        {
            if (!handlers.TryGetValue(kind, out var list))
            {
                list = [];
                handlers[kind] = list;
            }
            list.Add(handler);
            if (endedWith is { } error)
            {
                var ended = error;
                Post(() => Raise(handler, kind, null, null, ended));
            }
            else if (hasValue)
            {
                // A late handler gets the current state as if it had just arrived.
                var snapshotView = view;
                var value = viewValue;
                if (kind == ListenerKind.Value)
                {
                    Post(() => Raise(handler, kind, Snapshot(value), null, null));
                }
                else if (kind == ListenerKind.ChildAdded)
                {
                    Post(() =>
                    {
                        string? previous = null;
                        foreach (var (key, child) in snapshotView)
                        {
                            Raise(handler, kind, ChildSnapshot(key, child), previous, null);
                            previous = key;
                        }
                    });
                }
            }
            // The flag is set under the lock, so handlers added at the same time start one stream
            // between them.
            if (!started)
            {
                started = true;
                _ = Task.Run(RunAsync);
            }
        }
    }

    /// <returns>True when no handler is left.</returns>
    public bool Remove(ListenerKind kind, Delegate handler)
    {
        lock (gate)
        {
            if (handlers.TryGetValue(kind, out var list))
            {
                // Takes out one matching entry, so a handler added twice must be removed twice.
                // The emptied list stays in the dictionary, which is why the result counts entries
                // and not kinds.
                list.Remove(handler);
            }
            return handlers.Values.All(l => l.Count == 0);
        }
    }

    /// <summary>
    /// Cancelling ends the stream loop and its waits. Completing the queue lets the dispatch task
    /// finish what is already queued and then exit; later posts are dropped.
    /// </summary>
    public void Stop()
    {
        stop.Cancel();
        dispatch.Writer.TryComplete();
    }

    /// <summary>
    /// Each pass of the loop is one connection. A refused or revoked token leads to another pass at
    /// once, while a dropped stream or a caught fault first waits for the delay. The loop leaves
    /// for good on Stop, on a cancel event, or when a 401 cannot be cured by a new token.
    /// </summary>
    private async Task RunAsync()
    {
        var delay = TimeSpan.FromMilliseconds(250);
        var refresh = false;
        var refusedOnce = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var token = database.Rest.Tokens is null ? null : await database.Rest.Tokens.GetIdTokenAsync(refresh, stop.Token).ConfigureAwait(false);
                refresh = false;
                using var request = database.Rest.Request(HttpMethod.Get, database.Rest.Url(reference.PathSegments, spec.ToQueryString(), token));
                request.Headers.Accept.ParseAdd("text/event-stream");
                // The body of an event stream stays open, so the call must return once the headers
                // are in; buffering the whole answer would wait for its end.
                using var response = await database.Rest.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.Unauthorized)
                {
                    // The first 401 with a token asks for a refreshed one and retries without
                    // delay. A second in a row, or a 401 without any token, ends the listener. An
                    // accepted connection resets refusedOnce, so a later expiry gets its own
                    // retry.
                    if (token is not null && !refusedOnce)
                    {
                        refusedOnce = refresh = true;
                        continue;
                    }
                    End(new DatabaseError(DatabaseErrorCode.PermissionDenied, "Permission denied"));
                    return;
                }
                response.EnsureSuccessStatusCode();
                refusedOnce = false;
                await using var body = await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false);
                await foreach (var item in SseParser.Create(body).EnumerateAsync(stop.Token).ConfigureAwait(false))
                {
                    switch (item.EventType)
                    {
                        case "put":
                        case "patch":
                            Apply(item.EventType, item.Data);
                            // The delay resets only once data arrives, so a server that accepts
                            // connections and drops them before sending any still sees growing
                            // waits.
                            delay = TimeSpan.FromMilliseconds(250);
                            break;
                        case "cancel":
                            End(new DatabaseError(DatabaseErrorCode.PermissionDenied, "Permission denied"));
                            return;
                        case "auth_revoked":
                            refresh = true;
                            break;
                    }
                    // The break in the switch leaves only the switch, so this second one is needed
                    // to leave the stream before reconnecting with a new token.
                    if (refresh)
                    {
                        break;
                    }
                }
                if (refresh)
                {
                    continue;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception fault) when (fault is HttpRequestException or IOException or System.Text.Json.JsonException or InvalidOperationException)
            {
                Trace.TraceWarning("Database listener {0}: {1}", reference.Path, fault.Message);
            }
            try
            {
                // Adds up to half the delay at random, so many clients do not reconnect together.
                // The upper bound of Next is exclusive, hence the + 1: a delay of 250 ms gives 0
                // to 125 ms extra, a wait of 250 to 375 ms.
                var jitter = TimeSpan.FromMilliseconds(Random.Shared.Next(0, (int)(delay.TotalMilliseconds / 2) + 1));
                await Task.Delay(delay + jitter, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // Doubles up to the database's limit: 250, 500, 1000 ms and so on.
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, database.MaxReconnectDelay.Ticks));
        }
    }

    private void Apply(string kind, string data)
    {
        var message = JsonNode.Parse(data) as JsonObject ?? throw new InvalidOperationException("An event without data.");
        var path = JsonTree.Split(message["path"]?.GetValue<string>() ?? "/");
        if (kind == "put")
        {
            cache = JsonTree.SetAt(cache, path, JsonTree.Normalize(message["data"]));
        }
        else
        {
            // A null member of a patch removes that child.
            foreach (var (relative, value) in message["data"] as JsonObject ?? [])
            {
                // Member names are split as paths too, so under path "/a" the member "b/c" sets
                // a/b/c. All members are applied before the single Publish, so handlers see the
                // patch as one change.
                cache = JsonTree.SetAt(cache, [.. path, .. JsonTree.Split(relative)], JsonTree.Normalize(value));
            }
        }
        Publish();
    }

    private void Publish()
    {
        List<KeyValuePair<string, JsonNode>> fresh;
        JsonNode? freshValue;
        if (spec.IsDefault)
        {
            // The copy keeps the published view apart from cache, so applying later events cannot
            // alter the old value that the next comparison needs.
            freshValue = cache?.DeepClone();
            fresh = QueryParameters.Default.Window(freshValue);
        }
        else
        {
            freshValue = Query.WindowObject(spec, cache);
            fresh = spec.Window(freshValue);
        }
        bool first;
        List<KeyValuePair<string, JsonNode>> old;
        lock (gate)
        {
            // An unchanged view raises nothing, for example when a reopened stream sends the same
            // data again or a write falls outside the query's window. The first value is published
            // even when it is null.
            if (hasValue && JsonTree.Same(viewValue, freshValue))
            {
                return;
            }
            first = !hasValue;
            old = view;
            view = fresh;
            viewValue = freshValue;
            hasValue = true;
        }
        Post(() => RaiseChanges(old, fresh, freshValue, first));
    }

    /// <summary>
    /// Raises removals first, then additions, moves, changes and last the value, so a Value handler
    /// runs after the child events of the same update. On the first publish old is empty, so each
    /// child counts as added.
    /// </summary>
    private void RaiseChanges(List<KeyValuePair<string, JsonNode>> old, List<KeyValuePair<string, JsonNode>> fresh, JsonNode? value, bool first)
    {
        var oldByKey = old.ToDictionary(pair => pair.Key, pair => pair.Value, StringComparer.Ordinal);
        var freshKeys = fresh.Select(pair => pair.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, child) in old)
        {
            if (!freshKeys.Contains(key))
            {
                RaiseAll(ListenerKind.ChildRemoved, ChildSnapshot(key, child), null);
            }
        }
        // Positions are compared among the children present in both views. Otherwise adding or
        // removing a neighbour would change a child's predecessor and look like a move.
        var oldCommon = old.Where(pair => freshKeys.Contains(pair.Key)).Select(pair => pair.Key).ToList();
        var freshCommon = fresh.Where(pair => oldByKey.ContainsKey(pair.Key)).Select(pair => pair.Key).ToList();
        var oldBefore = Predecessors(oldCommon);
        var freshBefore = Predecessors(freshCommon);
        string? previous = null;
        var moved = new List<(string Key, JsonNode Child, string? Previous)>();
        var changed = new List<(string Key, JsonNode Child, string? Previous)>();
        foreach (var (key, child) in fresh)
        {
            if (!oldByKey.TryGetValue(key, out var before))
            {
                RaiseAll(ListenerKind.ChildAdded, ChildSnapshot(key, child), previous);
            }
            else
            {
                if (!JsonTree.Same(before, child))
                {
                    // A child moves when its own change shifted it; neighbours it passed do not.
                    if (!first && oldBefore[key] != freshBefore[key])
                    {
                        moved.Add((key, child, previous));
                    }
                    changed.Add((key, child, previous));
                }
            }
            previous = key;
        }
        foreach (var (key, child, before) in moved)
        {
            RaiseAll(ListenerKind.ChildMoved, ChildSnapshot(key, child), before);
        }
        foreach (var (key, child, before) in changed)
        {
            RaiseAll(ListenerKind.ChildChanged, ChildSnapshot(key, child), before);
        }
        RaiseAll(ListenerKind.Value, Snapshot(value), null);
    }

    private static Dictionary<string, string?> Predecessors(List<string> keys)
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var i = 0; i < keys.Count; i++)
        {
            result[keys[i]] = i == 0 ? null : keys[i - 1];
        }
        return result;
    }

    /// <summary>
    /// Stores the error for handlers added later and queues it for those registered now, for each
    /// kind and with a null snapshot. RunAsync returns right after, so the stream is not reopened.
    /// </summary>
    private void End(DatabaseError error)
    {
        lock (gate)
        {
            endedWith = error;
        }
        Post(() =>
        {
            foreach (var kind in Enum.GetValues<ListenerKind>())
            {
                RaiseAll(kind, null, null, error);
            }
        });
    }

    /// <summary>
    /// Copies the node so that a snapshot does not share nodes with the view used for the next
    /// comparison.
    /// </summary>
    private DataSnapshot Snapshot(JsonNode? value) => new(reference, value?.DeepClone(), spec);

    private DataSnapshot ChildSnapshot(string key, JsonNode child) => new(reference.Child(key), child.DeepClone());

    private void RaiseAll(ListenerKind kind, DataSnapshot? snapshot, string? previous, DatabaseError? error = null)
    {
        Delegate[] targets;
        lock (gate)
        {
            // The list is copied under the lock when the action runs, so a handler may add or
            // remove handlers while this round is being raised.
            targets = handlers.TryGetValue(kind, out var list) ? [.. list] : [];
        }
        foreach (var handler in targets)
        {
            Raise(handler, kind, snapshot, previous, error);
        }
    }

    /// <summary>
    /// The delegate type must fit the kind: value handlers for Value, child handlers for the rest.
    /// The cast sits inside the try, so a mismatch is logged like a failing handler.
    /// </summary>
    private void Raise(Delegate handler, ListenerKind kind, DataSnapshot? snapshot, string? previous, DatabaseError? error)
    {
        try
        {
            if (kind == ListenerKind.Value)
            {
                ((EventHandler<ValueChangedEventArgs>)handler)(reference, new ValueChangedEventArgs(snapshot, error));
            }
            else
            {
                ((EventHandler<ChildChangedEventArgs>)handler)(reference, new ChildChangedEventArgs(snapshot, previous, error));
            }
        }
        catch (Exception fault) when (fault is not OutOfMemoryException)
        {
            // A failing handler must not stop the others or the stream.
            Trace.TraceError("Database listener {0}: a handler failed: {1}", reference.Path, fault);
        }
    }

    private void Post(Action action) => dispatch.Writer.TryWrite(action);

    private async Task DispatchAsync()
    {
        await foreach (var action in dispatch.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            action();
        }
    }
}
