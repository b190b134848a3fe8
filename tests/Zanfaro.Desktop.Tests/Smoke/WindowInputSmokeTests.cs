/*
 * Plays through the real app in an X window and checks that clicks arrive, that one close request
 * ends it, and what reaches the terminal and the log file. GameLayout builds the game scene
 * headlessly to tell where controls lie on the canvas. Clicks use those canvas points, and
 * WindowRectOf maps the same rectangles onto captures. Since the app cannot be asked which screen
 * it shows, WaitForScreen captures the window again and again until the colours match.
 */
using System.Text.Json;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>
/// The real app as a player starts it (its own start-up, the embedded backend, a fresh profile), driven in its
/// window by X input: quick clicks (press and release back to back), held clicks, and the window's close request
/// on the screens a player closes it from.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowInputSmokeTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// Bounds the waits for a screen or a condition; waiting for output or exit has DesktopRun's
    /// own limit.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder temp = new();
    /// <summary>
    /// A separate copy of the game scene inside the test process; it gives positions only and does
    /// not follow what the running app does.
    /// </summary>
    private readonly GameLayout layout = new();

    public void Dispose()
    {
        layout.Dispose();
        temp.Dispose();
    }

    public enum Screen
    {
        SignInPopup,
        MainMenu,
        Match,
    }

    [Theory]
    [InlineData(Screen.SignInPopup)]
    [InlineData(Screen.MainMenu)]
    [InlineData(Screen.Match)]
    public void Clicks_are_seen_and_one_close_request_ends_the_app_cleanly(Screen closeOn)
    {
        var profile = temp.File("profile");
        using var run = DesktopRun.Start(display.Name, "--data-dir", profile, "--verbose");
        run.WaitForOutput("First frame presented");
        // The window is searched for after the first frame, so it exists by then.
        var window = XWindow.Find(display.Name, "Zanfaro");
        // a first start opens the sign-in popup over the menus
        WaitForScreen(window, "the sign-in popup", image => WhiteShare(image, "LoginMenu/Card") > 0.6);

        switch (closeOn)
        {
            // The guest button is clicked back to back, and the log line proves that the click was
            // seen before the close request follows.
            case Screen.SignInPopup:
                window.QuickClick(layout.CentreOf("LoginMenu/PlayAsGuest"));
                run.WaitForOutput("User signed in successfully");
                break;
            case Screen.MainMenu:
                // The held variant of the click, on the popup's own close button.
                window.HeldClick(layout.CentreOf("LoginMenu/Card/Close"));
                // The card counts as shown above 0.6 and as gone below 0.4, so a share in between,
                // as during a fade, counts as neither.
                WaitForScreen(window, "the main menu", image => WhiteShare(image, "LoginMenu/Card") < 0.4);
                break;
            case Screen.Match:
                window.QuickClick(layout.CentreOf("LoginMenu/Card/Close"));
                WaitForScreen(window, "the main menu", image => WhiteShare(image, "LoginMenu/Card") < 0.4);
                // Taken after the popup has gone and before the click, so it is the Play button's
                // uncovered colour to compare with.
                var playColour = MeanColour(Capture(window), "MainMenu/Play");
                window.QuickClick(layout.CentreOf("MainMenu/Play"));
                // The match is recognised by the button's place changing colour. A mean going from
                // (200, 60, 60) to (110, 60, 60) differs by 90 and passes; a change of 80 does
                // not.
                WaitForScreen(window, "the match", image => Distance(MeanColour(image, "MainMenu/Play"), playColour) > 80);
                break;
        }

        // Sent once only: the app must end on this single request or WaitForExit times out.
        window.RequestClose();
        run.WaitForExit();

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Window closed", run.Output);
        Assert.Contains("Zanfaro stopped", run.Output);
        var prefs = Path.Combine(profile, "data", "prefs.json");
        Assert.True(File.Exists(prefs), "preferences were not saved at exit");
        if (closeOn == Screen.Match)
        {
            // the round start was charged: the match really began
            using var saved = JsonDocument.Parse(File.ReadAllText(prefs));
            // The value sits under its name and type, as in {"values": {"Money": {"int": 1400}}}.
            Assert.Equal(1400, saved.RootElement.GetProperty("values").GetProperty("Money").GetProperty("int").GetInt32());
        }
    }

    [Fact]
    public void A_close_request_on_a_screen_that_draws_quickly_is_not_lost_between_polls()
    {
        // a light screen leaves time for many event polls per frame, each of which used to clear the request
        using var run = DesktopRun.Start(display.Name, "--scene", Zanfaro.Desktop.Scenes.DesktopScenes.Showcase, "--data-dir", temp.File("profile"), "--verbose");
        run.WaitForOutput("First frame presented");

        XWindow.Find(display.Name, "Zanfaro").RequestClose();
        run.WaitForExit();

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Window closed", run.Output);
    }

    [Fact]
    public void The_terminal_shows_no_developer_lines_while_the_log_file_keeps_them()
    {
        var profile = temp.File("profile");
        var logFile = Path.Combine(profile, "data", "logs", "zanfaro.log");
        // Started without --verbose, unlike the other runs here, since this test is about what a
        // plain start prints.
        using var run = DesktopRun.Start(display.Name, "--data-dir", profile);
        // the push start-up comes last among the start-up's lines
        WaitFor(() => File.Exists(logFile) && ReadShared(logFile).Contains("Received Registration Token: "), "the push start-up in the log file", run);

        XWindow.Find(display.Name, "Zanfaro").RequestClose();
        run.WaitForExit();

        Assert.Equal(0, run.ExitCode);
        // Read again after the exit, so that the lines written during shutdown are in it too.
        var log = ReadShared(logFile);
        // Each line must be in the file and missing from both streams. Checking the file first
        // keeps the second check from passing merely because the app never wrote the line.
        foreach (var line in new[] { "FB User is not loged", "MAX SDK Initialized", "Firebase Messaging Initialized", "Embedded backend serving", "Window closed" })
        {
            Assert.Contains(line, log);
            Assert.DoesNotContain(line, run.Output + run.Errors);
        }
        // The log may hold only an eight-digit fingerprint in place of the token itself.
        Assert.Matches(@"Received Registration Token: \(hidden, fingerprint [0-9a-f]{8}\)", log);
        // the embedded server's own lines go to the same file
        Assert.Matches(@"\[info\] server \w+: ", log);
        // Looks for both spellings of an info mark, the bracketed one used in the log file and the
        // bare one with a colon.
        Assert.DoesNotContain("[info]", run.Output + run.Errors);
        Assert.DoesNotContain("info:", run.Output + run.Errors);
    }

    private string Capture(XWindow window)
    {
        // A new name for each capture, so an earlier picture can never be read in place of a new
        // one.
        var file = temp.File($"capture-{Guid.NewGuid():N}.png");
        window.Capture(file);
        return file;
    }

    /// <summary>
    /// Captures at least once and checks the time only after a miss. The image is disposed before
    /// the pause, so a long wait does not pile up bitmaps.
    /// </summary>
    private void WaitForScreen(XWindow window, string what, Func<PngProbe, bool> shown)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var file = Capture(window);
            using (var image = new PngProbe(file))
            {
                if (shown(image))
                {
                    return;
                }
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{what} was not shown; last capture: {file}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, DesktopRun run)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{what} did not happen.\n{run.Output}\n{run.Errors}");
            }
            Thread.Sleep(50);
        }
    }

    private static string ReadShared(string file)
    {
        // The app may still have the log open for writing, so this handle allows others to write
        // and delete; a stricter share mode could make the open fail.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private SKRectI WindowRectOf(PngProbe image, string path)
    {
        // Maps the 720×1280 canvas onto the capture's real size. In a 450×800 window the factor is
        // 0.625, so canvas point (360, 640) lands on pixel (225, 400). Fractions are cut off.
        var scaler = new CanvasScaler(new System.Numerics.Vector2(720, 1280), new System.Numerics.Vector2(image.Width, image.Height));
        var r = layout.RectOf(path);
        var a = scaler.CanvasToWindow(r.Position);
        var b = scaler.CanvasToWindow(r.Position + r.Size);
        return new SKRectI((int)a.X, (int)a.Y, (int)b.X, (int)b.Y);
    }

    private double WhiteShare(PngProbe image, string path)
    {
        var area = WindowRectOf(image, path);
        var white = image.Count(area, c => c.Red > 235 && c.Green > 235 && c.Blue > 235);
        // Gives 0 to 1: 3,000 white pixels in a 100×40 area make 0.75. Count skips pixels outside
        // the image but the area still includes them, so a part off the window lowers the share.
        // The lower bound of 1 avoids dividing by zero.
        return (double)white / Math.Max(1, area.Width * area.Height);
    }

    private SKColor MeanColour(string file, string path)
    {
        using var image = new PngProbe(file);
        return MeanColour(image, path);
    }

    private SKColor MeanColour(PngProbe image, string path)
    {
        var area = WindowRectOf(image, path);
        long r = 0, g = 0, b = 0, n = 0;
        // Count serves only as a walk over the clipped area: the callback adds up the channels and
        // returns false, and the count is ignored.
        image.Count(area, c =>
        {
            r += c.Red;
            g += c.Green;
            b += c.Blue;
            n++;
            return false;
        });
        // An area without pixels leaves all sums at 0 and so gives black instead of a division by
        // zero.
        n = Math.Max(1, n);
        return new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>
    /// The sum of the three channel differences, from 0 for equal colours to 765 between black and
    /// white. Bytes are subtracted as int, so a negative difference does not wrap.
    /// </summary>
    private static double Distance(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
