/*
 * Checks which addresses XdgUrlOpener hands to xdg-open and which it refuses. RecordingRunner
 * takes the place of the process runner, so no browser starts and Calls shows exactly what would
 * have run.
 */
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Tests.Platform;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://zanfaro.example/privacy")]
    [InlineData("http://localhost:8080/terms?lang=en")]
    [InlineData("mailto:support@zanfaro.example?subject=Hello%20there&body=Describe%20your%20problem%20here...")]
    public void Web_and_mail_addresses_go_to_xdg_open_as_one_argument(string url)
    {
        var runner = new RecordingRunner();
        var opener = new XdgUrlOpener(runner, EngineLog.InMemory());

        var result = opener.Open(url);

        Assert.Equal(UrlOpenStatus.Opened, result.Status);
        var call = Assert.Single(runner.Calls);
        Assert.Equal("xdg-open", call.Program);
        // The address arrives unchanged as a single argument, with its query and escapes intact.
        Assert.Equal([url], call.Arguments);
    }

    /// <summary>
    /// Besides other schemes, the rows cover text that xdg-open could read as an option or a local
    /// path, raw spaces and line breaks, and a web address without a host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("steam://run/1")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--version")]
    [InlineData("https:///nohost")]
    [InlineData("relative/page.html")]
    public void Other_addresses_are_refused_without_starting_anything(string url)
    {
        var runner = new RecordingRunner();
        var opener = new XdgUrlOpener(runner, EngineLog.InMemory());

        var result = opener.Open(url);

        Assert.Equal(UrlOpenStatus.Refused, result.Status);
        Assert.NotEmpty(result.Message);
        Assert.Empty(runner.Calls);
        // The recording opener applies the same refusals, so tests that use it meet the same
        // rules.
        Assert.Equal(UrlOpenStatus.Refused, new RecordingUrlOpener().Open(url).Status);
    }

    [Fact]
    public void A_missing_opener_is_reported_and_the_log_keeps_queries_out()
    {
        var log = EngineLog.InMemory();
        // Launch returns null here, as when the program cannot be started.
        var opener = new XdgUrlOpener(new RecordingRunner { LaunchSucceeds = false }, log);

        var result = opener.Open("https://zanfaro.example/reset?token=abc123");

        Assert.Equal(UrlOpenStatus.Failed, result.Status);
        // The logged address stops before the query, so the token does not reach the log.
        Assert.Contains(log.Recent, e => e.Message.Contains("https://zanfaro.example/reset"));
        Assert.DoesNotContain(log.Recent, e => e.Message.Contains("abc123"));
    }
}
