/*
 * Names one place in a bucket and carries out uploads, downloads and metadata calls for the object
 * there. References are immutable, and Child and Parent make new ones without contacting the
 * server. Each operation rejects the bucket root, builds its request and sends it through the
 * shared CloudStorage, which reports failures as exceptions. Uploads meet in PutStreamAsync, which
 * picks between one multipart request and a resumable session of chunks.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Zanfaro.Cloud.Storage;

/// <summary>A path in a bucket, and the operations on the object stored there.</summary>
public sealed class StorageReference
{
    /// <summary>
    /// Counts failures in a row: three are recovered from, and the fourth reaches the caller.
    /// </summary>
    private const int MaxChunkRetries = 3;
    private readonly CloudStorage storage;

    internal StorageReference(CloudStorage storage, string bucket, string path)
    {
        this.storage = storage;
        Bucket = bucket;
        Path = path;
    }

    public string Bucket { get; }

    /// <summary>The full path inside the bucket, without leading slash ("" is the root).</summary>
    public string Path { get; }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole path is the
    /// name.
    /// </summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// "a/b" leads to "a", "a" leads to the root, and the root has no parent.
    /// </summary>
    public StorageReference? Parent => Path.Length == 0 ? null : new(storage, Bucket, Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : "");

    public StorageReference Child(string path)
    {
        // Splitting and rejoining drops empty segments, so "a" with "//b/" gives "a/b" and paths
        // never start or end with a slash. An empty argument gives the same path again.
        var segments = (Path + "/" + path).Split('/', StringSplitOptions.RemoveEmptyEntries);
        return new StorageReference(storage, Bucket, string.Join('/', segments));
    }

    public override string ToString() => $"gs://{Bucket}/{Path}";

    public Task<StorageMetadata> PutBytesAsync(byte[] data, StorageMetadataChange? metadata = null, IProgress<long>? progress = null, CancellationToken cancellationToken = default) =>
        PutStreamAsync(new MemoryStream(data, writable: false), data.Length, metadata, progress, cancellationToken);

    public async Task<StorageMetadata> PutFileAsync(string filePath, StorageMetadataChange? metadata = null, IProgress<long>? progress = null, CancellationToken cancellationToken = default)
    {
        await using var file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        // Awaited here rather than returned as a task, because the file must stay open until the
        // upload ends.
        return await PutStreamAsync(file, file.Length, metadata, progress, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Uploads <paramref name="length"/> bytes: in one request when small, else in resumable chunks.</summary>
    public async Task<StorageMetadata> PutStreamAsync(Stream source, long length, StorageMetadataChange? metadata = null, IProgress<long>? progress = null, CancellationToken cancellationToken = default)
    {
        RequireObject();
        var meta = metadata ?? new StorageMetadataChange();
        // Both upload paths need a content type for their headers, so one is filled in before they
        // start. The caller's record is not altered, since "with" makes a copy.
        if (meta.ContentType is null)
        {
            meta = meta with { ContentType = "application/octet-stream" };
        }
        // Resuming means rewinding to the last byte the server has, so a source that cannot seek
        // goes in one request whatever its length.
        return length > storage.ResumableThreshold && source.CanSeek
            ? await ResumableAsync(source, length, meta, progress, cancellationToken).ConfigureAwait(false)
            : await MultipartAsync(source, length, meta, progress, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The object's bytes; fails with "download-size-exceeded" when larger than <paramref name="maxSize"/>.</summary>
    public async Task<byte[]> GetBytesAsync(long maxSize, CancellationToken cancellationToken = default)
    {
        RequireObject();
        using var request = new HttpRequestMessage(HttpMethod.Get, storage.ObjectUrl(Bucket, Path) + "?alt=media");
        using var response = await storage.SendAsync(request, cancellationToken, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        // Refuses early when the server announces the size. With no announced length the
        // comparison is false, and the count in the loop below enforces the limit.
        if (response.Content.Headers.ContentLength > maxSize)
        {
            throw SizeExceeded(maxSize);
        }
        await using var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never holds more than maxSize bytes; an object
            // of exactly maxSize passes.
            if (buffer.Length + read > maxSize)
            {
                throw SizeExceeded(maxSize);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Downloads into <paramref name="destinationPath"/>, which appears only once complete.</summary>
    public async Task<long> GetFileAsync(string destinationPath, IProgress<long>? progress = null, CancellationToken cancellationToken = default)
    {
        RequireObject();
        using var request = new HttpRequestMessage(HttpMethod.Get, storage.ObjectUrl(Bucket, Path) + "?alt=media");
        using var response = await storage.SendAsync(request, cancellationToken, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        // The data goes to a neighbouring file first, so an existing destination stays untouched
        // until the download has finished.
        var partial = destinationPath + ".part";
        long total = 0;
        try
        {
            // This inner block closes the file before the move below; it is opened without
            // sharing, and an open handle would block the rename on Windows.
            await using (var body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false))
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var chunk = new byte[81920];
                int read;
                while ((read = await body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(chunk.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                    total += read;
                    progress?.Report(total);
                }
            }
            File.Move(partial, destinationPath, overwrite: true);
        }
        catch
        {
            // Runs on cancellation too. Deleting a file that was never created does nothing as
            // long as its folder exists.
            File.Delete(partial);
            throw;
        }
        return total;
    }

    /// <summary>An address anyone holding it can download from, carrying the object's download token.</summary>
    public async Task<Uri> GetDownloadUrlAsync(CancellationToken cancellationToken = default)
    {
        // The token is part of the metadata, so this costs one request; the root check happens in
        // that call.
        var metadata = await GetMetadataAsync(cancellationToken).ConfigureAwait(false);
        if (metadata.DownloadTokens.Count == 0)
        {
            // The status is 200 because the metadata request itself succeeded.
            throw new CloudStorageException("no-download-url", 200, "The object has no download token.");
        }
        // With several tokens the first one is used.
        return new Uri(storage.ObjectUrl(Bucket, Path) + "?alt=media&token=" + Uri.EscapeDataString(metadata.DownloadTokens[0]));
    }

    public async Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default)
    {
        RequireObject();
        using var request = new HttpRequestMessage(HttpMethod.Get, storage.ObjectUrl(Bucket, Path));
        return StorageJson.ToMetadata(await storage.SendForJsonAsync(request, cancellationToken).ConfigureAwait(false));
    }

    public async Task<StorageMetadata> UpdateMetadataAsync(StorageMetadataChange change, CancellationToken cancellationToken = default)
    {
        RequireObject();
        // A PATCH carrying just the set fields, so the rest of the object's metadata stays as it
        // was. The answer holds the resulting metadata.
        using var request = new HttpRequestMessage(HttpMethod.Patch, storage.ObjectUrl(Bucket, Path))
        {
            Content = new StringContent(StorageJson.FromChange(change).ToJsonString(), Encoding.UTF8, "application/json"),
        };
        return StorageJson.ToMetadata(await storage.SendForJsonAsync(request, cancellationToken).ConfigureAwait(false));
    }

    public async Task DeleteAsync(CancellationToken cancellationToken = default)
    {
        RequireObject();
        using var request = new HttpRequestMessage(HttpMethod.Delete, storage.ObjectUrl(Bucket, Path));
        // The answer's body is not needed; a failed deletion, including one of a missing object,
        // throws inside SendAsync.
        using var response = await storage.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends a JSON part with the metadata, followed by a part with the bytes. There is no retry
    /// here, since the source may not be able to rewind.
    /// </summary>
    private async Task<StorageMetadata> MultipartAsync(Stream source, long length, StorageMetadataChange metadata, IProgress<long>? progress, CancellationToken cancellationToken)
    {
        var content = new MultipartContent("related");
        content.Add(new StringContent(StorageJson.FromChange(metadata, Path).ToJsonString(), Encoding.UTF8, "application/json"));
        var bytes = new ProgressContent(source, length, progress is null ? null : progress.Report);
        bytes.Headers.ContentType = MediaTypeHeaderValue.Parse(metadata.ContentType!);
        content.Add(bytes);
        // Disposing the request disposes both parts as well, but the source stream stays open for
        // its owner.
        using var request = new HttpRequestMessage(HttpMethod.Post, storage.UploadUrl(Bucket, Path)) { Content = content };
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        return StorageJson.ToMetadata(await storage.SendForJsonAsync(request, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>
    /// Opens an upload session, then posts chunks to the address it returns until the finalizing
    /// one answers with the metadata. After a network error the server is asked how much it holds,
    /// and the loop goes on from that count.
    /// </summary>
    private async Task<StorageMetadata> ResumableAsync(Stream source, long length, StorageMetadataChange metadata, IProgress<long>? progress, CancellationToken cancellationToken)
    {
        string uploadUrl;
        using (var start = new HttpRequestMessage(HttpMethod.Post, storage.UploadUrl(Bucket, Path)))
        {
            start.Content = new StringContent(StorageJson.FromChange(metadata, Path).ToJsonString(), Encoding.UTF8, "application/json");
            start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
            start.Headers.Add("X-Goog-Upload-Command", "start");
            start.Headers.Add("X-Goog-Upload-Header-Content-Length", length.ToString(CultureInfo.InvariantCulture));
            start.Headers.Add("X-Goog-Upload-Header-Content-Type", metadata.ContentType);
            using var started = await storage.SendAsync(start, cancellationToken).ConfigureAwait(false);
            uploadUrl = started.Headers.TryGetValues("X-Goog-Upload-URL", out var urls) ? urls.First()
                : throw new CloudStorageException("unknown", (int)started.StatusCode, "The storage service gave no upload address.");
        }
        // The stream need not start at 0, so chunk positions are counted from where the caller
        // left it.
        var origin = source.Position;
        // Bytes the server is known to hold. It moves only after a successful chunk or a query,
        // never while a chunk is being sent.
        long offset = 0;
        var failures = 0;
        while (true)
        {
            // With 5.5 MiB and 1 MiB chunks, five full chunks are followed by one of 0.5 MiB at
            // offset 5 MiB, where offset plus size reaches the length and the upload is finalized.
            var size = Math.Min(storage.ChunkSize, length - offset);
            var last = offset + size >= length;
            // A failed attempt may have read part of the chunk, so the position is set anew on
            // each pass.
            source.Position = origin + offset;
            using var chunk = new HttpRequestMessage(HttpMethod.Post, uploadUrl)
            {
                Content = new ProgressContent(source, size, progress is null ? null : sent => progress.Report(offset + sent)),
            };
            chunk.Headers.Add("X-Goog-Upload-Command", last ? "upload, finalize" : "upload");
            chunk.Headers.Add("X-Goog-Upload-Offset", offset.ToString(CultureInfo.InvariantCulture));
            try
            {
                if (last)
                {
                    return StorageJson.ToMetadata(await storage.SendForJsonAsync(chunk, cancellationToken).ConfigureAwait(false));
                }
                using var response = await storage.SendAsync(chunk, cancellationToken).ConfigureAwait(false);
                offset += size;
                // A chunk that got through clears the count, so a long upload can survive more
                // than three separate interruptions.
                failures = 0;
            }
            catch (CloudStorageException e) when (e.Code == "network-error" && ++failures <= MaxChunkRetries)
            {
                // Ask how much arrived and go on from there.
                offset = await ReceivedAsync(uploadUrl, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// A failure of this query is not retried; it ends the upload, because it is raised outside the
    /// guarded block.
    /// </summary>
    private async Task<long> ReceivedAsync(string uploadUrl, CancellationToken cancellationToken)
    {
        using var query = new HttpRequestMessage(HttpMethod.Post, uploadUrl);
        query.Headers.Add("X-Goog-Upload-Command", "query");
        using var response = await storage.SendAsync(query, cancellationToken).ConfigureAwait(false);
        // A missing or unreadable count gives 0, which makes the upload start again from its first
        // byte.
        return response.Headers.TryGetValues("X-Goog-Upload-Size-Received", out var values)
            && long.TryParse(values.First(), NumberStyles.None, CultureInfo.InvariantCulture, out var received) ? received : 0;
    }

    /// <summary>
    /// Called before a request is built, because an empty path names the bucket itself and not an
    /// object in it.
    /// </summary>
    private void RequireObject()
    {
        if (Path.Length == 0)
        {
            throw new InvalidOperationException("The root of a bucket is not an object.");
        }
    }

    /// <summary>
    /// Carries status 200 because the server answered normally and the limit is the caller's.
    /// </summary>
    private static CloudStorageException SizeExceeded(long maxSize) =>
        new("download-size-exceeded", 200, $"The object is larger than {maxSize} bytes.");
}
