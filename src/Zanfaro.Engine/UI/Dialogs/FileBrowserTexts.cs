/*
 * Turns the browser's state into the strings FileBrowserPanel puts in its labels: pure functions
 * and constants, with nothing kept between calls. Kinds other than Picture get the video wording.
 */
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.UI.Dialogs;

/// <summary>What the file browser panel says.</summary>
public static class FileBrowserTexts
{
    public const string Up = "↑ Up";

    public const string Cancel = "Cancel";

    public static string Title(MediaKind kind) => kind == MediaKind.Picture ? "Choose a picture" : "Choose a video";

    public static string Hint(MediaKind kind) => kind == MediaKind.Picture ? "Tap a picture to choose it" : "Tap a video to choose it";

    public static string Empty(MediaKind kind) => kind == MediaKind.Picture ? "No pictures or folders here." : "No videos or folders here.";

    public static string Capped(int shown, int total) => $"Showing the first {shown} of {total} entries.";

    public static string FileGone(string name) => $"“{name}” is no longer there.";

    /// <summary>
    /// The detail text is used just in the fallback case; a missing or forbidden folder has a fixed
    /// sentence.
    /// </summary>
    public static string Problem(string folder, FolderProblem problem, string detail)
    {
        var name = DisplayName(folder);
        return problem switch
        {
            FolderProblem.Missing => $"“{name}” is no longer there.",
            FolderProblem.NoPermission => $"“{name}” cannot be opened: you have no permission to read it.",
            _ => $"“{name}” could not be read: {detail}",
        };
    }

    /// <summary>The folder's own name, "/" for the root.</summary>
    public static string DisplayName(string folder)
    {
        // Trimming matters because GetFileName("/media/photos/") is empty, while "/media/photos"
        // gives "photos". The root "/" survives trimming and still yields no name, so the folder
        // itself is returned.
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        return name.Length > 0 ? name : folder;
    }
}
