using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zanfaro.Server.Auth;

namespace Zanfaro.Server.Storage;

/// <summary>The storage operations: rules first, then bytes on disk and metadata in SQLite.</summary>
public sealed class StorageService(
    StorageOptions options,
    ObjectStore objects,
    UploadSessionStore uploads,
    BlobFolder blobs,
    StorageRules rules,
    TimeProvider time,
    ILogger<StorageService> logger)
{
    // a write that loses the race for a name checks the rules again against the new object, a few times
    private const int ConflictAttempts = 3;

    private static StorageError ChangedMeanwhile => new(409, "The object changed meanwhile.");

    public StorageError? CheckName(string bucket, string name) =>
        !ObjectNames.IsValidBucket(bucket) ? StorageError.BadRequest("Invalid bucket name.")
        : !ObjectNames.IsValidName(name) ? StorageError.BadRequest("Invalid object name.")
        : null;

    /// <summary>Stores the bytes of <paramref name="body"/> as the object in one request.</summary>
    public async Task<StorageResult<ObjectRecord>> UploadAsync(string bucket, string name, ObjectFields fields, Stream body, long? declaredSize, AuthIdentity? auth, CancellationToken cancellationToken)
    {
        if ((CheckName(bucket, name) ?? ObjectHeaders.Check(fields)) is { } bad)
        {
            return bad;
        }
        var limit = SizeLimit(name);
        if (declaredSize > limit)
        {
            return StorageError.TooLarge(limit);
        }
        if (!rules.Allows(new StorageAccess(StorageOperation.Write, name, auth, declaredSize ?? 0, fields.ContentType, objects.Get(bucket, name))))
        {
            return StorageError.PermissionDenied;
        }
        var blobId = BlobFolder.NewId();
        // Reading stops at the limit: nothing beyond it is read or kept.
        BlobWrite written;
        try
        {
            written = await blobs.AppendAsync(blobId, 0, body, limit, cancellationToken);
        }
        catch (Exception e)
        {
            blobs.Delete(blobId);
            if (IsBodyTooLarge(e))
            {
                return StorageError.TooLarge(limit);
            }
            throw;
        }
        if (written.Status == BlobWriteStatus.TooLarge)
        {
            blobs.Delete(blobId);
            return StorageError.TooLarge(limit);
        }
        return Commit(bucket, name, fields, blobId, written.Size, auth);
    }

    /// <summary>Opens a resumable upload; answers the upload id the client sends its chunks to.</summary>
    public StorageResult<string> StartResumable(string bucket, string name, ObjectFields fields, long? declaredSize, AuthIdentity? auth)
    {
        if ((CheckName(bucket, name) ?? ObjectHeaders.Check(fields)) is { } bad)
        {
            return bad;
        }
        var limit = SizeLimit(name);
        if (declaredSize > limit)
        {
            return StorageError.TooLarge(limit);
        }
        if (!rules.Allows(new StorageAccess(StorageOperation.Write, name, auth, declaredSize ?? 0, fields.ContentType, objects.Get(bucket, name))))
        {
            return StorageError.PermissionDenied;
        }
        SweepExpired();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (uploads.Held(auth?.Uid, now).Sessions >= options.MaxUploadSessionsPerAccount)
        {
            return StorageError.TooManyUploads(options.MaxUploadSessionsPerAccount);
        }
        var uploadId = SecretTokens.NewToken();
        uploads.Add(uploadId, new UploadSession(BlobFolder.NewId(), bucket, name, auth?.Uid, fields, declaredSize, 0, ExpiresFrom(now)));
        return uploadId;
    }

    /// <summary>Drops resumable uploads left alone past their lifetime, with their bytes.</summary>
    public int SweepExpired()
    {
        var stale = uploads.RemoveExpired(time.GetUtcNow().ToUnixTimeMilliseconds());
        foreach (var blobId in stale)
        {
            blobs.Delete(blobId);
        }
        return stale.Count;
    }

    public StorageResult<UploadSession> QueryResumable(string uploadId, AuthIdentity? auth) => Session(uploadId, auth);

    /// <summary>Adds a chunk at <paramref name="offset"/>; with <paramref name="finalize"/> the object is stored.</summary>
    public async Task<StorageResult<ResumableStep>> ContinueResumableAsync(string uploadId, long offset, Stream chunk, bool finalize, AuthIdentity? auth, CancellationToken cancellationToken)
    {
        var found = Session(uploadId, auth);
        if (!found.Ok)
        {
            return found.Error;
        }
        var session = found.Value;
        if (offset != session.Received)
        {
            return StorageError.BadRequest($"The upload has {session.Received} bytes, not {offset}.");
        }
        var objectLimit = SizeLimit(session.Name);
        var limit = Math.Min(objectLimit, session.DeclaredSize ?? long.MaxValue);
        // The account's unfinished uploads together hold at most so many bytes.
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var budget = session.Received + Math.Max(0, options.MaxUploadSessionBytesPerAccount - uploads.Held(session.Owner, now).Bytes);
        BlobWrite written;
        try
        {
            written = await blobs.AppendAsync(session.BlobId, offset, chunk, Math.Min(limit, budget), cancellationToken);
        }
        catch (Exception e) when (IsBodyTooLarge(e))
        {
            written = new BlobWrite(BlobWriteStatus.TooLarge, long.MaxValue);
        }
        if (written.Status == BlobWriteStatus.TooLarge)
        {
            return budget < limit ? StorageError.UploadsTooLarge(options.MaxUploadSessionBytesPerAccount)
                : limit < objectLimit ? StorageError.BadRequest("The upload is longer than it declared.")
                : StorageError.TooLarge(objectLimit);
        }
        uploads.SetReceived(uploadId, written.Size, ExpiresFrom(time.GetUtcNow().ToUnixTimeMilliseconds()));
        if (!finalize)
        {
            return new ResumableStep(session with { Received = written.Size }, null);
        }
        if (session.DeclaredSize is { } declared && declared != written.Size)
        {
            return StorageError.BadRequest($"The upload declared {declared} bytes but sent {written.Size}.");
        }
        uploads.Remove(uploadId);
        var stored = Commit(session.Bucket, session.Name, session.Fields, session.BlobId, written.Size, auth);
        return stored.Ok ? new ResumableStep(session with { Received = written.Size }, stored.Value) : stored.Error;
    }

    public void CancelResumable(string uploadId, AuthIdentity? auth)
    {
        var found = Session(uploadId, auth);
        if (found.Ok)
        {
            uploads.Remove(uploadId);
            blobs.Delete(found.Value.BlobId);
        }
    }

    public StorageResult<ObjectRecord> GetMetadata(string bucket, string name, AuthIdentity? auth)
    {
        if (CheckName(bucket, name) is { } bad)
        {
            return bad;
        }
        var record = objects.Get(bucket, name);
        if (!rules.Allows(new StorageAccess(StorageOperation.Read, name, auth, Existing: record)))
        {
            return StorageError.PermissionDenied;
        }
        return record is null ? StorageError.NotFound : record;
    }

    /// <summary>Opens the bytes for a download allowed by a download token or the read rules.</summary>
    public StorageResult<(ObjectRecord Record, Stream Content)> OpenDownload(string bucket, string name, string? downloadToken, AuthIdentity? auth)
    {
        if (CheckName(bucket, name) is { } bad)
        {
            return bad;
        }
        var record = objects.Get(bucket, name);
        var byToken = downloadToken is not null && record is not null
            && record.DownloadTokens.Split(',').Any(token => SecretCompare.Equal(token, downloadToken));
        if (!byToken && !rules.Allows(new StorageAccess(StorageOperation.Read, name, auth, Existing: record)))
        {
            return StorageError.PermissionDenied;
        }
        if (record is null)
        {
            return StorageError.NotFound;
        }
        try
        {
            return (record, blobs.OpenRead(record.BlobId));
        }
        catch (FileNotFoundException)
        {
            // Replaced or deleted between the lookup and the open.
            return StorageError.NotFound;
        }
    }

    public StorageResult<ObjectRecord> UpdateMetadata(string bucket, string name, JsonObject changes, AuthIdentity? auth)
    {
        if (CheckName(bucket, name) is { } bad)
        {
            return bad;
        }
        var record = objects.Get(bucket, name);
        var fields = ObjectFieldsJson.Apply(record?.Fields ?? ObjectFields.Default, changes);
        if (ObjectHeaders.Check(fields) is { } badField)
        {
            return badField;
        }
        if (!rules.Allows(new StorageAccess(StorageOperation.Write, name, auth, record?.Size ?? 0, fields.ContentType, record)))
        {
            return StorageError.PermissionDenied;
        }
        if (record is null)
        {
            return StorageError.NotFound;
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (!objects.UpdateFields(record, fields, now))
        {
            return ChangedMeanwhile;
        }
        return objects.Get(bucket, name) is { } updated ? updated : StorageError.NotFound;
    }

    public StorageResult<bool> Delete(string bucket, string name, AuthIdentity? auth)
    {
        if (CheckName(bucket, name) is { } bad)
        {
            return bad;
        }
        for (var attempt = 0; attempt < ConflictAttempts; attempt++)
        {
            var record = objects.Get(bucket, name);
            if (!rules.Allows(new StorageAccess(StorageOperation.Delete, name, auth, Existing: record)))
            {
                return StorageError.PermissionDenied;
            }
            if (record is null)
            {
                return StorageError.NotFound;
            }
            // removed only if it is still the object the rules saw
            if (objects.Delete(bucket, name, record.Generation) is { } blobId)
            {
                blobs.Delete(blobId);
                return true;
            }
        }
        return ChangedMeanwhile;
    }

    /// <summary>The most bytes the next chunk of the upload may carry, or null for an unknown upload.</summary>
    public long? ChunkLimit(string uploadId, AuthIdentity? auth)
    {
        var found = Session(uploadId, auth);
        if (!found.Ok)
        {
            return null;
        }
        var session = found.Value;
        var limit = Math.Min(SizeLimit(session.Name), session.DeclaredSize ?? long.MaxValue);
        var budget = options.MaxUploadSessionBytesPerAccount - uploads.Held(session.Owner, time.GetUtcNow().ToUnixTimeMilliseconds()).Bytes;
        // One byte more than allowed, so an over-long chunk is told apart from one that fits exactly.
        return Math.Max(0, Math.Min(limit - session.Received, budget)) + 1;
    }

    /// <summary>The largest object the server takes at all.</summary>
    public long SizeLimit() => options.MaxObjectBytes;

    /// <summary>Kestrel refused to read past the body limit set for the request.</summary>
    private static bool IsBodyTooLarge(Exception e) => e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge };

    /// <summary>An unfinished upload lives this long after its start or its latest chunk.</summary>
    private long ExpiresFrom(long nowMs) => nowMs + (long)options.UploadSessionLifetime.TotalMilliseconds;

    /// <summary>The most bytes an object at <paramref name="name"/> may have: the server's limit or a lower one of the rules.</summary>
    public long SizeLimit(string name) => Math.Min(options.MaxObjectBytes, rules.MaxSizeFor(name) ?? long.MaxValue);

    private StorageResult<UploadSession> Session(string uploadId, AuthIdentity? auth)
    {
        var session = uploads.Get(uploadId);
        if (session is null || session.ExpiresAt <= time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            return StorageError.NotFound;
        }
        return session.Owner is null || session.Owner == auth?.Uid ? session : StorageError.PermissionDenied;
    }

    private StorageResult<ObjectRecord> Commit(string bucket, string name, ObjectFields fields, string blobId, long size, AuthIdentity? auth)
    {
        var md5 = blobs.Md5Base64(blobId);
        for (var attempt = 0; attempt < ConflictAttempts; attempt++)
        {
            // The real size is known only now: the rules see it, and the object it replaces, before it becomes visible.
            var previous = objects.Get(bucket, name);
            if (!rules.Allows(new StorageAccess(StorageOperation.Write, name, auth, size, fields.ContentType, previous)))
            {
                blobs.Delete(blobId);
                return StorageError.PermissionDenied;
            }
            var now = time.GetUtcNow();
            var generation = Math.Max(now.ToUnixTimeMilliseconds() * 1000, (previous?.Generation ?? 0) + 1);
            var record = new ObjectRecord(bucket, name, blobId, size, fields, md5, generation, 1,
                now.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), Guid.NewGuid().ToString(), auth?.Uid);
            // stored only if the name still holds the object the rules saw
            var (stored, replaced) = objects.Put(record, previous?.Generation);
            if (stored)
            {
                blobs.Delete(replaced);
                logger.LogInformation("Stored {Size} bytes in bucket {Bucket}", size, bucket);
                return record;
            }
        }
        blobs.Delete(blobId);
        return ChangedMeanwhile;
    }
}

/// <summary>Where a resumable upload stands; <see cref="Stored"/> is set once it is finished.</summary>
public sealed record ResumableStep(UploadSession Session, ObjectRecord? Stored);
