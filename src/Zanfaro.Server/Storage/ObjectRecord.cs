namespace Zanfaro.Server.Storage;

/// <summary>
/// A stored object's metadata; its bytes are the blob file <see cref="BlobId"/>. Times in ms since 1970.
/// <see cref="Owner"/> is the account that uploaded it (null for objects stored before owners were kept, or by the server).
/// </summary>
public sealed record ObjectRecord(
    string Bucket,
    string Name,
    string BlobId,
    long Size,
    ObjectFields Fields,
    string Md5Hash,
    long Generation,
    long Metageneration,
    long TimeCreated,
    long Updated,
    string DownloadTokens,
    string? Owner = null);

/// <summary>The metadata a client may set.</summary>
public sealed record ObjectFields(
    string ContentType,
    string? CacheControl,
    string? ContentDisposition,
    string? ContentEncoding,
    string? ContentLanguage,
    IReadOnlyDictionary<string, string> Custom)
{
    public const string DefaultContentType = "application/octet-stream";

    public static ObjectFields Default { get; } = new(DefaultContentType, null, null, null, null, new Dictionary<string, string>());
}
