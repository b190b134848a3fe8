using System.Globalization;
using Zanfaro.Bench.Desktop;

// Measures the real desktop app. The game: cold start to a usable main menu and resident memory in a match, as a
// returning player (goals: menu ≤ 1,000 ms, match RSS ≤ 200 MB, medians). The desktop's own scenes: start-up to
// the first presented frame, per-frame time (median, p99) and resident memory while they run.
// Needs an X display (DISPLAY, or Xvfb on PATH for a private one).
// Usage: Zanfaro.Bench.Desktop [frames] [runs] [game-runs]
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 600;
var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
var gameRuns = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
using var display = BenchDisplay.Open();
Console.WriteLine($"display {display.Name}, {gameRuns} game runs; {frames} frames per run, {runs} runs per scene");
Console.WriteLine();
Console.WriteLine("game       run  first-frame-ms  menu-usable-ms  match-rss-mb  rss-mb(peak)");
var games = new List<GameRun>();
for (var run = 1; run <= gameRuns; run++)
{
    var game = GameRun.Measure(display.Name);
    games.Add(game);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"Game",-10} {run,3}  {game.FirstFrameMs,14:F0}  {game.MenuUsableMs,14:F0}  {game.MatchRssMb,12:F1}  {game.PeakRssMb,12:F1}"));
}
if (games.Count > 0)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{"median",-14}  {GameRun.Median(games.Select(g => g.FirstFrameMs)),14:F0}  {GameRun.Median(games.Select(g => g.MenuUsableMs)),14:F0}  {GameRun.Median(games.Select(g => g.MatchRssMb)),12:F1}  {GameRun.Median(games.Select(g => g.PeakRssMb)),12:F1}"));
}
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
