/*
 * Times a start of the game scene and its memory in a match, and offers the median used to
 * summarise several such runs. Measure seeds a temporary profile, launches the app, collects its
 * "bench " lines and stderr through callbacks, and samples memory through AppRun until exit. Field
 * then reads the app's own figures, while the peak comes from the outside samples. Both lists are
 * filled by callbacks on other threads, hence the locks.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zanfaro.Bench.Desktop;

/// <summary>
/// One cold start of the game as a returning player (a profile whose last session ended on the main menu) with
/// --bench-match: the first frame, the first frame on which the main menu takes a click, and the resident memory
/// after a few seconds of a match (the app's own reading, and the highest of the samples taken from outside).
/// </summary>
public sealed record GameRun(double FirstFrameMs, double MenuUsableMs, double MatchRssMb, double PeakRssMb)
{
    /// <summary>
    /// Written as the profile's prefs.json; these values are what make the start count as a
    /// returning player's.
    /// </summary>
    private const string ReturningPlayer = """
        {"format":1,"values":{"StartMenu":{"int":1},"TempName":{"text":"Guest7abcd"},"AppOpenings":{"int":3}}}
        """;

    public static GameRun Measure(string display)
    {
        var dataDir = Directory.CreateTempSubdirectory("zanfaro-bench-game-").FullName;
        try
        {
            // The profile has to be on disk before the process starts, under the same directory
            // that is passed as --data-dir.
            Directory.CreateDirectory(Path.Combine(dataDir, "data"));
            File.WriteAllText(Path.Combine(dataDir, "data", "prefs.json"), ReturningPlayer);
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zanfaro.Desktop.dll"));
            foreach (var a in new[] { "--scene", "Game", "--bench-match", "--data-dir", dataDir })
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = display;
            using var process = Process.Start(info) ?? throw new InvalidOperationException("The app did not start.");
            var lines = new List<string>();
            var errors = new List<string>();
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
            // Unlike AppRun, stderr is kept here, so a failed run can quote its last five lines in
            // the exception.
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is { } line)
                {
                    lock (errors)
                    {
                        errors.Add(line);
                    }
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            double peak = 0;
            // Samples about every 50 ms; a spike between two samples is not seen, and a null
            // reading leaves the peak unchanged.
            while (!process.WaitForExit(50))
            {
                if (AppRun.ResidentMegabytes(process.Id) is { } rss)
                {
                    peak = Math.Max(peak, rss);
                }
            }
            // Waits for the redirected streams to finish as well, so neither the bench lines nor
            // the quoted errors are cut short.
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                lock (errors)
                {
                    throw new InvalidOperationException($"The app exited with {process.ExitCode}: {string.Join(" | ", errors.TakeLast(5))}");
                }
            }
            return new GameRun(Field(lines, "first-frame-ms"), Field(lines, "menu-usable-ms"), Field(lines, "match-rss-mb"), peak);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Sorts a copy and takes the middle: 3, 1, 2 gives 2, while 4, 1, 3, 2 averages the middle
    /// pair 2 and 3 to 2.5. Needs at least one value, as an empty sequence would index -1; the
    /// caller checks the count first.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Scans the space-separated parts of the lines in order and parses the first one that starts
    /// with name and "=". Throws if the app never printed the field.
    /// </summary>
    private static double Field(List<string> lines, string name)
    {
        lock (lines)
        {
            foreach (var part in lines.SelectMany(line => line.Split(' ')))
            {
                if (part.StartsWith(name + "=", StringComparison.Ordinal))
                {
                    return double.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
                }
            }
        }
        throw new InvalidOperationException($"The app printed no {name}.");
    }
}
