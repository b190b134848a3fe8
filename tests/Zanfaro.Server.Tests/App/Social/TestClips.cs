/*
 * Makes short media files by running ffmpeg, and reads back what a file holds by running ffprobe,
 * so that tests can upload real video and check what comes out. Each public method works on a
 * temporary file with a fresh GUID in its name, hands the bytes over in memory and deletes the
 * file in a finally block. They share one runner that starts the program, waits for it and fails
 * the test on a non-zero exit code.
 */
using System.Diagnostics;

namespace Zanfaro.Server.Tests.App.Social;

/// <summary>Small real media files made with the machine's ffmpeg.</summary>
public static class TestClips
{
    /// <summary>A test picture with a tone, <paramref name="seconds"/> long, in the container the file name's extension names.</summary>
    public static async Task<byte[]> ClipAsync(string extension, double seconds = 2, string size = "320x240", string codec = "mpeg4")
    {
        var file = Path.Combine(Path.GetTempPath(), $"zanfaro-clip-{Guid.NewGuid():N}.{extension}");
        try
        {
            await RunAsync("ffmpeg", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc=duration={seconds}:size={size}:rate=25",
                "-f", "lavfi", "-i", $"sine=duration={seconds}", "-shortest", "-c:v", codec, "-c:a", "aac", file);
            return await File.ReadAllBytesAsync(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    public static async Task<byte[]> PictureAsync()
    {
        var file = Path.Combine(Path.GetTempPath(), $"zanfaro-picture-{Guid.NewGuid():N}.jpg");
        try
        {
            await RunAsync("ffmpeg", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x64", "-frames:v", "1", file);
            return await File.ReadAllBytesAsync(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The container and the first video stream's codec of a file, as ffprobe reads them.</summary>
    public static async Task<string> DescribeAsync(byte[] media)
    {
        var file = Path.Combine(Path.GetTempPath(), $"zanfaro-probe-{Guid.NewGuid():N}");
        await File.WriteAllBytesAsync(file, media);
        try
        {
            // The two options strip wrappers and keys, leaving one bare value a line with the
            // codec before the container; joined by a space they read like "h264
            // mov,mp4,m4a,3gp,3g2,mj2", so callers can test the codec with a prefix.
            return (await RunAsync("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=codec_name:format=format_name",
                "-of", "default=noprint_wrappers=1:nokey=1", file)).Trim().ReplaceLineEndings(" ");
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static async Task<string> RunAsync(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs, because a child that fills an unread pipe
        // blocks and the wait for its exit would not end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"{program} failed: {await errors}");
        return await output;
    }
}
