using System.Diagnostics;
using System.Globalization;
using Zanfaro.Desktop.Options;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Desktop.Hosting;

/// <summary>
/// Watches presented frames for the command line's one-shot jobs: the screenshot after a while, and the timing
/// lines of a benchmark run. Says when the app should exit, with which code.
/// </summary>
public sealed class FrameMonitor(DesktopOptions options, TextWriter output, MatchBench? matchBench = null)
{
    private readonly List<double> frameMilliseconds = new();
    private bool firstFrameSeen;

    /// <summary>Called after each presented frame with the seconds it took; an exit code when the app is done.</summary>
    public int? FramePresented(double workSeconds, World world)
    {
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            using var process = Process.GetCurrentProcess();
            var sinceStart = DateTime.Now - process.StartTime;
            world.Log.Info(Invariant($"First frame presented {sinceStart.TotalMilliseconds:F0} ms after start"));
            if (options.BenchFrames is not null || matchBench is not null)
            {
                output.WriteLine(Invariant($"bench first-frame-ms={sinceStart.TotalMilliseconds:F1}"));
            }
        }
        else if (options.BenchFrames is { } frames)
        {
            // the first frame carries one-time set-up; the rest are the steady state
            frameMilliseconds.Add(workSeconds * 1000);
            if (frameMilliseconds.Count >= frames)
            {
                WriteBenchSummary();
                return 0;
            }
        }
        if (matchBench?.FramePresented(world) is { } benchDone)
        {
            return benchDone;
        }
        if (options.ScreenshotFile is { } file && world.Time.UnscaledTime >= options.ScreenshotAfterSeconds)
        {
            return WriteScreenshot(file, world);
        }
        return null;
    }

    private int WriteScreenshot(string file, World world)
    {
        try
        {
            var png = SceneRenderer.CaptureFramePng(world, (int)world.CanvasSize.X, (int)world.CanvasSize.Y);
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(file, png);
            world.Log.Info($"Screenshot written to {file} after {world.Time.UnscaledTime:F2} s");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The screenshot could not be written to {file}: {e.Message}");
            return 1;
        }
    }

    private void WriteBenchSummary()
    {
        var sorted = frameMilliseconds.Order().ToArray();
        using var process = Process.GetCurrentProcess();
        output.WriteLine(Invariant(
            $"bench frames={sorted.Length} median-ms={Percentile(sorted, 0.5):F2} p99-ms={Percentile(sorted, 0.99):F2} max-ms={sorted[^1]:F2} rss-mb={process.WorkingSet64 / (1024.0 * 1024):F1}"));
        output.Flush();
    }

    /// <summary>The value at rank <paramref name="p"/> of a sorted list (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0)
        {
            return 0;
        }
        var rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
