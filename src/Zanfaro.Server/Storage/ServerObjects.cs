namespace Zanfaro.Server.Storage;

/// <summary>
/// Stored objects as the server's own functions use them: no access rules (the caller is the server itself) and no
/// download URLs; names are checked like any other.
/// </summary>
public sealed class ServerObjects(ObjectStore objects, BlobFolder blobs, TimeProvider time, ILogger<ServerObjects> logger)
{
    private const int ConflictAttempts = 5;

    public ObjectRecord? Find(string bucket, string name) => objects.Get(bucket, name);

    /// <summary>Opens the bytes of <paramref name="record"/>; they stay readable even if the object is replaced meanwhile.</summary>
    public Stream OpenRead(ObjectRecord record) => blobs.OpenRead(record.BlobId);

    /// <summary>
    /// Stores <paramref name="content"/> under the name, replacing what is there in one step: the bytes are written
    /// and made durable first, then the name is switched to them, so a reader sees the old object or the new one.
    /// </summary>
    public async Task<ObjectRecord> StoreAsync(string bucket, string name, string contentType, Stream content, CancellationToken cancellationToken, string? owner = null)
    {
        if (!ObjectNames.IsValidBucket(bucket) || !ObjectNames.IsValidName(name))
        {
            throw new ArgumentException($"'{bucket}/{name}' is not a valid object name.", nameof(name));
        }
        var blobId = BlobFolder.NewId();
        try
        {
            var written = await blobs.AppendAsync(blobId, 0, content, long.MaxValue, cancellationToken).ConfigureAwait(false);
            var md5 = blobs.Md5Base64(blobId);
            var fields = ObjectFields.Default with { ContentType = contentType };
            for (var attempt = 0; attempt < ConflictAttempts; attempt++)
            {
                var previous = objects.Get(bucket, name);
                var now = time.GetUtcNow().ToUnixTimeMilliseconds();
                var generation = Math.Max(now * 1000, (previous?.Generation ?? 0) + 1);
                var record = new ObjectRecord(bucket, name, blobId, written.Size, fields, md5, generation, 1,
                    previous?.TimeCreated ?? now, now, Guid.NewGuid().ToString(), owner);
                var (stored, replaced) = objects.Put(record, previous?.Generation);
                if (stored)
                {
                    blobs.Delete(replaced);
                    logger.LogInformation("The server stored {Size} bytes in bucket {Bucket}", written.Size, bucket);
                    return record;
                }
            }
            throw new IOException($"The object {name} kept changing while the server replaced it.");
        }
        catch
        {
            blobs.Delete(blobId);
            throw;
        }
    }
}
