namespace Zanfaro.Server.Storage;

/// <summary>An unfinished resumable upload; its bytes so far are in the blob file <see cref="BlobId"/>.</summary>
public sealed record UploadSession(
    string BlobId,
    string Bucket,
    string Name,
    string? Owner,
    ObjectFields Fields,
    long? DeclaredSize,
    long Received,
    long ExpiresAt);
