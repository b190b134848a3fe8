/*
 * Runs the desktop app from its command line and turns the result into an exit code. Help, a bad
 * command line, or a display problem without a screenshot file end the process before the app
 * starts. Otherwise Run drives a window or a headless runner and its code is returned once the app
 * is disposed.
 */
using Zanfaro.Desktop.Audio;
using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Platform;
using Zanfaro.Engine.Media.Audio;

var outcome = DesktopOptionsParser.Parse(args);
if (outcome.HelpRequested)
{
    Console.WriteLine(DesktopOptionsParser.Usage);
    return 0;
}
if (outcome.Error is { } error)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(DesktopOptionsParser.Usage);
    return DesktopOptionsParser.UsageExitCode;
}
// Only Help and Fail leave Options null, and both have returned above.
var options = outcome.Options!;

// raylib ends the process when it cannot open a display, so look first
var displayProblem = DisplayProbe.Problem();
// With a screenshot file the same problem is not fatal: it becomes the headless flag of Run.
if (displayProblem is not null && options.ScreenshotFile is null)
{
    Console.Error.WriteLine(displayProblem);
    return 1;
}

using var quit = new QuitSignal();
var app = DesktopApp.Start(options);
var exitCode = 1;
try
{
    using (app.World.Enter())
    {
        exitCode = Run(app, options, headless: displayProblem is not null, quit);
        app.Quit();
    }
}
finally
{
    // The world has been left by now, since its using block ends first; disposal also runs when
    // Run throws.
    app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
return exitCode;

static int Run(DesktopApp app, DesktopOptions options, bool headless, QuitSignal quit)
{
    if (app.FirstSceneName() is null)
    {
        return DesktopOptionsParser.UsageExitCode;
    }
    var monitor = new FrameMonitor(options, Console.Out, options.BenchMatch ? new MatchBench(app.Input, Console.Out) : null);
    if (headless)
    {
        app.UseAudio(new NullAudioOutput());
        return app.LoadFirstScene() ? new HeadlessRunner(app, monitor, quit).Run() : DesktopOptionsParser.UsageExitCode;
    }
    using var window = WindowHost.Open(app);
    if (window is null)
    {
        return 1;
    }
    app.UseAudio(RaylibAudioOutput.OpenOrSilence(app.Log));
    return app.LoadFirstScene() ? window.Run(monitor, quit) : DesktopOptionsParser.UsageExitCode;
}
