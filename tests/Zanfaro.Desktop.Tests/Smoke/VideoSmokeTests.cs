/*
 * Runs the video scene without a display and looks at the screenshot it leaves. One test lets the
 * app play its generated clip, the other passes a text file as the video. Both count pixels in the
 * same two rectangles: saturated ones in the picture area show a playing clip, and ones in the
 * error colour below it show a failure message.
 */
using SkiaSharp;
using Zanfaro.Desktop.Scenes;

namespace Zanfaro.Desktop.Tests.Smoke;

/// <summary>
/// These runs use no display, but being in the collection keeps them from running alongside the
/// window tests.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class VideoSmokeTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // the picture area of the video scene: 680×383 at (20, 160)
    private static readonly SKRectI VideoArea = new(20, 160, 700, 543);
    /// <summary>
    /// Lies below the picture area, where the scene writes its status or error line.
    /// </summary>
    private static readonly SKRectI StatusArea = new(40, 570, 680, 730);

    [Fact]
    public void The_video_scene_shows_frames_of_the_generated_test_clip()
    {
        var png = temp.File("video.png");

        // No --video is given, so the app falls back on the clip that it makes in the cache
        // folder.
        using var run = DesktopRun.RunToEnd(null,
            "--scene", "VideoTest", "--screenshot", png, "--after", "8", "--data-dir", temp.File("profile"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.True(File.Exists(Path.Combine(temp.File("profile"), "cache", TestClip.FileName)), "no test clip was made");
        // More than half of the 680 × 383 area, 130,220 pixels, must be saturated.
        using var image = new PngProbe(png);
        // the test pattern's colour bars fill most of the picture area
        Assert.True(image.Count(VideoArea, PngProbe.IsSaturated) > VideoArea.Width * VideoArea.Height / 2,
            "the video area shows no picture");
        Assert.Equal(0, image.Count(StatusArea, VideoScreen.ErrorColor, 20));
    }

    [Fact]
    public void A_file_that_is_not_a_video_shows_the_error_and_the_screen_stays_up()
    {
        var notVideo = temp.File("notes.mp4");
        File.WriteAllText(notVideo, "this is not a video at all");
        var png = temp.File("bad-video.png");

        using var run = DesktopRun.RunToEnd(null,
            "--scene", "VideoTest", "--video", notVideo, "--screenshot", png, "--after", "5", "--data-dir", temp.File("profile"));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // The message may come on either stream, so both are searched.
        Assert.Contains("Cannot open video", run.Output + run.Errors);
        using var image = new PngProbe(png);
        Assert.True(image.Count(StatusArea, VideoScreen.ErrorColor, 20) > 200, "the error text is not shown");
        // A file that gives no frames must leave the picture area without strong colours.
        Assert.Equal(0, image.Count(VideoArea, PngProbe.IsSaturated));
        // the buttons are still drawn under the message
        Assert.True(image.Count(new SKRectI(210, 760, 510, 1032), new SKColor(0x5B, 0x3F, 0xD9)) > 40_000);
    }
}
