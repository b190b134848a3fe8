using System.Diagnostics;
using System.Globalization;
using SkiaSharp;
using Zanfaro.Bench.Match;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Scenes;

// Frame work of the real game scene in a match, on the headless host at 720×1280, CPU raster Bgra8888:
// update + layout (one world tick) and draw (the scene renderer into the frame bitmap), timed apart; presenting
// the bitmap is not part of it. Beside it, in the same run, one full-screen picture blit as the reference.
// Usage: Zanfaro.Bench.Match [frames-per-stretch] [png-folder]
var perStretch = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
var pngFolder = args.Length > 1 ? args[1] : null;
const float FrameTime = 1f / 60f;
const string InGame = MenuNames.InGameMenu + "/";
const string Overlays = InGame + "Overlays/";
const int Width = 720;
const int Height = 1280;

using var run = MatchRun.Start(FrameTime);
var host = run.Host;
using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul));
using var canvas = new SKCanvas(bitmap);
var renderer = SceneRenderer.For(run.World);
renderer.CompositeGraphics = Environment.GetEnvironmentVariable("ZANFARO_DIRECT_DRAW") is not { Length: > 0 };
var all = new FrameTimes("match");
var stretches = new List<FrameTimes>();

void Capture(string name)
{
    if (pngFolder is null)
    {
        return;
    }
    Directory.CreateDirectory(pngFolder);
    File.WriteAllBytes(Path.Combine(pngFolder, name + ".png"), host.CaptureFramePng());
    // the same frame with every graphic drawn directly, for comparing what the caches blit
    var composite = renderer.CompositeGraphics;
    renderer.CompositeGraphics = false;
    File.WriteAllBytes(Path.Combine(pngFolder, name + "-direct.png"), host.CaptureFramePng());
    renderer.CompositeGraphics = composite;
}

// Frames as the window host runs them: a tick, then the frame drawn; stops early when the stretch of play ends.
void Time(string name, Func<bool> during, int limit = int.MaxValue)
{
    var times = new FrameTimes(name);
    for (var i = 0; i < Math.Min(perStretch, limit) && during(); i++)
    {
        var t0 = Stopwatch.GetTimestamp();
        host.StepFrame();
        var t1 = Stopwatch.GetTimestamp();
        canvas.Clear(SKColors.Black);
        renderer.Render(run.World, canvas);
        canvas.Flush();
        var t2 = Stopwatch.GetTimestamp();
        times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
    }
    stretches.Add(times);
    all.AddAll(times);
}

run.WaitForStartUp();
host.Step(1.5f);
Capture("main-menu");
Time("main menu (not in the goal)", () => true);
var menuTimes = stretches[^1];
stretches.Clear();
all = new FrameTimes("match");

var level = LevelManager.Instance!;
var hand = level.yourCardsView!;
var bots = UsersCustomList.Instance.bots;
host.Click(run.Find(MenuNames.MainMenu + "/Play"));
host.StepUntil(() => hand.myTurn, 30, "the local turn");
// the local turn lasts ten seconds: at most five are timed before the card is laid
Time("round start, hand dealt", () => hand.myTurn, limit: (int)(5 / FrameTime));
host.StepUntil(() => hand.myTurn, 30, "the local turn");
Capture("hand");

for (var round = 1; round <= LevelManager.RoundsPerGame; round++)
{
    host.StepUntil(() => hand.myTurn, 30, "the local turn of round " + round);
    if (round > 1)
    {
        Time("hand", () => hand.myTurn, limit: (int)(5 / FrameTime));
        host.StepUntil(() => hand.myTurn, 30, "the local turn of round " + round);
    }
    host.Drag(hand.CardsInHand().First(), run.Find(InGame + "CardsOnTable/SlotArea"));
    foreach (var seat in new[] { 2, 1, 0 })
    {
        var bot = bots[seat];
        host.StepUntil(() => bot.selectedCard!.SceneObject.ActiveSelf && bot.userStarted, 30, "the card of bot " + seat);
        if (round == 1 && seat == 2)
        {
            Capture("bot-card");
        }
        // a bot's turn lasts three seconds: most of it is timed, then the card is rated
        var star = run.Find(InGame + "RatingPanel/StarPanel/Stars/Star" + (seat + 2));
        Time("bot card on the table", () => bot.userStarted, limit: (int)(2 / FrameTime));
        if (star.ActiveInHierarchy && bot.userStarted)
        {
            host.Click(star);
        }
        host.StepUntil(() => !bot.userStarted, 30, "the end of bot " + seat + "'s turn");
    }
    if (round < LevelManager.RoundsPerGame)
    {
        var judging = run.Find(Overlays + SceneControls.SelectBestMemeMenu);
        host.StepUntil(() => judging.ActiveSelf, 30, "the judging");
        Time("judging overlay", () => judging.ActiveSelf);
        if (round == 1)
        {
            Capture("judging");
        }
        host.Click(run.Find(Overlays + SceneControls.SelectBestMemeMenu + "/Memes/Item1"));
        host.Click(run.Find(Overlays + SceneControls.SelectBestMemeMenu + "/Confirm"));
    }
}
var finish = run.Find(Overlays + SceneControls.FinishGameMenu);
host.StepUntil(() => finish.ActiveSelf, 30, "the finish screen");
Time("finish screen (not in the goal)", () => finish.ActiveSelf);
var finishTimes = stretches[^1];
stretches.RemoveAt(stretches.Count - 1);
all = new FrameTimes("match");
foreach (var s in stretches)
{
    all.AddAll(s);
}
Capture("finish");

// the reference: a full-screen picture blitted with the renderer's sampling
using var reference = SKImage.FromPixelCopy(bitmap.PeekPixels());
var blits = new List<double>();
for (var i = 0; i < 200; i++)
{
    var t0 = Stopwatch.GetTimestamp();
    canvas.DrawImage(reference, new SKRect(0, 0, Width, Height), DrawContext.Sampling);
    canvas.Flush();
    blits.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
}

Console.WriteLine($"real game scene, headless host, {Width}x{Height} Bgra8888 CPU raster, game time {FrameTime * 1000:F1} ms a frame, up to {perStretch} frames a stretch");
Console.WriteLine($"{"ms",-36} {"frames",6}  {"min",8}  {"median",8}  {"p99",8}  {"max",8}");
foreach (var group in stretches.GroupBy(s => s.Name))
{
    var merged = new FrameTimes(group.Key);
    foreach (var s in group)
    {
        merged.AddAll(s);
    }
    Console.WriteLine(FrameTimes.Row(group.Key + ": frame", merged.Total));
}
Console.WriteLine(FrameTimes.Row("match: update+layout", all.Update));
Console.WriteLine(FrameTimes.Row("match: draw", all.Draw));
Console.WriteLine(FrameTimes.Row("match: frame", all.Total));
Console.WriteLine(FrameTimes.Row(menuTimes.Name + ": frame", menuTimes.Total));
Console.WriteLine(FrameTimes.Row(finishTimes.Name + ": frame", finishTimes.Total));
Console.WriteLine(FrameTimes.Row("full-screen picture draw", blits));
var p99 = FrameTimes.Percentile(all.Total, 0.99);
var blit = FrameTimes.Percentile(blits, 0.5);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"match frame p99 {p99:F2} ms (goal 4 ms) = {p99 / blit:F1}x the median full-screen picture draw {blit:F3} ms (goal 10x)"));
if (run.World.Log.Recent.Where(e => e.Level >= Zanfaro.Engine.Logging.LogLevel.Error).ToList() is { Count: > 0 } errors)
{
    Console.WriteLine($"errors in the log: {errors.Count}; first: {errors[0].Message}");
    return 1;
}
return 0;
