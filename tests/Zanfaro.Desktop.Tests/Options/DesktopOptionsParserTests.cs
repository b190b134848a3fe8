/*
 * Checks the desktop command line parser on argument arrays, without starting the app. An outcome
 * holds either options, a help request or an error, and the tests check that the other results
 * stay unset. They cover defaults, both spellings of a value, refusals with their reason, repeated
 * options and the usage text.
 */
using Zanfaro.Desktop.Options;

namespace Zanfaro.Desktop.Tests.Options;

public class DesktopOptionsParserTests
{
    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var outcome = DesktopOptionsParser.Parse([]);

        Assert.Null(outcome.Error);
        // The comparison is by value, so a default changed in DesktopOptions is followed here
        // without an edit.
        Assert.Equal(new DesktopOptions(), outcome.Options);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The value -42 begins with a dash and is still taken as the seed; only something like
        // '--seed' in the place of a value is refused, as the error cases show.
        var spaced = DesktopOptionsParser.Parse([
            "--backend", "http://10.0.0.5:8080/", "--data-dir", "/tmp/p2", "--scene", "VideoTest",
            "--screenshot", "out.png", "--after", "1.5", "--seed", "-42", "--bench-frames", "300", "--video", "clip.mp4", "--verbose", "--bench-match"]);
        // The options also come in a slightly different order, with --video last, so the result
        // must not depend on position.
        var joined = DesktopOptionsParser.Parse([
            "--backend=http://10.0.0.5:8080/", "--data-dir=/tmp/p2", "--scene=VideoTest",
            "--screenshot=out.png", "--after=1.5", "--seed=-42", "--bench-frames=300", "--verbose", "--bench-match", "--video=clip.mp4"]);

        // Both spellings are compared with this one object, so a new option belongs here and in
        // both argument lists.
        var expected = new DesktopOptions
        {
            Backend = new Uri("http://10.0.0.5:8080/"),
            DataDir = "/tmp/p2",
            Scene = "VideoTest",
            ScreenshotFile = "out.png",
            ScreenshotAfterSeconds = 1.5,
            Seed = -42,
            BenchFrames = 300,
            Video = "clip.mp4",
            Verbose = true,
            BenchMatch = true,
        };
        Assert.Equal(expected, spaced.Options);
        Assert.Equal(expected, joined.Options);
    }

    [Theory]
    [InlineData("-h")]
    [InlineData("--help")]
    public void Help_is_a_request_not_an_error(string arg)
    {
        // Help comes after a valid option, and the scene read before it must not be returned as
        // options.
        var outcome = DesktopOptionsParser.Parse(["--scene", "Showcase", arg]);

        Assert.True(outcome.HelpRequested);
        Assert.Null(outcome.Options);
        Assert.Null(outcome.Error);
    }

    [Theory]
    [InlineData("Unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("Unknown option '--Scene'", "--Scene", "Showcase")]
    [InlineData("Unexpected argument 'Showcase'", "Showcase")]
    [InlineData("Unexpected argument '-x'", "-x")]
    [InlineData("Unexpected argument 'B'", "--scene", "A", "B")]
    [InlineData("Unexpected argument '@list'", "@list")]
    [InlineData("'--seed' needs a value", "--seed", "1", "--seed")]
    [InlineData("'--scene' needs a value", "--scene")]
    [InlineData("'--scene' needs a value", "--scene", "--seed", "1")]
    [InlineData("'--data-dir' needs a value", "--data-dir=")]
    [InlineData("'--backend' needs an http or https address", "--backend", "ftp://host/")]
    [InlineData("'--backend' needs an http or https address", "--backend", "localhost:8080")]
    [InlineData("'--after' needs a number of seconds", "--screenshot", "a.png", "--after", "soon")]
    [InlineData("'--after' needs a number of seconds", "--screenshot", "a.png", "--after", "-1")]
    [InlineData("'--after' needs a number of seconds", "--screenshot", "a.png", "--after", "NaN")]
    [InlineData("'--after' only goes with '--screenshot'", "--after", "2")]
    [InlineData("'--seed' needs a whole number", "--seed", "1.5")]
    [InlineData("'--seed' needs a whole number", "--seed", "99999999999")]
    [InlineData("'--bench-frames' needs a positive whole number", "--bench-frames", "0")]
    [InlineData("'--bench-frames' needs a positive whole number", "--bench-frames", "+5")]
    [InlineData("'--verbose' takes no value", "--verbose=yes")]
    [InlineData("'--bench-match' takes no value", "--bench-match=1")]
    [InlineData("'--scene' needs a value", "--scene", "--verbose")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        // In '--scene A B' the option takes A, which leaves B as an unexpected argument. The value
        // 99999999999 is a whole number but exceeds the 32-bit maximum of 2147483647, and NaN
        // parses as a number yet is no usable delay.
        var outcome = DesktopOptionsParser.Parse(args);

        Assert.Null(outcome.Options);
        Assert.False(outcome.HelpRequested);
        // Only the reason has to be contained, so the error may carry more text around it.
        Assert.Contains(reason, outcome.Error);
    }

    [Fact]
    public void The_last_of_a_repeated_option_wins()
    {
        // A repeat is not an error: B replaces A.
        var outcome = DesktopOptionsParser.Parse(["--scene", "A", "--scene", "B"]);

        Assert.Equal("B", outcome.Options!.Scene);
    }

    [Fact]
    public void Usage_names_every_option_the_parser_reads()
    {
        // The list is written by hand, so an option added to the parser is checked here only once
        // its name is added too.
        foreach (var name in new[] { "--backend", "--data-dir", "--scene", "--screenshot", "--after", "--seed", "--bench-frames", "--video", "--verbose", "--bench-match", "--help" })
        {
            Assert.Contains(name, DesktopOptionsParser.Usage);
        }
    }
}
