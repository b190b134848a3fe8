using System.Globalization;
using Zanfaro.Bench.Desktop;

// Measures the real desktop app: start-up to the first presented frame, per-frame time (median, p99) and
// resident memory while it runs. Needs an X display (DISPLAY, or Xvfb on PATH for a private one).
// Usage: Zanfaro.Bench.Desktop [frames] [runs]
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
using var display = BenchDisplay.Open();
Console.WriteLine($"display {display.Name}, {frames} frames per run, {runs} runs per scene");
Console.WriteLine();
Console.WriteLine("scene      run  first-frame-ms  median-ms  p99-ms  max-ms  rss-mb(peak)  rss-mb(end)");
foreach (var scene in new[] { "Showcase", "VideoTest" })
{
    for (var run = 1; run <= runs; run++)
    {
        var result = AppRun.Measure(display.Name, scene, frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene,-10} {run,3}  {result.FirstFrameMs,14:F0}  {result.MedianMs,9:F2}  {result.P99Ms,6:F2}  {result.MaxMs,6:F2}  {result.PeakRssMb,12:F1}  {result.EndRssMb,11:F1}"));
    }
}
return 0;
