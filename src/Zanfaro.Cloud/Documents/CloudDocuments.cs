/*
 * Gives out references and carries out the reads, queries and commits that they and transactions
 * ask for, through one DocumentsApi. Requests are built as JSON here, and answers become
 * DocumentSnapshot objects through Snapshot. RunTransactionAsync ties these together: it begins a
 * transaction, lets the body read and collect writes, then commits them or starts over. The
 * transaction id is passed along with each call that belongs to it, and null means none.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Documents;

/// <summary>The document store of the backend: references to collections and documents, queries and transactions.</summary>
public sealed class CloudDocuments
{
    /// <summary>Attempts of a transaction before its ABORTED answer reaches the caller.</summary>
    public const int MaxTransactionAttempts = 5;

    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly DocumentsApi api;

    internal CloudDocuments(HttpClient http, Uri baseUrl, ITokenProvider tokens, string project)
    {
        api = new DocumentsApi(http, baseUrl, tokens, project);
    }

    internal string Names => api.Names;

    /// <summary>
    /// Outer slashes are trimmed because ids and parent paths are later cut out at the last slash;
    /// "/users/" becomes "users".
    /// </summary>
    public CollectionReference Collection(string path) => new(this, path.Trim('/'));

    public DocumentReference Document(string path) => new(this, path.Trim('/'));

    /// <summary>
    /// Runs <paramref name="body"/> in a transaction and commits what it wrote. When another write changed a document
    /// it read in the meantime, the body runs again on fresh reads (up to <see cref="MaxTransactionAttempts"/> times).
    /// </summary>
    public async Task<T> RunTransactionAsync<T>(Func<DocumentTransaction, Task<T>> body, CancellationToken cancellationToken = default)
    {
        // Each attempt begins a new transaction with an empty write list, so nothing from an
        // aborted run carries over. The body may run several times, so its effects outside the
        // transaction must bear repeating.
        for (var attempt = 1; ; attempt++)
        {
            var begun = await api.CallAsync("beginTransaction", new JsonObject(), cancellationToken).ConfigureAwait(false);
            var transaction = new DocumentTransaction(this, (string)begun["transaction"]!);
            T result;
            try
            {
                result = await body(transaction).ConfigureAwait(false);
            }
            catch
            {
                // A failure in the body is not retried, whatever its status: the transaction is
                // rolled back and the same exception goes on to the caller.
                await RollbackQuietlyAsync(transaction.Id).ConfigureAwait(false);
                throw;
            }
            try
            {
                await CommitAsync(transaction.Writes, transaction.Id, cancellationToken).ConfigureAwait(false);
                return result;
            }
            catch (CloudDocumentsException e) when (e.Status == "ABORTED" && attempt < MaxTransactionAttempts)
            {
                // someone else wrote first: wait a little, then read again
                await Task.Delay(RandomNumberGenerator.GetInt32(5, 25 * attempt), cancellationToken).ConfigureAwait(false);
            }
        }
    }

    internal static string NewId() => RandomNumberGenerator.GetString(IdAlphabet, 20);

    /// <summary>
    /// A missing document is a normal answer: NOT_FOUND becomes a snapshot without fields or times.
    /// Other failures are thrown.
    /// </summary>
    internal async Task<DocumentSnapshot> GetAsync(DocumentReference reference, string? transaction, CancellationToken cancellationToken)
    {
        try
        {
            return Snapshot(reference, (JsonObject)await api.GetAsync(reference.Path, transaction, cancellationToken).ConfigureAwait(false));
        }
        catch (CloudDocumentsException e) when (e.Status == "NOT_FOUND")
        {
            return new DocumentSnapshot(reference, null, null, null);
        }
    }

    internal async Task<IReadOnlyList<DocumentSnapshot>> RunQueryAsync(DocumentQuery query, string? transaction, CancellationToken cancellationToken)
    {
        var body = new JsonObject { ["structuredQuery"] = query.StructuredQuery() };
        if (transaction is not null)
        {
            body["transaction"] = transaction;
        }
        var answer = await api.RunQueryAsync(query.ParentPath, body, cancellationToken).ConfigureAwait(false);
        var snapshots = new List<DocumentSnapshot>();
        foreach (var entry in answer as JsonArray ?? [])
        {
            // Entries that carry no document are skipped, so the result can be shorter than the
            // answer.
            if (entry?["document"] is JsonObject document && (string?)document["name"] is { } name)
            {
                // Cuts the Names prefix and the slash after it from the full name, leaving the
                // path that Document expects, such as "users/ann".
                snapshots.Add(Snapshot(Document(name[(Names.Length + 1)..]), document));
            }
        }
        return snapshots;
    }

    /// <summary>
    /// Sends all writes in one call. An empty list is sent too, so a transaction that only read is
    /// still committed.
    /// </summary>
    internal async Task CommitAsync(IReadOnlyList<JsonObject> writes, string? transaction, CancellationToken cancellationToken)
    {
        // The writes are cloned because a JsonNode can have only one parent and these still belong
        // to the caller's list.
        var body = new JsonObject { ["writes"] = new JsonArray(writes.Select(w => (JsonNode)w.DeepClone()).ToArray()) };
        if (transaction is not null)
        {
            body["transaction"] = transaction;
        }
        await api.CallAsync("commit", body, cancellationToken).ConfigureAwait(false);
    }

    private async Task RollbackQuietlyAsync(string transaction)
    {
        try
        {
            // Uses no cancellation token, so the rollback is still sent when the body failed
            // because the caller cancelled.
            await api.CallAsync("rollback", new JsonObject { ["transaction"] = transaction }, CancellationToken.None).ConfigureAwait(false);
        }
        catch (CloudDocumentsException)
        {
            // the transaction expires on its own
        }
    }

    private static DocumentSnapshot Snapshot(DocumentReference reference, JsonObject document) => new(
        reference,
        DocumentValueCodec.DecodeFields(document["fields"] as JsonObject),
        Time(document["createTime"]),
        Time(document["updateTime"]));

    /// <summary>
    /// Gives null when the time is missing or cannot be parsed. A text without an offset is read as
    /// UTC.
    /// </summary>
    private static DateTimeOffset? Time(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) && DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal, out var time) ? time : null;
}
