/*
 * Checks the IScreenCapture service through a HeadlessHost, from the size and content of the PNG
 * to where a capture file may be written. Host opens a window of the given size, paints two
 * coloured halves and steps one frame before a test captures. The file tests then replace
 * IAppFolders with paths inside a TempFolder, which has to happen before capturing so that the
 * files land there.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    private static readonly SKColor Red = new(220, 30, 30);
    private static readonly SKColor Blue = new(30, 60, 220);
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static HeadlessHost Host(float windowWidth, float windowHeight)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { WindowSize = new Vector2(windowWidth, windowHeight) });
        // red fills the top half of the canvas, blue the bottom half
        Ui.Box("Top", 0, 0, 720, 640, color: Red);
        Ui.Box("Bottom", 0, 640, 720, 640, color: Blue);
        host.StepFrame();
        return host;
    }

    [Theory]
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(360, 640, 360, 640)]
    // a wide window: the capture is the canvas area only, not the black bars beside it
    [InlineData(1000, 1280, 720, 1280)]
    [InlineData(450, 1000, 450, 800)]
    public void The_capture_is_the_canvas_at_its_size_in_the_window(float windowWidth, float windowHeight, int expectedWidth, int expectedHeight)
    {
        using var host = Host(windowWidth, windowHeight);

        var png = host.World.RequireService<IScreenCapture>().CapturePng();

        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        Assert.Equal((expectedWidth, expectedHeight), (bitmap.Width, bitmap.Height));
        Assert.True(PixelCounts.Near(Red, bitmap.GetPixel(2, 2)), "top-left corner is not red");
        // This point is three pixels above the middle, so a capture that is shifted or scaled
        // vertically would show blue here.
        Assert.True(PixelCounts.Near(Red, bitmap.GetPixel(expectedWidth - 3, expectedHeight / 2 - 3)));
        Assert.True(PixelCounts.Near(Blue, bitmap.GetPixel(expectedWidth - 3, expectedHeight - 3)), "bottom-right corner is not blue");
    }

    [Fact]
    public void A_capture_file_goes_to_the_cache_folder_and_replaces_the_last_one()
    {
        using var host = Host(360, 640);
        host.World.SetService<IAppFolders>(new FixedAppFolders(folder.File("data"), folder.File("cache")));
        var capture = host.World.RequireService<IScreenCapture>();

        capture.CaptureToCacheFile("shot.png");
        // The colour changes and a frame is stepped between the captures, so the file's content
        // tells which of the two it holds.
        host.Find<UI.Image>("Top").Color = Blue;
        host.StepFrame();
        var path = capture.CaptureToCacheFile("shot.png");

        Assert.Equal(folder.File("cache/shot.png"), path);
        // Exactly one name means that the second capture overwrote the first and left no temporary
        // file behind.
        Assert.Equal(["shot.png"], Directory.GetFiles(folder.File("cache")).Select(Path.GetFileName));
        using var bitmap = SKBitmap.Decode(path);
        Assert.Equal((360, 640), (bitmap.Width, bitmap.Height));
        Assert.True(PixelCounts.Near(Blue, bitmap.GetPixel(2, 2)), "the file holds the earlier frame");
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("sub/shot.png")]
    [InlineData("/tmp/shot.png")]
    [InlineData("..")]
    [InlineData("")]
    public void Only_plain_file_names_are_written(string name)
    {
        using var host = Host(360, 640);
        host.World.SetService<IAppFolders>(new FixedAppFolders(folder.File("data"), folder.File("cache")));

        Assert.Throws<ArgumentException>(() => host.World.RequireService<IScreenCapture>().CaptureToCacheFile(name));
        // The search starts at the parent of the cache folder, which is where "../outside.png"
        // would end up.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*.png", SearchOption.AllDirectories));
    }
}
