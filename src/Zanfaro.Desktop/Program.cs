using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Platform;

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
var options = outcome.Options!;

// raylib ends the process when it cannot open a display, so look first
var displayProblem = DisplayProbe.Problem();
if (displayProblem is not null && options.ScreenshotFile is null)
{
    Console.Error.WriteLine(displayProblem);
    return 1;
}

using var quit = new QuitSignal();
var app = DesktopApp.StartAsync(options, CancellationToken.None).GetAwaiter().GetResult();
int exitCode;
try
{
    using (app.World.Enter())
    {
        if (!app.LoadFirstScene())
        {
            exitCode = DesktopOptionsParser.UsageExitCode;
        }
        else
        {
            var monitor = new FrameMonitor(options, Console.Out);
            exitCode = displayProblem is null
                ? new WindowHost(app, monitor, quit).Run()
                : new HeadlessRunner(app, monitor, quit).Run();
        }
        app.Quit();
    }
}
finally
{
    app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
return exitCode;
