using System.Security.Cryptography;

namespace Zanfaro.Server.Storage;

public enum BlobWriteStatus
{
    Written,
    TooLarge,
}

public readonly record struct BlobWrite(BlobWriteStatus Status, long Size);

/// <summary>
/// Object bytes on disk, each in a file named by a random id; user-given object names never
/// reach a file path, so no name can escape the folder.
/// </summary>
public sealed class BlobFolder
{
    private readonly string root;

    public BlobFolder(string root)
    {
        this.root = Path.GetFullPath(root);
        Directory.CreateDirectory(this.root);
    }

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Appends <paramref name="source"/> to the blob (creating it) until <paramref name="maxTotal"/> bytes; durable on return.</summary>
    public async Task<BlobWrite> AppendAsync(string id, long offset, Stream source, long maxTotal, CancellationToken cancellationToken)
    {
        var path = PathOf(id);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 81920, useAsync: true);
        file.SetLength(offset);
        file.Position = offset;
        var buffer = new byte[81920];
        var size = offset;
        int read;
        try
        {
            while ((read = await source.ReadAsync(buffer, cancellationToken)) > 0)
            {
                size += read;
                if (size > maxTotal)
                {
                    file.SetLength(offset);
                    return new BlobWrite(BlobWriteStatus.TooLarge, size);
                }
                await file.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
            }
        }
        catch
        {
            // A source that fails part-way (the client went, or its body passed the transport's limit) leaves nothing.
            file.SetLength(offset);
            throw;
        }
        await file.FlushAsync(cancellationToken);
        file.Flush(flushToDisk: true);
        return new BlobWrite(BlobWriteStatus.Written, size);
    }

    public string Md5Base64(string id)
    {
        using var file = OpenRead(id);
        return Convert.ToBase64String(MD5.HashData(file));
    }

    /// <summary>Opens the bytes for reading; the file may be replaced or removed meanwhile without harm.</summary>
    public FileStream OpenRead(string id) =>
        new(PathOf(id), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920, useAsync: true);

    public void Delete(string? id)
    {
        if (id is not null && File.Exists(PathOf(id)))
        {
            File.Delete(PathOf(id));
        }
    }

    private string PathOf(string id)
    {
        if (id.Length != 32 || !id.All(Uri.IsHexDigit))
        {
            throw new ArgumentException("Not a blob id.", nameof(id));
        }
        return Path.Combine(root, id[..2], id);
    }
}
