/*
 * Reads, writes and deletes whole files below the app's data folder. Each operation first passes
 * its relative path through Resolve, which joins it to AbsolutePath and throws for a path outside
 * the folder, so a new operation should do the same. Reading a missing file gives null or empty
 * text, and removing one does nothing.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;

namespace UniTools;

/// <summary>Files under the app's persistent data folder, by path relative to it.</summary>
public static class DiskStorage
{
    /// <summary>The persistent data folder followed by "/".</summary>
    public static string AbsolutePath
    {
        get
        {
            // With no current world, or no IAppFolders service in it, the folder comes from a new
            // XdgAppFolders, so paths resolve even then.
            var folder = World.CurrentOrNull?.GetService<IAppFolders>()?.DataFolder
                ?? new XdgAppFolders("zanfaro").DataFolder;
            // The closing slash matters to the prefix test in Resolve: without it, root /data/app
            // would also accept /data/app2/x.
            return Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + "/";
        }
    }

    public static bool Exists(string relativePath) => File.Exists(Resolve(relativePath));

    public static void Remove(string relativePath)
    {
        var path = Resolve(relativePath);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public static void Write(string relativePath, byte[] bytes)
    {
        var path = Resolve(relativePath);
        // File.WriteAllBytes does not create folders, so those in a path such as a/b.bin are made
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        File.WriteAllBytes(path, bytes);
    }

    public static byte[]? Read(string relativePath)
    {
        var path = Resolve(relativePath);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static void WriteText(string relativePath, string text)
    {
        var path = Resolve(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// A missing file and an empty one both give ""; Exists tells them apart.
    /// </summary>
    public static string ReadText(string relativePath)
    {
        var path = Resolve(relativePath);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>Joins the relative path to the data folder; a path that would leave the folder is refused.</summary>
    public static string Resolve(string relativePath)
    {
        var root = AbsolutePath;
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        // GetFullPath has already folded the ".." segments: under /data/app/, "../x" becomes
        // /data/x and is refused, while "a/../b" becomes /data/app/b and passes. The length test
        // refuses the folder itself, which an empty path resolves to.
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length)
        {
            throw new ArgumentException($"'{relativePath}' does not name a file inside the data folder.", nameof(relativePath));
        }
        return full;
    }
}
