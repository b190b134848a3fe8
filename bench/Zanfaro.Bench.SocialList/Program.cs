/*
 * Runs a pooled list and an empty scene through the same frame loop, then prints frame times,
 * their ratios and the managed heap at both ends of the scroll. Run gets its scene from a
 * callback; if that returns null, no wheel input is sent. The first argument sets the number of
 * timed list frames, while the empty scene gets 600.
 */
using System.Diagnostics;
using System.Numerics;
using SkiaSharp;
using Zanfaro.Bench.SocialList;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Rendering;

// Frame work of the social scene's pooled list scrolled by the wheel through 10,000 entries, against an empty frame,
// at 720x1280 on the CPU raster; memory at the start and the end of the scroll.
const int Entries = 10_000;
// Rows of 150 with 12 between them need about eight to fill 1280 units, so 14 leaves several spare
// for scrolling.
const int Pool = 14;
var frames = args.Length > 0 ? int.Parse(args[0]) : 30_000;

var (list, listTimes, memory) = Run(host => NumberList.Build(Entries, Pool), frames);
var (_, emptyTimes, _) = Run(_ => null, 600);

Console.WriteLine($"pooled list: {Entries} entries, {Pool} rows, {frames} frames scrolled by the wheel, 720x1280 Bgra8888 CPU raster");
Console.WriteLine($"reached entry {list!.Bottom - 1} with {list.Requests} page requests");
Report("list  frame", listTimes);
Report("empty frame", emptyTimes);
Console.WriteLine($"ratio list/empty: median {Median(listTimes) / Median(emptyTimes):F1}x, p99 {P99(listTimes) / P99(emptyTimes):F1}x");
Console.WriteLine($"managed heap after warm-up {memory.Start / 1048576.0:F1} MB, at the end {memory.End / 1048576.0:F1} MB; scene objects {memory.Objects}");

static (NumberList? List, List<double> Times, (long Start, long End, int Objects) Memory) Run(Func<HeadlessHost, NumberList?> build, int frames)
{
    using var host = new HeadlessHost();
    using var entered = host.World.Enter();
    var list = build(host);
    using var bitmap = new SKBitmap(new SKImageInfo(720, 1280, SKColorType.Bgra8888, SKAlphaType.Premul));
    using var canvas = new SKCanvas(bitmap);
    var renderer = SceneRenderer.For(host.World);
    var times = new List<double>();
    long start = 0;
    const int warmup = 120;
    for (var frame = 0; frame < warmup + frames; frame++)
    {
        if (list is not null)
        {
            // The pointer is put at the middle of the 720x1280 view, over the list, before the
            // wheel turns. Both calls come before t0, so feeding the input is not timed.
            host.Input.PointerMoved(new Vector2(360, 640));
            host.Input.Scroll(new Vector2(0, -1.5f));
        }
        var t0 = Stopwatch.GetTimestamp();
        host.StepFrame();
        renderer.Render(host.World, canvas);
        canvas.Flush();
        if (frame >= warmup)
        {
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // The forced collection falls between this frame's measurement and the next t0, so it
        // enters no frame time itself. It gives the baseline that the heap at the end is compared
        // with.
        if (frame == warmup)
        {
            start = GC.GetTotalMemory(forceFullCollection: true);
        }
    }
    var end = GC.GetTotalMemory(forceFullCollection: true);
    return (list, times, (start, end, CountObjects(host.World.Scenes.ActiveScene.RootObjects)));
}

// Counts each object and all its descendants; a pooled list should keep this far below the number
// of entries.
static int CountObjects(IEnumerable<Zanfaro.Engine.Core.SceneObject> objects) =>
    objects.Sum(o => 1 + CountObjects(o.Children));

static double Median(List<double> v) => Percentile(v, 0.5);

static double P99(List<double> v) => Percentile(v, 0.99);

static double Percentile(List<double> v, double q)
{
    var sorted = v.Order().ToArray();
    // Nearest rank: 600 values at 0.99 give index 594 - 1 = 593, leaving six larger ones. The list
    // must hold at least one value, so at least one frame has to be timed.
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}

static void Report(string what, List<double> v) =>
    Console.WriteLine($"{what}: median {Median(v),7:F3} ms   p99 {P99(v),7:F3} ms");
