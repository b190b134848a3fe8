namespace Zanfaro.Server.Storage;

/// <summary>Settings of the storage service (section "Storage").</summary>
public sealed class StorageOptions
{
    /// <summary>Largest object accepted at all; storage rules may set lower limits per path.</summary>
    public long MaxObjectBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>How long an unfinished resumable upload is kept.</summary>
    public TimeSpan UploadSessionLifetime { get; set; } = TimeSpan.FromDays(7);

    public IEnumerable<string> Validate()
    {
        if (MaxObjectBytes < 1)
        {
            yield return "Storage.MaxObjectBytes must be positive.";
        }
        if (UploadSessionLifetime <= TimeSpan.Zero)
        {
            yield return "Storage.UploadSessionLifetime must be positive.";
        }
    }
}
