/*
 * Launches the desktop app as a child process, turns its output into timings and watches its
 * memory from outside. Measure starts the process, gathers the stdout lines that begin with "bench
 * ", samples resident memory until exit, and only then has Field pull name=value pairs out of the
 * gathered lines. The line list is shared with the output callback, so both sides lock it.
 * ResidentMegabytes stands apart from a run and also serves GameRun.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zanfaro.Bench.Desktop;

/// <summary>One run of the app with --bench-frames, its timing lines parsed and its memory sampled from /proc.</summary>
public sealed record AppRun(double FirstFrameMs, double MedianMs, double P99Ms, double MaxMs, double PeakRssMb, double EndRssMb)
{
    public static AppRun Measure(string display, string scene, int frames)
    {
        // A new directory per run keeps saved state from one run out of the next; the finally
        // block removes it on failure too.
        var dataDir = Directory.CreateTempSubdirectory("zanfaro-bench-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zanfaro.Desktop.dll"));
            foreach (var a in new[] { "--scene", scene, "--bench-frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = display;
            using var process = Process.Start(info) ?? throw new InvalidOperationException("The app did not start.");
            var lines = new List<string>();
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("bench ", StringComparison.Ordinal))
                {
                    lock (lines)
                    {
                        lines.Add(line);
                    }
                }
            };
            // The handler discards stderr, but reading it still matters: a child that fills an
            // unread pipe blocks on its next write.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // A null sample leaves both values alone, so last is the latest successful reading
            // before exit. Both stay 0 if the process ends before the first sample.
            double peak = 0, last = 0;
            // The timed wait doubles as the sampling clock: it returns false after 50 ms while the
            // app still runs.
            while (!process.WaitForExit(50))
            {
                if (ResidentMegabytes(process.Id) is { } rss)
                {
                    last = rss;
                    peak = Math.Max(peak, rss);
                }
            }
            // The timed overload can return before the redirected output is fully delivered. This
            // one also waits for end of stream, so the final bench lines are in the list before
            // Field reads it.
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"The app exited with {process.ExitCode}.");
            }
            var first = Field(lines, "first-frame-ms");
            return new AppRun(first, Field(lines, "median-ms"), Field(lines, "p99-ms"), Field(lines, "max-ms"), peak, last);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>VmRSS of a live process in MiB, from /proc/PID/status.</summary>
    public static double? ResidentMegabytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    // A line such as "VmRSS:   204800 kB" splits into label, number and unit;
                    // index 1 gives 204800, which becomes 200 MiB.
                    var kb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                    return kb / 1024;
                }
            }
        }
        catch (IOException)
        {
            // the process ended between two samples
        }
        // Reached when the status has no VmRSS line or could not be read; callers skip the sample.
        return null;
    }

    /// <summary>
    /// Returns the first match in output order. Including "=" in the prefix makes the whole name
    /// match, so "max-ms=21.5" yields 21.5 for "max-ms". A missing field throws rather than
    /// reporting a zero.
    /// </summary>
    private static double Field(List<string> lines, string name)
    {
        lock (lines)
        {
            foreach (var line in lines)
            {
                foreach (var part in line.Split(' '))
                {
                    if (part.StartsWith(name + "=", StringComparison.Ordinal))
                    {
                        return double.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
                    }
                }
            }
        }
        throw new InvalidOperationException($"The app printed no {name}.");
    }
}
