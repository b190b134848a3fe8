/*
 * Checks the mapping between window pixels and a 720 by 1280 canvas that is scaled evenly and
 * centred, leaving bars where the shapes differ. Scale and offset follow from the two sizes, and
 * setting WindowSize works them out again.
 */
using System.Numerics;
using Zanfaro.Engine.Hosting;

namespace Zanfaro.Engine.Tests.Hosting;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// The smaller ratio wins: 1920 by 1080 gives min(2.667, 0.84375), so the canvas is 607.5 wide
    /// and each side bar (1920 - 607.5) / 2 = 656.25.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(360, 640, 0.5f, 0f, 0f)]
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0f)]
    [InlineData(1080, 2400, 1.5f, 0f, 240f)]
    [InlineData(800, 1280, 1f, 40f, 0f)]
    public void The_portrait_canvas_fits_the_window_with_bars_on_the_long_side(float w, float h, float scale, float offsetX, float offsetY)
    {
        var scaler = new CanvasScaler(new Vector2(720, 1280), new Vector2(w, h));

        Assert.Equal(scale, scaler.ScaleFactor, 5);
        Assert.Equal(new Vector2(offsetX, offsetY), scaler.Offset);
        Assert.Equal(Vector2.Zero, scaler.WindowToCanvas(new Vector2(offsetX, offsetY)));
        Assert.Equal(new Vector2(720, 1280), scaler.WindowToCanvas(new Vector2(w - offsetX, h - offsetY)));
        var point = new Vector2(123, 456);
        var back = scaler.WindowToCanvas(scaler.CanvasToWindow(point));
        Assert.Equal(point.X, back.X, 3);
        Assert.Equal(point.Y, back.Y, 3);
    }

    [Fact]
    public void Pixels_on_the_bars_are_off_the_canvas_and_resizing_updates_the_mapping()
    {
        var scaler = new CanvasScaler(new Vector2(720, 1280), new Vector2(1920, 1080));

        // X 100 falls in the left bar, which is 656.25 wide; after the resize the same pixel is on
        // the canvas.
        Assert.False(scaler.IsOnCanvas(new Vector2(100, 500)));
        Assert.True(scaler.IsOnCanvas(new Vector2(960, 540)));

        scaler.WindowSize = new Vector2(720, 1280);
        Assert.Equal(1f, scaler.ScaleFactor);
        Assert.True(scaler.IsOnCanvas(new Vector2(100, 500)));
    }
}
