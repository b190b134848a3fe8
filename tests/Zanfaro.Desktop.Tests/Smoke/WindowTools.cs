/*
 * Runs command-line X tools against a given display and returns their standard output. Run is the
 * base for the other helpers: it passes the display through the child's DISPLAY variable and turns
 * a timeout or a nonzero exit code into an exception. FindWindow parses the window tree printed by
 * xwininfo, and the hexadecimal id it returns is what Capture expects.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>X tools (x11-utils, ImageMagick) for finding and capturing a window.</summary>
public static partial class WindowTools
{
    public static string FindWindow(string display, string title)
    {
        var tree = Run(display, "xwininfo", "-root", "-tree");
        // The title must match exactly, not as a substring; with several equal titles the first in
        // the tree wins.
        var match = WindowLine().Matches(tree).FirstOrDefault(m => m.Groups[2].Value == title)
            ?? throw new InvalidOperationException($"No window titled \"{title}\" on {display}:\n{tree}");
        return match.Groups[1].Value;
    }

    public static void Capture(string display, string windowId, string pngFile) =>
        Run(display, "import", "-window", windowId, pngFile);

    public static string Run(string display, string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both pipes are read while the program runs; a child that fills an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"{program} did not finish.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {errors.Result}");
        }
        return output.Result;
    }

    // e.g.   0x200002 "Zanfaro": ("Zanfaro" "Zanfaro")  450x800+415+300  +415+300
    [GeneratedRegex("(0x[0-9a-f]+) \"([^\"]*)\"")]
    private static partial Regex WindowLine();
}
