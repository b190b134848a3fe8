using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Documents;

/// <summary>
/// One attempt of a transaction: reads go to the server under the transaction, writes are kept and sent together
/// with the commit. When a document read here changed before the commit, the whole attempt runs again.
/// </summary>
public sealed class DocumentTransaction
{
    private readonly CloudDocuments documents;
    private readonly List<JsonObject> writes = [];

    internal DocumentTransaction(CloudDocuments documents, string id)
    {
        this.documents = documents;
        Id = id;
    }

    internal string Id { get; }

    internal IReadOnlyList<JsonObject> Writes => writes;

    public Task<DocumentSnapshot> GetAsync(DocumentReference reference, CancellationToken cancellationToken = default) =>
        documents.GetAsync(reference, Id, cancellationToken);

    public Task<IReadOnlyList<DocumentSnapshot>> GetAsync(DocumentQuery query, CancellationToken cancellationToken = default) =>
        documents.RunQueryAsync(query, Id, cancellationToken);

    public DocumentTransaction Set(DocumentReference reference, IReadOnlyDictionary<string, object?> data)
    {
        writes.Add(WriteBuilder.Set(documents.Names, reference.Path, data));
        return this;
    }

    public DocumentTransaction Update(DocumentReference reference, IReadOnlyDictionary<string, object?> data)
    {
        writes.Add(WriteBuilder.Set(documents.Names, reference.Path, data, mustExist: true, merge: true));
        return this;
    }

    public DocumentTransaction Delete(DocumentReference reference)
    {
        writes.Add(WriteBuilder.Delete(documents.Names, reference.Path));
        return this;
    }
}
