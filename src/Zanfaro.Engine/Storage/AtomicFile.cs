namespace Zanfaro.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content in place:
/// write a temporary file, flush it to the disk, then rename it over the target.
/// </summary>
public static class AtomicFile
{
    public const string TemporarySuffix = ".tmp";
    public const string BackupSuffix = ".bak";

    public static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Writes <paramref name="content"/> to <paramref name="path"/>; with <paramref name="keepBackup"/> the previous file stays as path + ".bak".</summary>
    public static void Write(string path, ReadOnlySpan<byte> content, bool keepBackup = false, UnixFileMode? mode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var temporary = path + TemporarySuffix;
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (mode is { } unixMode && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = unixMode;
        }
        File.Delete(temporary);
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        if (keepBackup && File.Exists(path))
        {
            // the backup is a hard link or copy of the old file; the target itself is swapped by one rename
            File.Replace(temporary, path, path + BackupSuffix, ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(temporary, path, overwrite: true);
        }
    }

    /// <summary>Removes a temporary file left behind by a write that was cut short.</summary>
    public static bool RemoveTornTemporary(string path)
    {
        var temporary = path + TemporarySuffix;
        if (!File.Exists(temporary))
        {
            return false;
        }
        File.Delete(temporary);
        return true;
    }

    /// <summary>Moves a damaged file aside as path + ".corrupt-&lt;UTC time&gt;" and returns the new name.</summary>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }
        File.Move(path, target);
        return target;
    }
}
