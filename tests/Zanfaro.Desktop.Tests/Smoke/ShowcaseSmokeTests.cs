/*
 * Starts the app on the showcase scene and judges the picture it draws by counting pixels. One
 * test has the app write its own screenshot, with and without a display, and checks the size,
 * header, greeting rows and emoji. The other captures the live window from outside, which also
 * covers scaling and colour order on the way to the screen. The fixed rectangles follow the
 * scene's layout and must move with it.
 */
using SkiaSharp;
using Zanfaro.Desktop.Scenes;

namespace Zanfaro.Desktop.Tests.Smoke;

[Collection(DisplayCollection.Name)]
public sealed class ShowcaseSmokeTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(true)] // the window under X
    [InlineData(false)] // no display at all: the same frame without a window
    public void The_start_screen_renders_the_showcase(bool withWindow)
    {
        var png = temp.File("showcase.png");

        // The screenshot option makes the app end by itself, so the run can be awaited; a null
        // display takes the path without a window.
        using var run = DesktopRun.RunToEnd(withWindow ? display.Name : null,
            "--scene", DesktopScenes.Showcase, "--screenshot", png, "--after", "1.5", "--data-dir", temp.File("profile"), "--verbose");

        // Checked first, with all output in the message, because a failed start would otherwise
        // show up only as a missing PNG.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        using var image = new PngProbe(png);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        Assert.True(image.LuminanceVariance() > 200, "the frame is blank");
        var header = new SKRectI(0, 0, 720, (int)ShowcaseScene.HeaderHeight);
        // the band is mostly its own colour, with white title text on it
        Assert.InRange(image.Count(header, ShowcaseScene.HeaderColor), 720 * 200 * 6 / 10, 720 * 200 * 97 / 100);
        // A tolerance of 30 accepts channels from 225 up, which takes in the slightly darker edges
        // of smoothed letters.
        Assert.True(image.Count(header, SKColors.White, 30) > 2000, "no heading text");
        // every greeting row has text on it
        for (var row = 0; row < Greeting.All.Count; row++)
        {
            // Rows repeat every 88 pixels and 80 of them are searched: row 0 covers 228 to 308 and
            // row 2 covers 404 to 484, so a neighbour's text cannot count.
            var top = 228 + row * 88;
            Assert.True(image.Count(new SKRectI(222, top, 688, top + 80), c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > 300,
                $"no greeting text in row {row} ({Greeting.All[row].LanguageName})");
        }
        // colour emoji, not monochrome outlines
        var emojiRow = new SKRectI(32, 1116, 688, 1180);
        // The area holds 656 × 64 = 41,984 pixels, so about 7 percent must be strongly coloured.
        Assert.True(image.Count(emojiRow, PngProbe.IsSaturated) > 3000, "the emoji line has no colour");
        if (withWindow)
        {
            Assert.Contains("First frame presented", run.Output);
        }
        Assert.True(File.Exists(Path.Combine(temp.File("profile"), "data", "prefs.json")), "preferences were not saved at exit");
    }

    [Fact]
    public void The_window_shows_the_frame_letterboxed_with_its_true_colours()
    {
        using var run = DesktopRun.Start(display.Name, "--scene", DesktopScenes.Showcase, "--data-dir", temp.File("profile"), "--verbose");
        run.WaitForOutput("First frame presented");
        // The window is looked up only after the first frame, when it is sure to exist.
        var id = WindowTools.FindWindow(display.Name, "Zanfaro");
        var capture = temp.File("window.png");
        var header = new SKRectI(0, 0, 450, 125); // 200 canvas units at 0.625 pixels per unit
        // 60 percent of the header's 56,250 pixels, which is 33,750; the title text takes up part
        // of the rest.
        var enough = 450 * 125 * 6 / 10;
        PngProbe? image = null;
        // the first swap may still be on its way: capture again until the header shows or the tries run out
        for (var attempt = 0; attempt < 40; attempt++)
        {
            // Frees the previous try's bitmap before a new one takes its place; the last one stays
            // for the checks below.
            image?.Dispose();
            WindowTools.Capture(display.Name, id, capture);
            image = new PngProbe(capture);
            if (image.Count(header, ShowcaseScene.HeaderColor) > enough)
            {
                break;
            }
            // Forty tries with this pause give the window at least four seconds.
            Thread.Sleep(100);
        }

        // Hands the last capture to a using, so it is disposed when the test ends, also when a
        // check fails.
        using var _ = image;
        Assert.Equal((450, 800), (image!.Width, image.Height));
        // The header colour with red and blue exchanged, as it would look if the channel order
        // were mixed up; not one such pixel may appear.
        var swapped = new SKColor(ShowcaseScene.HeaderColor.Blue, ShowcaseScene.HeaderColor.Green, ShowcaseScene.HeaderColor.Red);
        Assert.True(image.Count(header, ShowcaseScene.HeaderColor) > enough, $"header colour missing; top-left is {image[2, 2]}");
        Assert.Equal(0, image.Count(header, swapped));
    }
}
