namespace Zanfaro.Server.Storage;

/// <summary>Settings of the storage service (section "Storage").</summary>
public sealed class StorageOptions
{
    /// <summary>Largest object accepted at all; storage rules may set lower limits per path.</summary>
    public long MaxObjectBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>How long an unfinished resumable upload is kept after its start or its latest chunk.</summary>
    public TimeSpan UploadSessionLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How often abandoned uploads are looked for and removed.</summary>
    public TimeSpan UploadSweepInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Unfinished resumable uploads per account (callers without an account share one allowance).</summary>
    public int MaxUploadSessionsPerAccount { get; set; } = 10;

    /// <summary>Bytes all unfinished resumable uploads of one account may hold together.</summary>
    public long MaxUploadSessionBytesPerAccount { get; set; } = 1024L * 1024 * 1024;

    public IEnumerable<string> Validate()
    {
        if (MaxObjectBytes < 1)
        {
            yield return "Storage.MaxObjectBytes must be positive.";
        }
        if (UploadSessionLifetime <= TimeSpan.Zero || UploadSweepInterval <= TimeSpan.Zero)
        {
            yield return "Storage.UploadSessionLifetime and Storage.UploadSweepInterval must be positive.";
        }
        if (MaxUploadSessionsPerAccount < 1 || MaxUploadSessionBytesPerAccount < 1)
        {
            yield return "Storage.MaxUploadSessionsPerAccount and Storage.MaxUploadSessionBytesPerAccount must be positive.";
        }
    }
}
