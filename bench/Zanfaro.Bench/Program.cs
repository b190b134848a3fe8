/*
 * Measures a busy screen and an empty scene, each in its own headless host, and prints median and
 * p99 frame times with their ratio. Measure is the path both share: it builds the scene through a
 * callback, steps and draws the warm-up and timed frames, and splits each timed frame into update
 * and draw. It also adds up how far the list moved, which shows whether the busy run really
 * scrolled.
 */
using System.Diagnostics;
using SkiaSharp;
using Zanfaro.Bench;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Rendering;

// Frame cost of a busy screen against an empty frame of the same size, CPU raster Bgra8888 720×1280.
const int Warmup = 120;
const int Frames = 600;

var busy = Measure(host => BusyScreen.Build(rows: 60));
var empty = Measure(_ => 0);

Console.WriteLine($"frames measured: {Frames} after {Warmup} warm-up, 720x1280 Bgra8888 CPU raster");
Console.WriteLine($"busy screen objects: {busy.Objects}");
Report("busy  update+layout", busy.Update);
Report("busy  draw         ", busy.Draw);
Report("busy  frame total  ", busy.Total);
Report("empty update+layout", empty.Update);
Report("empty draw         ", empty.Draw);
Report("empty frame total  ", empty.Total);
Console.WriteLine($"ratio busy/empty total: median {Median(busy.Total) / Median(empty.Total):F1}x, p99 {P99(busy.Total) / P99(empty.Total):F1}x");
Console.WriteLine($"scroll moved content by {busy.ScrollTravel:F0} units over the run");

static Result Measure(Func<HeadlessHost, int> build)
{
    using var host = new HeadlessHost();
    var objects = build(host);
    using var bitmap = new SKBitmap(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
    using var canvas = new SKCanvas(bitmap);
    var renderer = SceneRenderer.For(host.World);
    var update = new List<double>();
    var draw = new List<double>();
    var total = new List<double>();
    // The empty scene has no such object, so content is null there and its travel stays 0.
    var content = host.World.FindObject("Screen/Viewport/Content");
    var travel = 0f;
    var lastY = content?.Transform.AnchoredPosition.Y ?? 0;
    for (var frame = 0; frame < Warmup + Frames; frame++)
    {
        // The three time stamps are taken back to back, so total is update plus draw. The scroll
        // tracking comes after t2 and is not timed.
        var t0 = Stopwatch.GetTimestamp();
        host.StepFrame();
        var t1 = Stopwatch.GetTimestamp();
        renderer.Render(host.World, canvas);
        canvas.Flush();
        var t2 = Stopwatch.GetTimestamp();
        if (content is not null)
        {
            var y = content.Transform.AnchoredPosition.Y;
            // Absolute steps are added because the flings change direction: moving from 0 to 30
            // and back to 10 counts as 50, not 10. Warm-up frames are included.
            travel += MathF.Abs(y - lastY);
            lastY = y;
        }
        if (frame >= Warmup)
        {
            update.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            draw.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            total.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
        }
    }
    // With the variable set and not empty, the last frame of each run is saved. The empty run,
    // known by its object count of 0, turns out.png into out-empty.png, so the path must contain
    // ".png" for the two files to differ.
    if (Environment.GetEnvironmentVariable("ZANFARO_BENCH_PNG") is { Length: > 0 } png)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(objects > 0 ? png : png.Replace(".png", "-empty.png"), data.ToArray());
    }
    return new Result(objects, update, draw, total, travel);
}

static double Median(List<double> v) => Percentile(v, 0.5);

static double P99(List<double> v) => Percentile(v, 0.99);

static double Percentile(List<double> v, double q)
{
    var sorted = v.Order().ToArray();
    // Nearest rank: the median of 600 values is at index 300 - 1 = 299, an actual sample and not
    // an average. An empty list is not allowed.
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}

static void Report(string what, List<double> v) =>
    Console.WriteLine($"{what}: median {Median(v),7:F3} ms   p99 {P99(v),7:F3} ms");

/// <summary>
/// The three lists hold milliseconds in frame order, one entry per timed frame, so equal indexes
/// belong to the same frame.
/// </summary>
internal sealed record Result(int Objects, List<double> Update, List<double> Draw, List<double> Total, float ScrollTravel);
