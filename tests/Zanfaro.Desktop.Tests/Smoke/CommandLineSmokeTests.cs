/*
 * Starts the real desktop app with good and bad command lines and checks its exit code and what it
 * writes. The refused starts use DesktopRun.RunToEnd, which returns after the process has ended,
 * so code and messages can be read at once. The signal test uses Start instead, because it needs
 * the app running before it can ask it to quit.
 */
using System.Runtime.InteropServices;

namespace Zanfaro.Desktop.Tests.Smoke;

[Collection(DisplayCollection.Name)]
public sealed partial class CommandLineSmokeTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Without_a_display_the_app_says_so_and_names_the_headless_option()
    {
        using var run = DesktopRun.RunToEnd(null, "--data-dir", temp.File("profile"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("DISPLAY", run.Errors);
        Assert.Contains("--screenshot", run.Errors);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_reported_before_any_window_is_tried()
    {
        // The test relies on no X server answering at display number 987.
        using var run = DesktopRun.RunToEnd(":987", "--data-dir", temp.File("profile"));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("DISPLAY=:987", run.Errors);
    }

    [Theory]
    [InlineData("Unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("'--seed' needs a whole number", "--seed", "many")]
    [InlineData("There is no scene 'Nowhere'. Scenes: Game, Social, Showcase, VideoTest, KitGallery, Demos, AuthController, FirebaseAuth, AuthStatus, RavuVuvuvo, CloudFirestore, RealtimeDatabase, FirebaseStorageImage, FirebaseStorageVideo, ManageUserPost", "--scene", "Nowhere")]
    public void Bad_command_lines_end_with_exit_code_2(string message, params string[] arguments)
    {
        // The data folder comes after the bad arguments, so the second case runs as --seed many
        // --data-dir <temp>/profile.
        using var run = DesktopRun.RunToEnd(display.Name, [.. arguments, "--data-dir", temp.File("profile")]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void Unknown_options_print_the_usage_text()
    {
        using var run = DesktopRun.RunToEnd(display.Name, "--fullscreen");

        Assert.Contains("Usage: Zanfaro.Desktop [options]", run.Errors);
        Assert.Contains("--backend URL", run.Errors);
    }

    [Fact]
    public void A_termination_signal_quits_like_closing_the_window()
    {
        using var run = DesktopRun.Start(display.Name, "--data-dir", temp.File("profile"), "--verbose");
        // The signal waits for the first frame, so it reaches an app that is fully up and not one
        // still starting.
        run.WaitForOutput("First frame presented");

        // kill returns 0 when the signal was sent; it says nothing about how the app takes it,
        // which the checks after the exit do.
        Assert.Equal(0, kill(run.ProcessId, Sigterm));
        run.WaitForExit();

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Quit signal: closing", run.Output);
        Assert.Contains("Zanfaro stopped", run.Output);
        // Saved preferences show that the app went through its normal shutdown and was not simply
        // cut off.
        Assert.True(File.Exists(Path.Combine(temp.File("profile"), "data", "prefs.json")));
    }

    /// <summary>
    /// The number of SIGTERM on Linux.
    /// </summary>
    private const int Sigterm = 15;

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
