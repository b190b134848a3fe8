/*
 * Turns a file path into either a decoded picture or a notice for the player. Load checks
 * existence and size before reading, so an oversized file never reaches memory.
 */
using Zanfaro.Engine.Media;

namespace Zanfaro.Desktop.Scenes;

/// <summary>Opens a picked file as a picture, or says plainly why it cannot be shown.</summary>
public static class PictureFile
{
    /// <summary>Larger files are not read at all.</summary>
    public const long MaxBytes = 40L * 1024 * 1024;

    /// <summary>
    /// Load fills exactly one of the two: a null Picture comes with a Notice. The receiver disposes
    /// the picture.
    /// </summary>
    public sealed record Outcome(Picture? Picture, string? Notice);

    public static Outcome Load(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new Outcome(null, $"“{name}” is gone: the file no longer exists.");
            }
            if (info.Length > MaxBytes)
            {
                // Whole megabytes, rounded down: a file of 45.7 MB is reported as 45 MB.
                return new Outcome(null, $"“{name}” is too large to open ({info.Length / (1024 * 1024)} MB; at most {MaxBytes / (1024 * 1024)} MB).");
            }
            var picture = ImageCodec.Decode(File.ReadAllBytes(path));
            return picture is null
                ? new Outcome(null, $"“{name}” is not a picture that can be shown. Pick a PNG or JPEG file.")
                : new Outcome(picture, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also covers a file that vanishes or gets locked between the checks above and the
            // read.
            return new Outcome(null, $"“{name}” could not be read: {e.Message}");
        }
    }
}
