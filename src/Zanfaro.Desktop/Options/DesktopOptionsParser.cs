/*
 * Turns the command line into a ParseOutcome: help, a failure with one message, or a
 * DesktopOptions to run with. System.CommandLine only splits the line into options and string
 * values; Parse then checks that each use of an option has a value, and Apply converts the values
 * one at a time into a new copy of the options. The order of checks matters, since the first one
 * to fail decides the message. Rules that span two options come last, once all the values are in.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Zanfaro.Desktop.Options;

/// <summary>Reads <c>--name value</c> and <c>--name=value</c> switches, and the <c>--verbose</c> flag, on System.CommandLine.</summary>
public static class DesktopOptionsParser
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// Plain text that is not generated from the options, so a changed switch or a new default for
    /// '--after' has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Zanfaro.Desktop [options]

          --backend URL          use the server at URL (http or https) instead of the embedded one
          --data-dir DIR         keep this player's profile under DIR (run several players side by side)
          --scene NAME           open the scene NAME first
          --screenshot FILE      render, write the frame to FILE as PNG and exit (works without a display)
          --after SECONDS        run this long before the screenshot (default 1)
          --seed N               seed the game's random source
          --bench-frames N       print start-up and per-frame timings for N frames, then exit
          --bench-match          print when the game's main menu is usable, play into a match and print
                                 the resident memory there, then exit
          --video FILE|URL       clip for the VideoTest scene (a generated test clip by default)
          --verbose              show every log line in the terminal, not only warnings and errors
                                 (the log file under the data folder always has them all)
          -h, --help             show this text
        """;

    /// <summary>
    /// Each name needs a matching case in Apply; without one the option parses and is then reported
    /// as unknown.
    /// </summary>
    private static readonly string[] ValueOptions =
        ["--backend", "--data-dir", "--scene", "--screenshot", "--after", "--seed", "--bench-frames", "--video"];

    public static ParseOutcome Parse(IReadOnlyList<string> args)
    {
        // A flag given a value is refused before parsing, which would otherwise read "--verbose=false" as a boolean.
        if (args.FirstOrDefault(arg => arg.StartsWith("--verbose=", StringComparison.Ordinal) || arg.StartsWith("--bench-match=", StringComparison.Ordinal)) is { } flag)
        {
            // Cuts at the '=', so "--verbose=false" is reported as '--verbose'.
            return ParseOutcome.Fail($"Option '{flag[..flag.IndexOf('=', StringComparison.Ordinal)]}' takes no value.");
        }
        var root = new RootCommand();
        // With the built-in version option gone, "--version" is reported as an unknown option like
        // any other.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // Repeating an option is allowed (the last wins), each time with one value.
        var values = ValueOptions.Select(name => new Option<string[]>(name) { Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false }).ToList();
        values.ForEach(root.Options.Add);
        // Zero arity keeps the flag from taking the next token: in "--verbose false" the word
        // "false" is left over and reported as an unexpected argument.
        var verbose = new Option<bool>("--verbose") { Arity = ArgumentArity.Zero };
        root.Options.Add(verbose);
        var benchMatch = new Option<bool>("--bench-match") { Arity = ArgumentArity.Zero };
        root.Options.Add(benchMatch);

        // No response files: a value such as a scene name may start with '@'.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Tested before the errors below, so a request for help is not turned into a complaint
        // about another switch.
        if (parsed.Action is HelpAction)
        {
            return ParseOutcome.Help();
        }
        // Each time an option is given it needs its own value: the parser would take "--scene --seed" as a
        // scene named "--seed", and accept a bare "--seed" after "--seed 1".
        if (values.FirstOrDefault(o => parsed.GetResult(o) is { } given
            && (given.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal)) || given.Tokens.Count < given.IdentifierTokenCount)) is { } bare)
        {
            // For "--seed 1 --seed" there is one value token against two uses of the name, and 1 <
            // 2 lands here. A value starting with "--" is refused too, while a single dash, as in
            // "--seed -5", passes this check.
            return ParseOutcome.Fail($"Option '{bare.Name}' needs a value.");
        }
        if (parsed.Errors.Count > 0)
        {
            return ParseOutcome.Fail(Reason(parsed));
        }

        var options = new DesktopOptions { Verbose = parsed.GetValue(verbose), BenchMatch = parsed.GetValue(benchMatch) };
        // Runs in ValueOptions order, not command-line order, so of several bad values the one
        // whose option is listed first there is reported.
        foreach (var option in values)
        {
            if (parsed.GetResult(option) is not { } given)
            {
                // An option that was not given keeps the default from DesktopOptions.
                continue;
            }
            // the last of a repeated option wins
            var value = given.Tokens[^1].Value;
            // Only the last value is examined: "--seed x --seed 5" runs with seed 5, and the "x"
            // is never converted.
            if (value.Length == 0)
            {
                return ParseOutcome.Fail($"Option '{option.Name}' needs a value.");
            }
            string? error;
            (options, error) = Apply(options, option.Name, value);
            if (error is not null)
            {
                return ParseOutcome.Fail(error);
            }
        }
        // Waits until the loop is done so the two options may come in either order. It tests
        // whether '--after' was given, not its value, so "--after 1" alone fails although 1 is the
        // default.
        if (parsed.GetResult(values.Single(o => o.Name == "--after")) is not null && options.ScreenshotFile is null)
        {
            return ParseOutcome.Fail("Option '--after' only goes with '--screenshot'.");
        }
        return ParseOutcome.Run(options);
    }

    /// <summary>The first fault of the line, in the words the usage text uses.</summary>
    private static string Reason(ParseResult parsed)
    {
        // Needs at least one error, which the caller has checked.
        var fault = parsed.Errors[0];
        if (fault.SymbolResult is OptionResult option)
        {
            return $"Option '{option.Option.Name}' needs a value.";
        }
        if (parsed.UnmatchedTokens.FirstOrDefault() is { } token)
        {
            // Only a double dash counts as an option here: "--sede" is an unknown option, "-x" an
            // unexpected argument.
            return token.StartsWith("--", StringComparison.Ordinal) ? $"Unknown option '{token}'." : $"Unexpected argument '{token}'.";
        }
        return fault.Message;
    }

    /// <summary>
    /// Returns a changed copy and a null error, or the options as they came with a message; Parse
    /// stops at the first message.
    /// </summary>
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
                // The invariant culture makes "0.5" mean the same on every machine. IsFinite is
                // needed because TryParse accepts "NaN", which would slip past the test for
                // negative numbers, and "Infinity".
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                    || !double.IsFinite(seconds) || seconds < 0)
                {
                    return (options, $"'--after' needs a number of seconds (0 or more), not '{value}'.");
                }
                return (options with { ScreenshotAfterSeconds = seconds }, null);
            case "--seed":
                // Negative seeds are allowed; spaces, separators and numbers beyond the int range
                // fail.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                {
                    return (options, $"'--seed' needs a whole number, not '{value}'.");
                }
                return (options with { Seed = seed }, null);
            case "--bench-frames":
                // NumberStyles.None takes digits only, so "+5" and "-5" fail to parse, and "0" is
                // stopped by the range test.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                {
                    return (options, $"'--bench-frames' needs a positive whole number, not '{value}'.");
                }
                return (options with { BenchFrames = frames }, null);
            case "--video":
                return (options with { Video = value }, null);
            default:
                // Reached only when a name in ValueOptions has no case above.
                return (options, $"Unknown option '{name}'.");
        }
    }
}
