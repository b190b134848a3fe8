/*
 * Provides the path of a generated clip, running ffmpeg only when the cache folder holds no usable
 * copy. The clip is written under a temporary name and moved into place once complete, so a file
 * found under the final name can be reused without further checks than its size.
 */
using Zanfaro.Engine.Platform.Processes;

namespace Zanfaro.Desktop.Scenes;

/// <summary>
/// A short generated test clip (moving test pattern with a counter, a 440 Hz tone) made with ffmpeg once and
/// kept in the cache folder.
/// </summary>
public static class TestClip
{
    /// <summary>
    /// The cache is matched by name alone, so a change to the size, rate, length or encoding below
    /// needs a new name, or existing copies stay in use.
    /// </summary>
    public const string FileName = "test-clip-v1.mp4";
    public const int Width = 640;
    public const int Height = 360;
    public const int FramesPerSecond = 30;
    public const int Seconds = 6;

    /// <summary>
    /// Exactly one of the two is set: the path of a finished clip, or a message to show.
    /// </summary>
    public sealed record Outcome(string? Path, string? Error);

    public static async Task<Outcome> EnsureAsync(string cacheFolder, IProcessRunner runner, CancellationToken cancellationToken)
    {
        var path = System.IO.Path.Combine(cacheFolder, FileName);
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            return new Outcome(path, null);
        }
        if (!runner.IsAvailable("ffmpeg"))
        {
            return new Outcome(null, "ffmpeg is not installed, so no test clip can be made (scripts/install-system-packages.sh installs it).");
        }
        Directory.CreateDirectory(cacheFolder);
        // The process id keeps two running apps from writing the same file, and the .mp4 ending
        // lets ffmpeg choose the container.
        var partial = System.IO.Path.Combine(cacheFolder, $".{FileName}.{Environment.ProcessId}.part.mp4");
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={FramesPerSecond}:duration={Seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={Seconds}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-c:a", "aac", "-b:a", "96k", "-shortest", partial,
        ];
        var result = await runner.RunAsync("ffmpeg", arguments, null, TimeSpan.FromSeconds(60), cancellationToken).ConfigureAwait(false);
        if (!result.Succeeded || !File.Exists(partial))
        {
            // Delete does nothing when ffmpeg produced no file, so this needs no check.
            File.Delete(partial);
            var reason = result.StandardError.Trim();
            return new Outcome(null, $"ffmpeg could not make the test clip: {(reason.Length > 0 ? reason : result.Outcome.ToString())}");
        }
        File.Move(partial, path, overwrite: true);
        return new Outcome(path, null);
    }
}
