/*
 * Carries out uploads, downloads, metadata changes and deletes by combining the access rules, the
 * object rows, the upload sessions and the blob files. Both ways to upload, in one request or in
 * chunks, write a blob first and end in Commit, which makes it visible under its name. Chunked
 * uploads go through StartResumable, then ContinueResumableAsync until finalize, with the session
 * row holding the state between requests. Rows are changed before the blobs they pointed to are
 * deleted, so a stored object does not lose its bytes to a failed write.
 */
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

    /// <summary>
    /// The 409 answer when another writer kept winning the name, or when a metadata update found a
    /// different object.
    /// </summary>
    private static StorageError ChangedMeanwhile => new(409, "The object changed meanwhile.");

    /// <summary>
    /// Null means both names are valid; the bucket is checked first, so its error wins when both
    /// are bad.
    /// </summary>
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
        // An unknown size (null) compares as false and passes here; the limit given to AppendAsync
        // then stops an oversized body.
        if (declaredSize > options.MaxObjectBytes)
        {
            return StorageError.TooLarge(options.MaxObjectBytes);
        }
        // A first check before any bytes are read. An unknown size counts as 0 here, so Commit
        // asks the rules again with the real size.
        if (!rules.Allows(new StorageAccess(StorageOperation.Write, name, auth, declaredSize ?? 0, fields.ContentType, objects.Get(bucket, name))))
        {
            return StorageError.PermissionDenied;
        }
        var blobId = BlobFolder.NewId();
        var written = await blobs.AppendAsync(blobId, 0, body, options.MaxObjectBytes, cancellationToken);
        if (written.Status == BlobWriteStatus.TooLarge)
        {
            // No row refers to this blob yet, so it has to be deleted here or nothing would find
            // it again.
            blobs.Delete(blobId);
            return StorageError.TooLarge(options.MaxObjectBytes);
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
        if (declaredSize > options.MaxObjectBytes)
        {
            return StorageError.TooLarge(options.MaxObjectBytes);
        }
        // Refuses early, before a session exists; Commit repeats the check at the end, when the
        // size and the object to be replaced may differ.
        if (!rules.Allows(new StorageAccess(StorageOperation.Write, name, auth, declaredSize ?? 0, fields.ContentType, objects.Get(bucket, name))))
        {
            return StorageError.PermissionDenied;
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Each new upload also clears expired sessions. RemoveExpired drops the rows first and
        // answers their blob ids, which are needed to delete the files.
        foreach (var stale in uploads.RemoveExpired(now))
        {
            blobs.Delete(stale);
        }
        // The store keeps only a hash of this token, so the return value is the client's one
        // chance to learn it.
        var uploadId = SecretTokens.NewToken();
        var expires = now + (long)options.UploadSessionLifetime.TotalMilliseconds;
        // Received starts at 0, so the first chunk must come at offset 0. The caller's uid, or
        // null without an account, becomes the owner that Session checks later.
        uploads.Add(uploadId, new UploadSession(BlobFolder.NewId(), bucket, name, auth?.Uid, fields, declaredSize, 0, expires));
        return uploadId;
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
        // Chunks must join without gap or overlap: with 500 bytes received, only offset 500 is
        // accepted. The message tells the client where to resume.
        if (offset != session.Received)
        {
            return StorageError.BadRequest($"The upload has {session.Received} bytes, not {offset}.");
        }
        // The tighter of the two limits applies: with a maximum of 100 and a declared size of 40
        // it is 40, and without a declared size it is 100.
        var limit = Math.Min(options.MaxObjectBytes, session.DeclaredSize ?? long.MaxValue);
        var written = await blobs.AppendAsync(session.BlobId, offset, chunk, limit, cancellationToken);
        if (written.Status == BlobWriteStatus.TooLarge)
        {
            // A limit below the maximum can only come from the declared size, so the client broke
            // its own promise; otherwise the server's maximum was hit.
            return limit < options.MaxObjectBytes
                ? StorageError.BadRequest("The upload is longer than it declared.")
                : StorageError.TooLarge(options.MaxObjectBytes);
        }
        uploads.SetReceived(uploadId, written.Size);
        if (!finalize)
        {
            return new ResumableStep(session with { Received = written.Size }, null);
        }
        // Only too few bytes can get here, since the limit above stops too many. The session and
        // its blob stay, so a client that declared 100 and sent 60 can still send the rest.
        if (session.DeclaredSize is { } declared && declared != written.Size)
        {
            return StorageError.BadRequest($"The upload declared {declared} bytes but sent {written.Size}.");
        }
        // From here the upload id is no longer found and Commit owns the blob. If Commit refuses,
        // the client has to start a new upload.
        uploads.Remove(uploadId);
        var stored = Commit(session.Bucket, session.Name, session.Fields, session.BlobId, written.Size, auth);
        return stored.Ok ? new ResumableStep(session with { Received = written.Size }, stored.Value) : stored.Error;
    }

    /// <summary>
    /// An unknown, expired or foreign upload id is ignored without an answer to the caller.
    /// </summary>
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
        // The rules are asked even when there is no object, so NotFound is told only to callers
        // who may read the name.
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
        // DownloadTokens is a comma-separated list, and a match with any one entry lets the
        // download skip the read rules.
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
            // The open stream passes to the caller, who must dispose it.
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
        // The changes are laid over the current fields, or over the defaults when there is no
        // object, so the checks below see the complete result.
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
        // There is no retry here, unlike in Delete and Commit: the caller gets the 409 and must
        // send the change again.
        if (!objects.UpdateFields(record, fields, now))
        {
            return ChangedMeanwhile;
        }
        // Read again to answer the row as it now stands; it may already be gone if another request
        // deleted it.
        return objects.Get(bucket, name) is { } updated ? updated : StorageError.NotFound;
    }

    public StorageResult<bool> Delete(string bucket, string name, AuthIdentity? auth)
    {
        if (CheckName(bucket, name) is { } bad)
        {
            return bad;
        }
        // Each pass reads the object afresh and asks the rules about that one; after three lost
        // races the answer is 409.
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
                // The row is gone first, so new lookups miss; a download that already read the row
                // gets NotFound from OpenDownload.
                blobs.Delete(blobId);
                return true;
            }
        }
        return ChangedMeanwhile;
    }

    private StorageResult<UploadSession> Session(string uploadId, AuthIdentity? auth)
    {
        var session = uploads.Get(uploadId);
        // The expiry moment itself counts as expired, the same boundary RemoveExpired uses.
        if (session is null || session.ExpiresAt <= time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            return StorageError.NotFound;
        }
        // A session without an owner is open to whoever holds its id; otherwise the uid must be
        // the one that started it.
        return session.Owner is null || session.Owner == auth?.Uid ? session : StorageError.PermissionDenied;
    }

    /// <summary>
    /// Takes over the blob: on each return it either belongs to the stored row or has been deleted.
    /// </summary>
    private StorageResult<ObjectRecord> Commit(string bucket, string name, ObjectFields fields, string blobId, long size, AuthIdentity? auth)
    {
        // Computed once outside the loop, because the bytes stay the same however often the name
        // is contested.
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
            // Grows with each replacement even if the clock stands still or runs back. At
            // 1,700,000,000,000 ms it is 1,700,000,000,000,000; if the previous object already has
            // that number, the new one ends in 001.
            var generation = Math.Max(now.ToUnixTimeMilliseconds() * 1000, (previous?.Generation ?? 0) + 1);
            // A replacement starts over with metageneration 1, new times and a new random download
            // token, so tokens of the previous object stop working.
            var record = new ObjectRecord(bucket, name, blobId, size, fields, md5, generation, 1,
                now.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), Guid.NewGuid().ToString(), auth?.Uid);
            // stored only if the name still holds the object the rules saw
            var (stored, replaced) = objects.Put(record, previous?.Generation);
            if (stored)
            {
                // Only now is the old blob unreferenced; deleting it before Put succeeded could
                // leave the old row without bytes.
                blobs.Delete(replaced);
                logger.LogInformation("Stored {Size} bytes in bucket {Bucket}", size, bucket);
                return record;
            }
        }
        // All attempts lost the race, so no row points to the new blob.
        blobs.Delete(blobId);
        return ChangedMeanwhile;
    }
}

/// <summary>Where a resumable upload stands; <see cref="Stored"/> is set once it is finished.</summary>
public sealed record ResumableStep(UploadSession Session, ObjectRecord? Stored);
