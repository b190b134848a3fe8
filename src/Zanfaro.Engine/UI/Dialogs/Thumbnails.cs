using Zanfaro.Engine.Media;

namespace Zanfaro.Engine.UI.Dialogs;

/// <summary>Small pictures of picture files for the browser's tiles; run off the main thread.</summary>
internal static class Thumbnails
{
    /// <summary>Larger files are not read for a thumbnail.</summary>
    public const long MaxSourceBytes = 40L * 1024 * 1024;

    /// <summary>The file's picture fitted in side × side, or null when it cannot be read or decoded.</summary>
    public static Picture? Load(string path, int side)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0 || info.Length > MaxSourceBytes)
            {
                return null;
            }
            return ImageCodec.DecodeThumbnail(File.ReadAllBytes(path), side, side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
