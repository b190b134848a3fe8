/*
 * Serves reads, writes, subscriptions and server upkeep on one tree store. Reads open their own
 * session, ask the AccessChecker and run the query on that same session. Writes are checked for
 * shape and depth here, then queued as a PendingWrite on the single DatabaseWriter, whose result
 * the caller awaits. Subscriptions take the writer's commit gate, so that their first value and
 * later events fit together. Trigger upkeep reads its rows through ReadOutbox and goes back
 * through the same writer with RunUpkeepAsync.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Access;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Database.Storage;
using Zanfaro.Server.Database.Streams;
using Zanfaro.Server.Database.Writing;

namespace Zanfaro.Server.Database;

/// <summary>The realtime database over a tree store: rules, server values, ETags, queries and live fan-out.</summary>
public sealed class RealtimeDatabase : IRealtimeDatabase, IAsyncDisposable
{
    private readonly ITreeStore store;
    private readonly AccessChecker access;
    private readonly DatabaseWriter writer;
    private readonly CommitListenerDispatcher listeners;
    /// <summary>
    /// Shared with the writer, so keys made in PushAsync and keys made during writes come from one
    /// generator.
    /// </summary>
    private readonly PushKeys pushKeys;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    /// <summary>
    /// Used as a set of path and child pairs already warned about; concurrent because reads can run
    /// in parallel.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> unindexedWarnings = new(StringComparer.Ordinal);

    /// <summary>
    /// Decides whether DisposeAsync also disposes the store; false by default, which leaves that to
    /// whoever passed it in.
    /// </summary>
    private readonly bool ownsStore;

    /// <param name="outboxInterest">Resolved at the first write: the changes kept in the trigger outbox (none when it answers null).</param>
    public RealtimeDatabase(ITreeStore store, DatabaseRules rules, DatabaseBroker broker,
        Func<IEnumerable<IDatabaseCommitListener>> commitListeners, Func<IOutboxInterest?> outboxInterest,
        TimeProvider time, ILoggerFactory loggers, bool ownsStore = false)
    {
        this.ownsStore = ownsStore;
        this.store = store;
        this.time = time;
        logger = loggers.CreateLogger<RealtimeDatabase>();
        access = new AccessChecker(rules);
        Broker = broker;
        pushKeys = new PushKeys(time);
        listeners = new CommitListenerDispatcher(commitListeners, loggers.CreateLogger<CommitListenerDispatcher>());
        // Built last because it takes the access checker, push keys and listeners created above.
        // OutboxSignal already exists, since property initializers run before the constructor
        // body.
        writer = new DatabaseWriter(store, access, broker, listeners, new SemaphoreSlim(1, 1), time, pushKeys, outboxInterest, OutboxSignal, logger);
    }

    /// <summary>Raised after each commit that added rows to the trigger outbox.</summary>
    public OutboxSignal OutboxSignal { get; } = new();

    /// <summary>Rows of the trigger outbox after <paramref name="afterId"/>, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> ReadOutbox(long afterId, int limit)
    {
        // ToList makes the rows get read and decoded before the session is disposed; a lazy result
        // would run on a closed session.
        using var session = store.OpenRead();
        return session.ReadOutbox(afterId, limit).Select(Decode).ToList();
    }

    private OutboxEntry Decode(OutboxRecord row)
    {
        try
        {
            // Broken JSON throws JsonException, a missing path or user id InvalidDataException,
            // and a member of the wrong kind, such as a number as path, InvalidOperationException.
            // Other exceptions go to the caller.
            return OutboxEntry.Decode(row.Id, row.Entry, row.Progress);
        }
        catch (Exception fault) when (fault is System.Text.Json.JsonException or InvalidDataException or InvalidOperationException)
        {
            // a row nobody can read would hold up every later one: it is passed with nothing to do
            logger.LogError(fault, "Trigger outbox row {Id} cannot be read and is passed", row.Id);
            // Keeps the id and progress, so the reader can still move beyond this row.
            return new OutboxEntry(row.Id, [], null, row.Progress);
        }
    }

    /// <summary>
    /// Runs server upkeep inside one write transaction, with <paramref name="mark"/> stored in the same commit;
    /// its changes reach listeners and, where triggers want them, the outbox like any write. Either all of it is
    /// durable when this completes successfully, or none of it is.
    /// </summary>
    public Task<DatabaseResult> RunUpkeepAsync(Action<IUpkeepTransaction>? upkeep, OutboxMark? mark) =>
        writer.EnqueueAsync(new PendingWrite(DatabaseCaller.Admin, WriteKind.Upkeep, DatabasePath.Root, [], null, null) { Upkeep = upkeep, Mark = mark });

    public DatabaseBroker Broker { get; }

    /// <summary>
    /// Runs synchronously on the caller's thread and returns a completed task; cancellation is
    /// looked at only before the read starts.
    /// </summary>
    public Task<DatabaseResult> GetAsync(DatabaseCaller caller, DatabasePath path, QueryParameters query, bool withETag, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        using var session = store.OpenRead();
        return Task.FromResult(Read(session, caller, path, query, withETag).Result);
    }

    /// <summary>Whether <paramref name="caller"/> may read <paramref name="path"/> (with <paramref name="query"/>) now.</summary>
    public bool CanRead(DatabaseCaller caller, DatabasePath path, QueryParameters? query = null)
    {
        using var session = store.OpenRead();
        // The decision holds for the data in this session only; a later commit may change it when
        // the rules depend on data.
        return access.CanRead(caller, path, new SessionTreeSource(session), Now(), query).Allowed;
    }

    public Task<DatabaseResult> SetAsync(DatabaseCaller caller, DatabasePath path, JsonNode? value, IfMatchCondition? ifMatch, CancellationToken cancellationToken)
    {
        // The path's depth goes along with the value, because the value's own levels come on top
        // of it in the tree.
        var input = TreeInput.FromNode(value, path.Depth);
        if (!input.Ok)
        {
            return Task.FromResult(InputFault(input));
        }
        return writer.EnqueueAsync(new PendingWrite(caller, WriteKind.Set, path, [(path, input.Value)], ifMatch, null));
    }

    public Task<DatabaseResult> UpdateAsync(DatabaseCaller caller, DatabasePath path, JsonObject updates, CancellationToken cancellationToken)
    {
        // Every entry is checked before anything is queued, so one bad path or value refuses the
        // whole update.
        var entries = new List<(DatabasePath Path, JsonNode? Value)>();
        foreach (var (key, member) in updates)
        {
            if (!DatabasePath.TryParse(key, out var relative, out var error) || relative.IsRoot)
            {
                // TryParse yields the root both for a faulty key and for an empty one such as "/";
                // only the empty one leaves the error text blank, which picks the message.
                return Task.FromResult(DatabaseResult.Fail(DatabaseStatus.InvalidData,
                    relative.IsRoot && error.Length == 0 ? $"Invalid data; update path \"{key}\" is empty." : "Invalid data; update path: " + error));
            }
            var target = path.Append(relative);
            // Both parts can be within the limit while their sum is not: a base at depth 30 with
            // the key "a/b" gives 32.
            if (target.Depth > DatabasePath.MaxDepth)
            {
                return Task.FromResult(DatabaseResult.Fail(DatabaseStatus.InvalidPath, $"Path is deeper than {DatabasePath.MaxDepth} levels."));
            }
            var input = TreeInput.FromNode(member, target.Depth);
            if (!input.Ok)
            {
                return Task.FromResult(InputFault(input));
            }
            entries.Add((target, input.Value));
        }
        if (entries.Count == 0)
        {
            // An update without entries succeeds at once and never reaches the writer.
            return Task.FromResult(new DatabaseResult(DatabaseStatus.Ok, null));
        }
        // With both "a" and "a/b" the outcome would depend on the order of the entries. "a" and
        // "/a" are caught as well, since a path contains itself.
        if (PathOverlap.Find(entries.Select(entry => entry.Path)) is { } overlap)
        {
            // RelativeTo strips the base path, so the message shows paths as the client sent them,
            // apart from extra slashes.
            return Task.FromResult(DatabaseResult.Fail(DatabaseStatus.InvalidData,
                $"Invalid data; update path \"{path.RelativeTo(overlap.Outer)}\" contains \"{path.RelativeTo(overlap.Inner)}\"."));
        }
        return writer.EnqueueAsync(new PendingWrite(caller, WriteKind.Update, path, entries, null, null));
    }

    public Task<DatabaseResult> PushAsync(DatabaseCaller caller, DatabasePath path, JsonNode? value, CancellationToken cancellationToken)
    {
        // The new key adds one level and Child does not check depth, so a parent at depth 31 must
        // be refused first; one at 30 is the deepest allowed.
        if (path.Depth >= DatabasePath.MaxDepth)
        {
            return Task.FromResult(DatabaseResult.Fail(DatabaseStatus.InvalidPath, $"Path is deeper than {DatabasePath.MaxDepth} levels."));
        }
        var key = pushKeys.Next();
        var target = path.Child(key);
        var input = TreeInput.FromNode(value, target.Depth);
        if (!input.Ok)
        {
            return Task.FromResult(InputFault(input));
        }
        // The write targets the new child, not the parent, and carries the key separately as well.
        return writer.EnqueueAsync(new PendingWrite(caller, WriteKind.Push, target, [(target, input.Value)], null, key));
    }

    public async Task<SubscribeResult> SubscribeAsync(DatabaseCaller caller, DatabasePath path, QueryParameters query,
        IDatabaseSubscriber subscriber, CancellationToken cancellationToken)
    {
        // The read and the registration happen under one hold of the gate. A commit that takes
        // this gate then falls either before the read, and is in the first value, or after the
        // registration, and reaches the subscriber; otherwise one in between could be missed.
        await writer.CommitGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            using var session = store.OpenRead();
            var (result, decision) = Read(session, caller, path, query, withETag: false);
            if (!result.Ok)
            {
                // A refused read ends without a registration, so there is nothing to release.
                return new SubscribeResult(result, null, false);
            }
            // When the read decision depends on data, a change elsewhere in the tree can alter it,
            // so the subscriber must be told of changes outside its own path too.
            var registration = Broker.Subscribe(subscriber, watchEverything: decision.DependsOnData);
            return new SubscribeResult(result, registration, decision.DependsOnData);
        }
        finally
        {
            writer.CommitGate.Release();
        }
    }

    private (DatabaseResult Result, ReadDecision Decision) Read(ITreeReadSession session, DatabaseCaller caller, DatabasePath path, QueryParameters query, bool withETag)
    {
        // Access is decided on the same session the value is read from, so both see the same data.
        var decision = access.CanRead(caller, path, new SessionTreeSource(session), Now(), query);
        if (!decision.Allowed)
        {
            return (DatabaseResult.Fail(DatabaseStatus.PermissionDenied, "Permission denied"), decision);
        }
        var value = QueryExecutor.Run(session, path, query, WarnUnindexed);
        // For a query or shallow read the ETag covers the full value at the path, not the filtered
        // result, which costs a second read; a plain read reuses the value it has.
        var tag = withETag ? CanonicalJson.ETag(query.IsQuery || query.Shallow ? session.Read(path) : value) : null;
        return (new DatabaseResult(DatabaseStatus.Ok, value, tag), decision);
    }

    private void WarnUnindexed(DatabasePath path, string child)
    {
        // Each pair is logged once, and at 1000 remembered pairs warnings stop, which keeps varied
        // client queries from growing the set and the log without end.
        if (unindexedWarnings.Count < 1000 && unindexedWarnings.TryAdd(path + "|" + child, true))
        {
            logger.LogWarning("Query on {Path} ordered by {Child} has no index; add \".indexOn\": [\"{Child}\"] to the rules", "/" + path, child, child);
        }
    }

    private static DatabaseResult InputFault(TreeInputResult input) =>
        DatabaseResult.Fail(input.TooLarge ? DatabaseStatus.TooLarge : DatabaseStatus.InvalidData, input.Error);

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async ValueTask DisposeAsync()
    {
        // The writer goes first because it uses both the listeners and the store; disposing either
        // before it could break writes still in progress.
        await writer.DisposeAsync().ConfigureAwait(false);
        await listeners.DisposeAsync().ConfigureAwait(false);
        if (ownsStore)
        {
            store.Dispose();
        }
    }
}
