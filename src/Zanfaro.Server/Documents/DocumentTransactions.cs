using System.Security.Cryptography;

namespace Zanfaro.Server.Documents;

/// <summary>
/// Open transactions, in memory: for each, who began it and the version of every document it read.
/// A commit checks those versions (optimistic: a changed one aborts, and the client retries). Unused
/// transactions expire; a restart forgets them all, which aborts their commits the same way.
/// </summary>
public sealed class DocumentTransactions(TimeProvider time)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);
    public const int MaxPerCaller = 50;
    public const int MaxOpen = 10_000;

    private readonly Dictionary<string, Transaction> open = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public sealed class Transaction(string caller, bool readOnly, DateTimeOffset expires)
    {
        public string Caller { get; } = caller;

        public bool ReadOnly { get; } = readOnly;

        public DateTimeOffset Expires { get; set; } = expires;

        /// <summary>Update time of each document read, 0 for one that did not exist.</summary>
        public Dictionary<DocumentPath, long> Reads { get; } = [];
    }

    public DocumentResult<string> Begin(string caller, bool readOnly)
    {
        lock (gate)
        {
            Sweep();
            if (open.Count >= MaxOpen || open.Values.Count(t => t.Caller == caller) >= MaxPerCaller)
            {
                return new DocumentFault(DocumentStatus.ResourceExhausted, "Too many open transactions.");
            }
            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            open[id] = new Transaction(caller, readOnly, time.GetUtcNow() + Lifetime);
            return id;
        }
    }

    /// <summary>Notes the version of a document read inside a transaction; false when the transaction is not open for this caller.</summary>
    public DocumentResult<bool> RecordRead(string id, string caller, DocumentPath path, long updateTime)
    {
        lock (gate)
        {
            if (Find(id, caller) is not { } transaction)
            {
                return Expired;
            }
            transaction.Reads.TryAdd(path, updateTime);
            return true;
        }
    }

    /// <summary>Takes the transaction out for its commit.</summary>
    public DocumentResult<Transaction> Take(string id, string caller)
    {
        lock (gate)
        {
            if (Find(id, caller) is not { } transaction)
            {
                return Expired;
            }
            open.Remove(id);
            return transaction;
        }
    }

    public bool Rollback(string id, string caller)
    {
        lock (gate)
        {
            return Find(id, caller) is not null && open.Remove(id);
        }
    }

    private static DocumentFault Expired => new(DocumentStatus.Aborted, "The transaction has expired or is not open; try again.");

    private Transaction? Find(string id, string caller)
    {
        Sweep();
        return open.TryGetValue(id, out var transaction) && transaction.Caller == caller ? transaction : null;
    }

    private void Sweep()
    {
        var now = time.GetUtcNow();
        foreach (var (id, transaction) in open.Where(t => t.Value.Expires <= now).ToList())
        {
            open.Remove(id);
        }
    }
}
