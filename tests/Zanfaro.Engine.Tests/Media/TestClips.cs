using System.Diagnostics;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Media;

/// <summary>
/// Small clips made by ffmpeg once per test class: one second of the test pattern at 10 frames per second
/// with a 440 Hz tone, the reference pixels of its frames, and a file of garbage.
/// </summary>
public sealed class TestClips : IDisposable
{
    public const int Width = 160;
    public const int Height = 90;
    public const int FrameCount = 10;

    private readonly TempFolder folder = new();

    public TestClips()
    {
        ClipPath = folder.File("pattern.mp4");
        GarbagePath = folder.File("garbage.mp4");
        File.WriteAllBytes(GarbagePath, Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7919 % 253)).ToArray());
        if (!FfmpegFactAttribute.FfmpegAvailable)
        {
            Frames = [];
            return;
        }
        Run("ffmpeg", [
            "-hide_banner", "-v", "error", "-y",
            "-f", "lavfi", "-i", $"testsrc=size={Width}x{Height}:rate=10",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
            "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", ClipPath,
        ]);
        StreamableClipPath = folder.File("streamable.mp4");
        Run("ffmpeg", ["-hide_banner", "-v", "error", "-y", "-i", ClipPath, "-c", "copy", "-movflags", "+faststart", StreamableClipPath]);
        var raw = Run("ffmpeg", ["-hide_banner", "-v", "error", "-i", ClipPath, "-f", "rawvideo", "-pix_fmt", "bgra", "pipe:1"]);
        var frameBytes = Width * Height * 4;
        Frames = Enumerable.Range(0, raw.Length / frameBytes).Select(i => raw.AsSpan(i * frameBytes, frameBytes).ToArray()).ToArray();
    }

    public string ClipPath { get; }

    /// <summary>The same clip with its index up front, as web servers serve it.</summary>
    public string StreamableClipPath { get; } = "";

    public string GarbagePath { get; }

    /// <summary>BGRA pixels of every frame of the clip, in order.</summary>
    public byte[][] Frames { get; }

    public string Folder => folder.Path;

    public void Dispose() => folder.Dispose();

    /// <summary>The index of the reference frame closest to the pixels, and the mean difference per byte.</summary>
    public (int Index, double Difference) ClosestFrame(byte[] pixels)
    {
        var best = (Index: -1, Difference: double.MaxValue);
        for (var i = 0; i < Frames.Length; i++)
        {
            var sum = 0L;
            for (var b = 0; b < pixels.Length; b++)
            {
                sum += Math.Abs(pixels[b] - Frames[i][b]);
            }
            var mean = (double)sum / pixels.Length;
            if (mean < best.Difference)
            {
                best = (i, mean);
            }
        }
        return best;
    }

    private static byte[] Run(string program, string[] arguments)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed: {errors.Result}");
        }
        return output.ToArray();
    }
}
