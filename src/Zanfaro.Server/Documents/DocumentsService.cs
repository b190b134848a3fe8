/*
 * Carries out reads, queries and commits on the document store, with access rules and optional
 * transactions. Create, Patch and Delete each build or take one write and hand it to Commit, which
 * takes the transaction if there is one and runs Apply inside store.Write. Apply checks the
 * transaction's reads, works out every write in memory, and only then touches the session. Reads
 * made under a transaction are recorded with the version seen, and that is what Apply later
 * compares. The last commit time is the state held here, so the commits of a store must go through
 * one instance.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Documents;

/// <summary>What a commit did: its time and, for each write, the document after it (null after a delete).</summary>
public sealed record CommitOutcome(long CommitTime, IReadOnlyList<(DocumentRecord? Document, int Transforms)> Writes);

/// <summary>
/// The document store's operations. Every write goes through <see cref="Commit"/>: one writer, rules checked
/// against the stored documents inside the same SQLite transaction, all writes of a commit or none, durable
/// before the answer.
/// </summary>
public sealed class DocumentsService(DocumentStore store, DocumentRules rules, DocumentTransactions transactions, TimeProvider time,
    ILogger<DocumentsService> logger)
{
    private const string AutoIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Starts from the newest time in the store, so commit times go on rising after a restart even
    /// if the clock is behind. Changed only by NextCommitTime.
    /// </summary>
    private long lastCommit = store.LatestUpdateTime();

    public DocumentResult<DocumentRecord?> Get(DocumentPath path, AuthIdentity? auth, string? transaction)
    {
        if (!path.IsDocument)
        {
            return DocumentFault.Invalid("The path does not name a document.");
        }
        // The document is loaded before the rules are asked because they judge its content. They
        // are also asked when nothing was found, so a denial takes precedence over a missing
        // document.
        var found = store.Get(path);
        if (!rules.Allows(new DocumentAccess(DocumentOperation.Get, path, auth, found, null, Now(), transaction is not null)))
        {
            return DocumentFault.Denied;
        }
        // A missing document is recorded as version 0. Apply uses the same 0 for a missing
        // document, so one created in the meantime makes the commit abort.
        if (transaction is not null && transactions.RecordRead(transaction, Caller(auth), path, found?.UpdateTime ?? 0) is { Ok: false } read)
        {
            return read.Fault;
        }
        return found;
    }

    /// <summary>Runs <paramref name="query"/> on the collection below <paramref name="parent"/> (the root or a document).</summary>
    public DocumentResult<IReadOnlyList<DocumentRecord>> Query(DocumentPath parent, DocumentQuery query, AuthIdentity? auth, string? transaction)
    {
        if (parent.Segments.Count > 0 && !parent.IsDocument)
        {
            return DocumentFault.Invalid("A query's parent is the root or a document.");
        }
        var results = query.Run(store.List(parent.Child(query.CollectionId)));
        // One time for the whole result, so a rule that depends on time cannot judge two documents
        // of one query differently.
        var now = Now();
        // a query is served only when every document it returns may be read
        if (results.Any(d => !rules.Allows(new DocumentAccess(DocumentOperation.List, d.Path, auth, d, null, now, transaction is not null))))
        {
            return DocumentFault.Denied;
        }
        foreach (var document in transaction is null ? [] : results)
        {
            if (transactions.RecordRead(transaction!, Caller(auth), document.Path, document.UpdateTime) is { Ok: false } read)
            {
                return read.Fault;
            }
        }
        return new DocumentResult<IReadOnlyList<DocumentRecord>>(DocumentStatus.Ok, results, null);
    }

    public DocumentResult<DocumentRecord> Create(DocumentPath collection, string? id, JsonNode? fields, AuthIdentity? auth)
    {
        if (!collection.IsCollection)
        {
            return DocumentFault.Invalid("Documents are created in a collection.");
        }
        if (id is not null && DocumentPath.SegmentFault(id) is { } fault)
        {
            return DocumentFault.Invalid(fault);
        }
        // The precondition says the document must not exist, so a chosen id already in use fails
        // instead of being overwritten.
        var write = DocumentWrite.Update(collection.Child(id ?? AutoId()), fields, null, null, new Precondition(false, null));
        return write.Ok ? Single(write.Value!, auth) : write.Fault;
    }

    public DocumentResult<DocumentRecord> Patch(DocumentWrite write, AuthIdentity? auth) => Single(write, auth);

    public DocumentResult<bool> Delete(DocumentPath path, Precondition precondition, AuthIdentity? auth)
    {
        var done = Commit([new DocumentWrite(WriteKind.Delete, path, [], null, [], precondition)], null, auth);
        return done.Ok ? true : done.Fault;
    }

    public DocumentResult<string> BeginTransaction(AuthIdentity? auth, bool readOnly) => transactions.Begin(Caller(auth), readOnly);

    public bool Rollback(string transaction, AuthIdentity? auth) => transactions.Rollback(transaction, Caller(auth));

    public DocumentResult<CommitOutcome> Commit(IReadOnlyList<DocumentWrite> writes, string? transactionId, AuthIdentity? auth)
    {
        DocumentTransactions.Transaction? transaction = null;
        if (transactionId is not null)
        {
            var taken = transactions.Take(transactionId, Caller(auth));
            if (!taken.Ok)
            {
                return taken.Fault;
            }
            transaction = taken.Value!;
            // Checked once the transaction has been taken. A read-only transaction with no writes
            // still goes on to Apply, which verifies its reads.
            if (transaction.ReadOnly && writes.Count > 0)
            {
                return DocumentFault.Invalid("A read-only transaction cannot write.");
            }
        }
        try
        {
            return store.Write(session => Apply(session, writes, transaction, auth));
        }
        catch (Microsoft.Data.Sqlite.SqliteException fault)
        {
            // Only SQLite failures become an Unavailable answer; other exceptions pass through to
            // the caller.
            logger.LogError(fault, "A commit of {Count} document writes failed", writes.Count);
            return new DocumentFault(DocumentStatus.Unavailable, "The document store could not keep the write.");
        }
    }

    private DocumentResult<CommitOutcome> Apply(DocumentStore.Session session, IReadOnlyList<DocumentWrite> writes,
        DocumentTransactions.Transaction? transaction, AuthIdentity? auth)
    {
        // Versions are compared through the write session, before any work on the writes. A
        // document read at 500 and since updated at 700 aborts the commit, as does one that was
        // deleted and now counts as 0.
        foreach (var (path, version) in transaction?.Reads ?? [])
        {
            if ((session.Get(path)?.UpdateTime ?? 0) != version)
            {
                return new DocumentFault(DocumentStatus.Aborted, "A document read in the transaction has changed since; try again.");
            }
        }
        var commitTime = NextCommitTime();
        // Holds the latest state for each path, with null for deleted, and nothing reaches the
        // session until all writes have passed. A fault at the third write therefore leaves the
        // first two unstored.
        var pending = new Dictionary<DocumentPath, DocumentRecord?>();
        var results = new List<(DocumentRecord?, int)>(writes.Count);
        foreach (var write in writes)
        {
            // A later write sees the effect of an earlier one on the same path: after a create it
            // counts as an update and keeps the creation time, and after a delete the null found
            // here makes it a create with a new one.
            var existing = pending.TryGetValue(write.Path, out var earlier) ? earlier : session.Get(write.Path);
            if (write.Precondition.Check(existing, write.Path.ToString()) is { } failed)
            {
                return failed;
            }
            DocumentRecord? after = null;
            if (write.Kind != WriteKind.Delete)
            {
                var fields = write.Apply(existing?.Fields, commitTime);
                // The limit applies to the UTF-8 bytes of the serialized fields after the write,
                // so a small patch can fail on a large document.
                if (Encoding.UTF8.GetByteCount(fields.ToJsonString()) > DocumentValues.MaxDocumentBytes)
                {
                    return DocumentFault.Invalid("A document may hold at most 1 MiB.");
                }
                after = new DocumentRecord(write.Path, fields, existing?.CreateTime ?? commitTime, commitTime);
            }
            var operation = write.Kind == WriteKind.Delete ? DocumentOperation.Delete
                : existing is null ? DocumentOperation.Create : DocumentOperation.Update;
            if (!rules.Allows(new DocumentAccess(operation, write.Path, auth, existing, after?.Fields, commitTime, transaction is not null)))
            {
                return DocumentFault.Denied;
            }
            pending[write.Path] = after;
            // One entry per write in request order, even when several share a path, whereas
            // pending keeps one per path.
            results.Add((after, write.ServerTimes.Count));
        }
        foreach (var (path, record) in pending)
        {
            if (record is null)
            {
                session.Delete(path);
            }
            else
            {
                session.Put(record);
            }
        }
        return new CommitOutcome(commitTime, results);
    }

    /// <summary>
    /// Only for writes that leave a document behind; a delete has a null document in its outcome.
    /// </summary>
    private DocumentResult<DocumentRecord> Single(DocumentWrite write, AuthIdentity? auth)
    {
        var done = Commit([write], null, auth);
        return done.Ok ? done.Value!.Writes[0].Document! : done.Fault;
    }

    /// <summary>Commit times in microseconds, always later than the last one (the clock may stand still or step back).</summary>
    private long NextCommitTime()
    {
        var now = Now();
        // With a last commit at 1000, a clock at 990 gives 1001 and a clock at 1500 gives 1500.
        // Versions of a document are compared by this time, so two commits must not share one.
        lastCommit = Math.Max(now, lastCommit + 1);
        return lastCommit;
    }

    private long Now() => (time.GetUtcNow().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;

    /// <summary>
    /// Transactions are begun, read into, taken and rolled back under this key, so those calls must
    /// all derive it the same way.
    /// </summary>
    private static string Caller(AuthIdentity? auth) => auth?.Uid ?? "";

    private static string AutoId() => RandomNumberGenerator.GetString(AutoIdAlphabet, 20);
}
