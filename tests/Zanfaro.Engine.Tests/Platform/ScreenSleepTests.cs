/*
 * Checks how LinuxScreenSleep keeps the screen awake: through xdg-screensaver when there is a
 * window id, otherwise through a systemd-inhibit process that runs as long as the wish lasts. Both
 * programs are scripts from FakeProgram, whose argument logs show what was called. A path that
 * does not exist stands for a program that is not installed.
 */
using System.Runtime.Versioning;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Platform.Processes;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Platform;

[SupportedOSPlatform("linux")]
public sealed class ScreenSleepTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly EngineLog log = EngineLog.InMemory();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void With_a_window_id_the_screensaver_is_suspended_for_that_window_and_resumed()
    {
        var screensaver = FakeProgram.Write(folder.Path, "xdg-screensaver", "exit 0");
        var sleep = new LinuxScreenSleep(new SystemProcessRunner(), log, () => "0x3a00007", screensaver, folder.File("none"));

        sleep.SetKeepAwake(true);
        // Repeating the same wish must start nothing, so the log below holds one suspend and one
        // resume.
        sleep.SetKeepAwake(true);
        Assert.True(sleep.KeepsAwake);
        sleep.SetKeepAwake(false);

        Assert.False(sleep.KeepsAwake);
        Assert.Equal(["suspend", "0x3a00007", "resume", "0x3a00007"], FakeProgram.Arguments(screensaver));
    }

    [Fact]
    public void Without_a_window_a_running_inhibitor_holds_sleep_off_until_released()
    {
        var pidFile = folder.File("inhibitor.pid");
        // The --list call is a trial run that must succeed before the real one. In this raw string
        // only double braces are filled in, so $$ reaches bash as its own process id. Because exec
        // keeps that id, the file names the process that sleeps.
        var inhibit = FakeProgram.Write(folder.Path, "systemd-inhibit", $$"""
            [ "$1" = --list ] && exit 0
            echo $$ > '{{pidFile}}'
            exec sleep 600
            """);
        var sleep = new LinuxScreenSleep(new SystemProcessRunner(), log, () => null, folder.File("none"), inhibit);

        sleep.SetKeepAwake(true);
        // The shell creates the file before echo fills it, so existence alone is not enough.
        FakeProgram.WaitUntil(() => File.Exists(pidFile) && File.ReadAllText(pidFile).Trim().Length > 0, "the inhibitor to start");
        var pid = File.ReadAllText(pidFile).Trim();
        Assert.True(IsRunning(pid));
        Assert.Contains("--what=idle", FakeProgram.Arguments(inhibit));

        sleep.SetKeepAwake(false);
        FakeProgram.WaitUntil(() => !IsRunning(pid), "the inhibitor to end");
    }

    // a process that ended is gone from /proc or waits there as a zombie ("Z") until it is reaped
    private static bool IsRunning(string pid)
    {
        try
        {
            // The third field is the state, as in "1234 (sleep) S". Splitting at spaces works
            // because the names of these processes contain none.
            return File.ReadAllText($"/proc/{pid}/stat").Split(' ')[2] != "Z";
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Theory]
    [InlineData("0x3a00007; rm -rf ~")]
    [InlineData(null)]
    public void Without_any_means_the_wish_is_kept_and_logged_once(string? windowId)
    {
        var screensaver = FakeProgram.Write(folder.Path, "xdg-screensaver", "exit 0");
        // This fails for --list as well, so the trial run already shows that the inhibitor cannot
        // be used.
        var inhibit = FakeProgram.Write(folder.Path, "systemd-inhibit", "echo 'Failed to connect to bus' >&2; exit 1");
        var sleep = new LinuxScreenSleep(new SystemProcessRunner(), log, () => windowId, screensaver, inhibit);

        sleep.SetKeepAwake(true);
        sleep.SetKeepAwake(false);
        sleep.SetKeepAwake(true);

        Assert.True(sleep.KeepsAwake);
        Assert.Empty(FakeProgram.Arguments(screensaver));
        // Although the wish is switched on twice, the trial run happens once, so its failure is
        // remembered.
        Assert.Single(FakeProgram.Arguments(inhibit), a => a == "--list");
        Assert.Single(log.Recent, e => e.Message.Contains("keep the screen awake"));
    }
}
