namespace Zanfaro.Engine.Platform;

/// <summary>File name extensions of the pictures and videos the app can open.</summary>
public static class MediaFileTypes
{
    public static readonly IReadOnlyList<string> PictureExtensions = [".png", ".jpg", ".jpeg", ".webp", ".gif", ".bmp"];

    public static readonly IReadOnlyList<string> VideoExtensions = [".mp4", ".m4v", ".mov", ".webm", ".mkv", ".avi"];

    public static IReadOnlyList<string> Extensions(MediaKind kind) => kind == MediaKind.Picture ? PictureExtensions : VideoExtensions;

    public static bool Matches(string path, MediaKind kind) =>
        Extensions(kind).Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>"*.png *.jpg …" for file dialogs.</summary>
    public static string Patterns(MediaKind kind) => string.Join(' ', Extensions(kind).Select(e => "*" + e));
}
