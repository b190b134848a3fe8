/*
 * Starts the desktop program on an X display with its showcase scene, resizes its window with
 * xdotool and judges the outcome by window geometry and captured pixels. A 100×100 request must
 * end at the minimum size, and a 1280×720 one must show the dimmed header colour on both sides of
 * the canvas. Each resize is followed by polling, because the window reacts in its own process and
 * time. The test ends with a close request and expects exit code 0.
 */
using SkiaSharp;
using Zanfaro.Desktop.Scenes;
using Zanfaro.Desktop.Window;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>The real window resized as a player (or a window manager) would.</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowSizeSmokeTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_window_made_too_small_grows_back_and_a_wide_one_carries_the_frames_colours_into_its_bars()
    {
        using var run = DesktopRun.Start(display.Name, "--scene", DesktopScenes.Showcase, "--data-dir", temp.File("profile"), "--verbose");
        // The window is looked up by title only after this output, since the lookup throws at once
        // when no such title exists.
        run.WaitForOutput("First frame presented");
        var window = XWindow.Find(display.Name, "Zanfaro");

        WindowTools.Run(display.Name, "xdotool", "windowsize", window.Id, "100", "100");
        WaitFor(() => window.Geometry().Size == WindowSizing.Minimum, "the window back at the minimum size", run);

        WindowTools.Run(display.Name, "xdotool", "windowsize", window.Id, "1280", "720");
        WaitFor(() => window.Geometry().Size == new System.Numerics.Vector2(1280, 720), "the wide window", run);
        // the canvas fills the height (405×720 in the middle); next to it, the header's colour, dimmed
        var expected = new SKColor(Dimmed(ShowcaseScene.HeaderColor.Red), Dimmed(ShowcaseScene.HeaderColor.Green), Dimmed(ShowcaseScene.HeaderColor.Blue));
        var capture = temp.File("wide.png");
        // Each poll overwrites the same png, so the capture that finally passes is the one the
        // black check below reads.
        WaitFor(() =>
        {
            window.Capture(capture);
            using var image = new PngProbe(capture);
            // Each probe is 16×50 = 800 pixels just outside the canvas, which spans 437.5 to
            // 842.5; more than 720 of them must match.
            return image.Count(new SKRectI(420, 10, 436, 60), expected, 24) > 16 * 50 * 9 / 10
                && image.Count(new SKRectI(844, 10, 860, 60), expected, 24) > 16 * 50 * 9 / 10;
        }, "the header's colour beside the canvas", run);
        using (var image = new PngProbe(capture))
        {
            // no black bars anywhere beside the canvas
            Assert.Equal(0, image.Count(new SKRectI(0, 0, 437, 720), SKColors.Black, 4));
            Assert.Equal(0, image.Count(new SKRectI(843, 0, 1280, 720), SKColors.Black, 4));
        }

        window.RequestClose();
        run.WaitForExit();
        Assert.Equal(0, run.ExitCode);
    }

    private static byte Dimmed(byte channel) => (byte)(channel * Backdrop.Dim / 255);

    /// <summary>
    /// Tests the condition first, then every 100 ms; the deadline is looked at only after a false
    /// result, and an exception from the condition ends the wait at once.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, DesktopRun run)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"{what} did not happen.\n{run.Output}\n{run.Errors}");
            }
            Thread.Sleep(100);
        }
    }
}
