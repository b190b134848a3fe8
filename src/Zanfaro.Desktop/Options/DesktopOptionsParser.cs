using System.Globalization;

namespace Zanfaro.Desktop.Options;

/// <summary>Reads <c>--name value</c> and <c>--name=value</c> switches, and the <c>--name</c> flags.</summary>
public static class DesktopOptionsParser
{
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: Zanfaro.Desktop [options]

          --backend URL          use the server at URL (http or https) instead of the embedded one
          --data-dir DIR         keep this player's profile under DIR (run several players side by side)
          --scene NAME           open the scene NAME first
          --screenshot FILE      render, write the frame to FILE as PNG and exit (works without a display)
          --after SECONDS        run this long before the screenshot (default 1)
          --seed N               seed the game's random source
          --bench-frames N       print start-up and per-frame timings for N frames, then exit
          --video FILE|URL       clip for the VideoTest scene (a generated test clip by default)
          --verbose              show every log line in the terminal, not only warnings and errors
                                 (the log file under the data folder always has them all)
          -h, --help             show this text
        """;

    public static ParseOutcome Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var afterGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                return ParseOutcome.Help();
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                return ParseOutcome.Fail($"Unexpected argument '{arg}'.");
            }
            var name = arg;
            string? value = null;
            var equals = arg.IndexOf('=');
            if (equals > 0)
            {
                name = arg[..equals];
                value = arg[(equals + 1)..];
            }
            if (IsFlag(name))
            {
                if (value is not null)
                {
                    return ParseOutcome.Fail($"Option '{name}' takes no value.");
                }
                options = options with { Verbose = true };
                continue;
            }
            if (!IsKnown(name))
            {
                return ParseOutcome.Fail($"Unknown option '{name}'.");
            }
            if (value is null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return ParseOutcome.Fail($"Option '{name}' needs a value.");
                }
                value = args[++i];
            }
            if (value.Length == 0)
            {
                return ParseOutcome.Fail($"Option '{name}' needs a value.");
            }
            string? error;
            (options, error) = Apply(options, name, value);
            if (error is not null)
            {
                return ParseOutcome.Fail(error);
            }
            afterGiven |= name == "--after";
        }
        if (afterGiven && options.ScreenshotFile is null)
        {
            return ParseOutcome.Fail("Option '--after' only goes with '--screenshot'.");
        }
        return ParseOutcome.Run(options);
    }

    private static bool IsFlag(string name) => name is "--verbose";

    private static bool IsKnown(string name) => name is
        "--backend" or "--data-dir" or "--scene" or "--screenshot" or "--after" or "--seed" or "--bench-frames" or "--video";

    private static (DesktopOptions Options, string? Error) Apply(DesktopOptions options, string name, string value)
    {
        switch (name)
        {
            case "--backend":
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                {
                    return (options, $"'--backend' needs an http or https address, not '{value}'.");
                }
                return (options with { Backend = uri }, null);
            case "--data-dir":
                return (options with { DataDir = value }, null);
            case "--scene":
                return (options with { Scene = value }, null);
            case "--screenshot":
                return (options with { ScreenshotFile = value }, null);
            case "--after":
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                    || !double.IsFinite(seconds) || seconds < 0)
                {
                    return (options, $"'--after' needs a number of seconds (0 or more), not '{value}'.");
                }
                return (options with { ScreenshotAfterSeconds = seconds }, null);
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    return (options, $"'--seed' needs a whole number, not '{value}'.");
                }
                return (options with { Seed = seed }, null);
            case "--bench-frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                {
                    return (options, $"'--bench-frames' needs a positive whole number, not '{value}'.");
                }
                return (options with { BenchFrames = frames }, null);
            case "--video":
                return (options with { Video = value }, null);
            default:
                return (options, $"Unknown option '{name}'.");
        }
    }
}
