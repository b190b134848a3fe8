namespace Zanfaro.Engine.Platform;

/// <summary>One folder as the in-app browser shows it: its parent, its visible subfolders and its pictures or videos.</summary>
public sealed record MediaFolderListing(string Folder, string? Parent, IReadOnlyList<string> Subfolders, IReadOnlyList<string> Files);

/// <summary>Lists folders for the app's own file browser panel.</summary>
public static class MediaFolderBrowser
{
    /// <summary>The folder's content, names sorted; hidden entries (".name") left out; null when it cannot be read.</summary>
    public static MediaFolderListing? List(string folder, MediaKind kind)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            var directory = new DirectoryInfo(full);
            if (!directory.Exists)
            {
                return null;
            }
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
            var subfolders = directory.EnumerateDirectories("*", options)
                .Where(d => !d.Name.StartsWith('.'))
                .Select(d => d.FullName)
                .Order(StringComparer.OrdinalIgnoreCase)
                .ToArray();
            var files = directory.EnumerateFiles("*", options)
                .Where(f => !f.Name.StartsWith('.') && MediaFileTypes.Matches(f.Name, kind))
                .Select(f => f.FullName)
                .Order(StringComparer.OrdinalIgnoreCase)
                .ToArray();
            return new MediaFolderListing(full, directory.Parent?.FullName, subfolders, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
