/*
 * Turns queued PendingWrite objects into committed transactions on one background loop.
 * EnqueueAsync hands a write to the channel and returns its Done task; RunAsync drains the channel
 * into batches for CommitBatchAsync. Each item passes through Apply or, for upkeep, ApplyUpkeep,
 * and both return a result plus the changes made. Items of a batch share one session, so a later
 * item sees what earlier ones wrote. DisposeAsync closes the queue and waits for the loop to end.
 */
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Zanfaro.Server.Database.Access;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Outbox;
using Zanfaro.Server.Database.Storage;
using Zanfaro.Server.Database.Streams;

namespace Zanfaro.Server.Database.Writing;

/// <summary>
/// The single writer. Pending writes are taken in batches into one transaction (one savepoint
/// each, so a refused write leaves the others alone), committed with one fsync, then published
/// to live subscribers and commit listeners and only then acknowledged. The changes that triggers
/// want go into the trigger outbox inside the same savepoint, so they commit with the write or not at all.
/// </summary>
internal sealed class DatabaseWriter : IAsyncDisposable
{
    /// <summary>
    /// Bounds one transaction: 600 waiting writes are committed as 256, 256 and 88.
    /// </summary>
    private const int MaxBatch = 256;

    private readonly ITreeStore store;
    private readonly AccessChecker access;
    private readonly DatabaseBroker broker;
    private readonly CommitListenerDispatcher listeners;
    private readonly TimeProvider time;
    private readonly PushKeys pushKeys;
    /// <summary>
    /// The factory runs when the loop first needs the value, not in the constructor, and its result
    /// is kept even if null.
    /// </summary>
    private readonly Lazy<IOutboxInterest?> outboxInterest;
    private readonly OutboxSignal outboxSignal;
    private readonly ILogger logger;
    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;

    public DatabaseWriter(ITreeStore store, AccessChecker access, DatabaseBroker broker, CommitListenerDispatcher listeners,
        SemaphoreSlim commitGate, TimeProvider time, PushKeys pushKeys, Func<IOutboxInterest?> outboxInterest, OutboxSignal outboxSignal, ILogger logger)
    {
        this.pushKeys = pushKeys;
        this.outboxInterest = new Lazy<IOutboxInterest?>(outboxInterest);
        this.outboxSignal = outboxSignal;
        this.store = store;
        this.access = access;
        this.broker = broker;
        this.listeners = listeners;
        this.time = time;
        this.logger = logger;
        CommitGate = commitGate;
        // Started last, because the loop reads the fields set above from another thread.
        loop = Task.Run(RunAsync);
    }

    /// <summary>Held while a commit is made durable and published; a new subscriber reads its first value under it.</summary>
    public SemaphoreSlim CommitGate { get; }

    public Task<DatabaseResult> EnqueueAsync(PendingWrite write)
    {
        // An unbounded channel refuses a write only once it has been completed, which DisposeAsync
        // does.
        if (!queue.Writer.TryWrite(write))
        {
            return Task.FromResult(DatabaseResult.Fail(DatabaseStatus.Unavailable, "The database is shutting down."));
        }
        return write.Done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        // Turns false only when the channel is completed and empty, so writes accepted before
        // shutdown are still processed.
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var write))
            {
                batch.Add(write);
            }
            await CommitBatchAsync(batch).ConfigureAwait(false);
        }
    }

    private async Task CommitBatchAsync(List<PendingWrite> batch)
    {
        // Results wait here until the commit succeeds, so no caller is told of success early.
        var outcomes = new List<(PendingWrite Write, DatabaseResult Result, List<Database.DatabaseChange>? Changes)>(batch.Count);
        var outboxWritten = false;
        try
        {
            using var session = store.OpenWrite();
            foreach (var write in batch)
            {
                session.BeginItem();
                // A fault in one item rolls back that item's savepoint and the batch goes on.
                try
                {
                    var (result, changes) = write.Kind == WriteKind.Upkeep ? ApplyUpkeep(session, write) : Apply(session, write);
                    if (result.Ok && changes is { Count: > 0 } && outboxInterest.Value is { } interest)
                    {
                        var wanted = changes.Where(interest.Records).ToList();
                        if (wanted.Count > 0)
                        {
                            session.AppendOutbox(OutboxEntry.Encode(wanted, write.Caller.Identity));
                            outboxWritten = true;
                        }
                    }
                    session.EndItem(result.Ok);
                    outcomes.Add((write, result, changes));
                }
                catch (Exception fault) when (fault is not OutOfMemoryException)
                {
                    logger.LogError(fault, "Write to {Path} failed", write.Base.ToString());
                    session.EndItem(false);
                    outcomes.Add((write, DatabaseResult.Fail(DatabaseStatus.Internal, "Internal error."), null));
                }
            }
            // Taken only after the batch is applied, so new subscribers wait for the commit and
            // publishing but not for the applying. Without the gate a subscriber could read a
            // value that already holds this commit and then get the same write again as an event.
            await CommitGate.WaitAsync().ConfigureAwait(false);
            try
            {
                session.Commit();
                foreach (var (write, result, _) in outcomes)
                {
                    if (result.Ok && write.Kind == WriteKind.Upkeep)
                    {
                        // Upkeep has no single written location to report, so ApplyUpkeep leaves a
                        // list of ready-made writes on the item; null publishes nothing.
                        foreach (var published in write.Published ?? [])
                        {
                            broker.Publish(published);
                        }
                    }
                    else if (result.Ok)
                    {
                        // Apply has replaced the placeholders in Entries by now, so subscribers
                        // get the resolved values.
                        broker.Publish(new CommittedWrite(write.Base, write.Kind == WriteKind.Update, write.Entries));
                    }
                }
            }
            finally
            {
                CommitGate.Release();
            }
        }
        catch (Exception fault) when (fault is not OutOfMemoryException)
        {
            logger.LogError(fault, "A write transaction of {Count} writes failed", batch.Count);
            // The items share one transaction, so if it cannot be opened or committed, those that
            // went well on their own are answered Unavailable too.
            foreach (var write in batch)
            {
                write.Done.TrySetResult(DatabaseResult.Fail(DatabaseStatus.Unavailable, "The database could not store the write."));
            }
            return;
        }
        if (outboxWritten)
        {
            // Raised after the commit, so whoever it wakes can find the new rows.
            outboxSignal.Raise();
        }
        foreach (var (write, result, changes) in outcomes)
        {
            // Refused and failed items carry null changes, so listeners hear only of writes that
            // were kept.
            if (changes is { Count: > 0 })
            {
                listeners.Notify(changes, write.Caller.Identity);
            }
            write.Done.TrySetResult(result);
        }
    }

    private (DatabaseResult, List<Database.DatabaseChange>?) Apply(ITreeWriteSession session, PendingWrite write)
    {
        var data = new SessionTreeSource(session);
        // One timestamp serves both the placeholders and the access check, so a rule comparing a
        // written time with the current one sees equal values.
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        for (var i = 0; i < write.Entries.Count; i++)
        {
            var (path, value) = write.Entries[i];
            // Replaces the entry in place, since the checks, the storing, the answer and the
            // publishing all read this list. The callback reads the value stored before this write
            // sets anything.
            write.Entries[i] = (path, ServerValues.Resolve(value, now, relative => data.ValueAt(path.Append(relative))));
        }
        if (write.IfMatch is { } condition)
        {
            var current = data.ValueAt(write.Base);
            var tag = CanonicalJson.ETag(current);
            if (!condition.Matches(tag, current is not null))
            {
                // Returns the current value with its tag, so the caller can retry against them.
                return (new DatabaseResult(DatabaseStatus.PreconditionFailed, current, tag, Error: "ETag mismatch."), null);
            }
        }
        // Lays the new values over the stored ones, so access is judged on the outcome before a
        // row is touched.
        var newData = new OverlayTreeSource(data, write.Entries);
        if (!access.CanWrite(write.Caller, write.Entries, data, newData, now))
        {
            return (DatabaseResult.Fail(DatabaseStatus.PermissionDenied, "Permission denied"), null);
        }
        // Null when nobody wants changes, which spares reading and comparing the old value of each
        // entry.
        List<Database.DatabaseChange>? changes = listeners.HasListeners || outboxInterest.Value is not null ? [] : null;
        foreach (var (path, value) in write.Entries)
        {
            if (changes is not null)
            {
                var before = data.ValueAt(path);
                if (TreeNodes.DeepEquals(before, value))
                {
                    // An entry equal to the stored value is neither recorded nor written again.
                    continue;
                }
                changes.Add(new Database.DatabaseChange(path.ToString(), before?.DeepClone(), value?.DeepClone()));
            }
            session.Set(path, value);
        }
        return (Answer(write), changes);
    }

    private (DatabaseResult, List<Database.DatabaseChange>?) ApplyUpkeep(ITreeWriteSession session, PendingWrite write)
    {
        if (write.Mark is { } order)
        {
            // For a mark with progress 3, a stored 3 (or null) means there is nothing left to do
            // and answers Ok, 2 lets the work run, and 1 is refused because event 2 is missing. A
            // repeated order therefore has no second effect.
            var done = session.OutboxProgress(order.Id);
            if (done is null || done >= order.Progress)
            {
                return (new DatabaseResult(DatabaseStatus.Ok), null);
            }
            if (done < order.Progress - 1)
            {
                return (DatabaseResult.Fail(DatabaseStatus.PreconditionFailed, "An earlier trigger event of the outbox row is not done."), null);
            }
        }
        var transaction = new UpkeepTransaction(session, pushKeys, time.GetUtcNow().ToUnixTimeMilliseconds());
        write.Upkeep?.Invoke(transaction);
        if (write.Mark is { } mark)
        {
            // Shares the savepoint with the upkeep's own writes: if the callback throws, the
            // progress stays as it was and the work can be ordered again.
            session.AdvanceOutbox(mark.Id, mark.Progress, mark.Finished);
        }
        write.Published = transaction.Published();
        return (new DatabaseResult(DatabaseStatus.Ok), transaction.Changes);
    }

    private static DatabaseResult Answer(PendingWrite write)
    {
        switch (write.Kind)
        {
            case WriteKind.Push:
                return new DatabaseResult(DatabaseStatus.Ok, new JsonObject { ["name"] = write.PushKey }, Key: write.PushKey);
            case WriteKind.Update:
                var body = new JsonObject();
                foreach (var (path, value) in write.Entries)
                {
                    // Keys are relative to the base: "a/b/c" under base "a" becomes "b/c". The
                    // clone is needed because a JsonNode can have only one parent.
                    body[write.Base.RelativeTo(path).ToString()] = value?.DeepClone();
                }
                return new DatabaseResult(DatabaseStatus.Ok, body);
            default:
                var written = write.Entries[0].Value;
                // The tag is computed only for callers that sent a condition.
                return new DatabaseResult(DatabaseStatus.Ok, written, write.IfMatch is null ? null : CanonicalJson.ETag(written));
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        // Completing the channel does not discard queued writes, so this waits until they have
        // been handled.
        await loop.ConfigureAwait(false);
    }
}
