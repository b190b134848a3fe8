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
if (options.ScreenshotFile is null && DisplayProbe.Problem() is { } problem)
{
    Console.Error.WriteLine(problem);
    return 1;
}
return 0;
