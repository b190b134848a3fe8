using System.Net;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>A location in the database: read, write, listen, and run transactions on it.</summary>
public sealed class DatabaseReference : Query
{
    private const int MaxTransactionAttempts = 25;

    internal DatabaseReference(CloudDatabase database, string[] path) : base(database, path, QueryParameters.Default)
    {
    }

    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key => PathSegments.Length == 0 ? null : PathSegments[^1];

    public DatabaseReference? Parent => PathSegments.Length == 0 ? null : new DatabaseReference(Database, PathSegments[..^1]);

    public DatabaseReference Root => new(Database, []);

    public string Path => "/" + string.Join('/', PathSegments);

    public DatabaseReference Child(string path) => new(Database, [.. PathSegments, .. JsonTree.Split(path)]);

    /// <summary>A child under a new push key (made here; nothing is written yet).</summary>
    public DatabaseReference Push() => Child(Database.PushKeys.Next());

    /// <summary>Writes plain .NET values: dictionaries, lists, numbers, strings, booleans, <see cref="ServerValue"/> placeholders.</summary>
    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        SetRawJsonValueAsync(ValueConverter.ToJson(value)?.ToJsonString() ?? "null", cancellationToken);

    public async Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        await Database.Rest.SendAsync(HttpMethod.Put, PathSegments, "print=silent", json, null, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Writes each relative path (null removes) in one atomic update.</summary>
    public async Task UpdateChildrenAsync(IDictionary<string, object?> update, CancellationToken cancellationToken = default)
    {
        var body = new JsonObject();
        foreach (var (path, value) in update)
        {
            body[path] = ValueConverter.ToJson(value);
        }
        await Database.Rest.SendAsync(HttpMethod.Patch, PathSegments, "print=silent", body.ToJsonString(), null, cancellationToken).ConfigureAwait(false);
    }

    public async Task RemoveValueAsync(CancellationToken cancellationToken = default)
    {
        await Database.Rest.SendAsync(HttpMethod.Delete, PathSegments, "print=silent", null, null, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="handler"/> on the current data and writes its result only if the data
    /// did not change meanwhile (ETag); otherwise runs it again on the newer data. An aborted
    /// transaction fails with <see cref="DatabaseErrorCode.TransactionAborted"/>.
    /// </summary>
    public async Task<DataSnapshot> RunTransaction(Func<MutableData, TransactionResult> handler, CancellationToken cancellationToken = default)
    {
        var read = await Database.Rest.SendAsync(HttpMethod.Get, PathSegments, "", null,
            request => request.Headers.Add("X-Firebase-ETag", "true"), cancellationToken).ConfigureAwait(false);
        var current = JsonTree.Parse(read.Body);
        var tag = read.ETag;
        for (var attempt = 0; attempt < MaxTransactionAttempts; attempt++)
        {
            var result = handler(new MutableData(current?.DeepClone(), Key));
            if (result.Data is null)
            {
                throw new DatabaseException(new DatabaseError(DatabaseErrorCode.TransactionAborted, "The transaction was aborted."));
            }
            var written = result.Data.Node?.ToJsonString() ?? "null";
            var answer = await Database.Rest.SendAsync(HttpMethod.Put, PathSegments, "", written,
                request => request.Headers.TryAddWithoutValidation("if-match", tag), cancellationToken, HttpStatusCode.PreconditionFailed).ConfigureAwait(false);
            if (answer.Status != HttpStatusCode.PreconditionFailed)
            {
                return new DataSnapshot(this, JsonTree.Parse(answer.Body));
            }
            current = JsonTree.Parse(answer.Body);
            tag = answer.ETag;
        }
        throw new DatabaseException(new DatabaseError(DatabaseErrorCode.MaxRetries, "The data kept changing; the transaction gave up."));
    }

    public override string ToString() => Path;
}
