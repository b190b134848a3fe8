namespace Zanfaro.Cloud.Storage;

/// <summary>What the server keeps about a stored object.</summary>
public sealed record StorageMetadata(
    string Bucket,
    string Path,
    long Size,
    string ContentType,
    string? CacheControl,
    IReadOnlyDictionary<string, string> CustomMetadata,
    string? Md5Hash,
    DateTimeOffset TimeCreated,
    DateTimeOffset Updated,
    IReadOnlyList<string> DownloadTokens,
    long Generation)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}

/// <summary>
/// Metadata to set on upload or update: a null property is left as it is; in
/// <see cref="CustomMetadata"/> a null value removes that entry.
/// </summary>
public sealed record StorageMetadataChange
{
    public string? ContentType { get; init; }

    public string? CacheControl { get; init; }

    public IReadOnlyDictionary<string, string?>? CustomMetadata { get; init; }
}
