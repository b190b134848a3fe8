namespace Zanfaro.Cloud.Documents;

/// <summary>One document by its path (<c>users/a@b.c</c>), and the calls on it.</summary>
public sealed class DocumentReference
{
    private readonly CloudDocuments documents;

    internal DocumentReference(CloudDocuments documents, string path)
    {
        this.documents = documents;
        Path = path;
    }

    public string Path { get; }

    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    public CollectionReference Parent => new(documents, Path[..Path.LastIndexOf('/')]);

    public CollectionReference Collection(string id) => new(documents, Path + "/" + id);

    public Task<DocumentSnapshot> GetAsync(CancellationToken cancellationToken = default) => documents.GetAsync(this, null, cancellationToken);

    /// <summary>Replaces the document (creating it when missing) with <paramref name="data"/>.</summary>
    public Task SetAsync(IReadOnlyDictionary<string, object?> data, CancellationToken cancellationToken = default) =>
        documents.CommitAsync([WriteBuilder.Set(documents.Names, Path, data)], null, cancellationToken);

    /// <summary>Creates the document; fails with ALREADY_EXISTS when there is one.</summary>
    public Task CreateAsync(IReadOnlyDictionary<string, object?> data, CancellationToken cancellationToken = default) =>
        documents.CommitAsync([WriteBuilder.Set(documents.Names, Path, data, mustExist: false)], null, cancellationToken);

    /// <summary>Changes only the named fields of an existing document; fails with NOT_FOUND when there is none.</summary>
    public Task UpdateAsync(IReadOnlyDictionary<string, object?> data, CancellationToken cancellationToken = default) =>
        documents.CommitAsync([WriteBuilder.Set(documents.Names, Path, data, mustExist: true, merge: true)], null, cancellationToken);

    public Task DeleteAsync(CancellationToken cancellationToken = default) =>
        documents.CommitAsync([WriteBuilder.Delete(documents.Names, Path)], null, cancellationToken);

    public override string ToString() => Path;
}
