namespace Zanfaro.Engine.Platform;

/// <summary>One folder as the in-app browser shows it: its parent, its visible subfolders and its pictures or videos.</summary>
public sealed record MediaFolderListing(string Folder, string? Parent, IReadOnlyList<string> Subfolders, IReadOnlyList<string> Files);

/// <summary>Why a folder could not be listed.</summary>
public enum FolderProblem
{
    None,
    Missing,
    NoPermission,
    Unreadable,
}

/// <summary>A listing, or the reason there is none (with the system's message for <see cref="FolderProblem.Unreadable"/>).</summary>
public sealed record MediaFolderRead(MediaFolderListing? Listing, FolderProblem Problem, string Detail = "");

/// <summary>Lists folders for the app's own file browser panel.</summary>
public static class MediaFolderBrowser
{
    // inaccessible entries inside a readable folder are left out; the folder itself must be readable (see Read)
    private static readonly EnumerationOptions Entries = new()
    {
        IgnoreInaccessible = false,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
    };

    /// <summary>The folder's content, names sorted; hidden entries (".name") left out; null when it cannot be read.</summary>
    public static MediaFolderListing? List(string folder, MediaKind kind) => Read(folder, kind).Listing;

    /// <summary>The folder's content as <see cref="List"/> gives it, or why it cannot be read.</summary>
    public static MediaFolderRead Read(string folder, MediaKind kind)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            var directory = new DirectoryInfo(full);
            if (!directory.Exists)
            {
                return new MediaFolderRead(null, FolderProblem.Missing);
            }
            // one pass over the entries: an unreadable folder fails here instead of looking empty
            var entries = directory.EnumerateFileSystemInfos("*", Entries).Where(e => !e.Name.StartsWith('.')).ToArray();
            var subfolders = entries.OfType<DirectoryInfo>()
                .Select(d => d.FullName)
                .Order(StringComparer.OrdinalIgnoreCase)
                .ToArray();
            var files = entries.OfType<FileInfo>()
                .Where(f => MediaFileTypes.Matches(f.Name, kind))
                .Select(f => f.FullName)
                .Order(StringComparer.OrdinalIgnoreCase)
                .ToArray();
            return new MediaFolderRead(new MediaFolderListing(full, directory.Parent?.FullName, subfolders, files), FolderProblem.None);
        }
        catch (UnauthorizedAccessException)
        {
            return new MediaFolderRead(null, FolderProblem.NoPermission);
        }
        catch (DirectoryNotFoundException)
        {
            // removed while being read
            return new MediaFolderRead(null, FolderProblem.Missing);
        }
        catch (Exception e) when (e is IOException or System.Security.SecurityException or ArgumentException or NotSupportedException)
        {
            return new MediaFolderRead(null, FolderProblem.Unreadable, e.Message);
        }
    }
}
