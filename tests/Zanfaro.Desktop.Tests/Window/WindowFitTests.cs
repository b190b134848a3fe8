/*
 * Checks the arithmetic that places the 720×1280 canvas in a window, without opening one.
 * CanvasScaler yields the scale and the viewport, and Backdrop.Bars takes that viewport with the
 * window size and returns the areas left over. WindowSizing is tested apart from them, for the
 * size a window opens with and the size it asks for when made too small. Expected values are
 * worked out by hand in the data rows and compared with a small rounding allowance.
 */
using System.Numerics;
using Zanfaro.Desktop.Window;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;

namespace Zanfaro.Desktop.Tests.Window;

/// <summary>How the 720×1280 canvas fits windows of many shapes, and what fills the rest.</summary>
public sealed class WindowFitTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    /// <summary>
    /// The scale is the smaller of width/720 and height/1280, and the spare space is split evenly.
    /// For 1280×720 that is min(1.778, 0.5625) = 0.5625, so the canvas is 405 wide and starts at
    /// (1280 − 405) / 2 = 437.5.
    /// </summary>
    [Theory]
    // window          scale   canvas position and size in the window
    [InlineData(450, 800, 0.625f, 0, 0, 450, 800)] // the default: exact fit
    [InlineData(360, 640, 0.5f, 0, 0, 360, 640)] // the minimum: half size
    [InlineData(1280, 720, 0.5625f, 437.5f, 0, 405, 720)] // wide: the canvas fills the height, bars left and right
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0, 607.5f, 1080)]
    [InlineData(640, 1390, 0.8888889f, 0, 126.11111f, 640, 1137.7778f)] // tall: fills the width, bars above and below
    [InlineData(720, 1280, 1f, 0, 0, 720, 1280)]
    [InlineData(1440, 2560, 2f, 0, 0, 1440, 2560)] // a dense screen's pixels
    public void The_canvas_keeps_its_shape_and_fills_the_windows_shorter_side(
        float width, float height, float scale, float x, float y, float w, float h)
    {
        var scaler = new CanvasScaler(Canvas, new Vector2(width, height));

        Assert.Equal(scale, scaler.ScaleFactor, 4);
        AssertRect(new Rect(x, y, w, h), scaler.Viewport);
        // corners map both ways
        Assert.Equal(Vector2.Zero, Round(scaler.WindowToCanvas(new Vector2(x, y))));
        // The viewport's far corner must map back to exactly (720, 1280), which catches an offset
        // or scale applied in the wrong order.
        Assert.Equal(Canvas, Round(scaler.WindowToCanvas(new Vector2(x + w, y + h))));
    }

    /// <summary>
    /// The minimum of 360×640 is half the canvas on both sides, so stretching one side cannot lower
    /// the scale: 360×4000 still gives min(0.5, 3.125) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(360, 4000)]
    [InlineData(5000, 640)]
    [InlineData(1280, 720)]
    public void No_window_the_minimum_allows_draws_the_canvas_below_half_size(float width, float height)
    {
        var window = Vector2.Max(new Vector2(width, height), WindowSizing.Minimum);

        Assert.True(new CanvasScaler(Canvas, window).ScaleFactor >= 0.5f);
    }

    /// <summary>
    /// Each side is raised on its own and the other is kept, so 300×900 becomes 360×900 and not a
    /// window of the canvas shape.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 360, 640)]
    [InlineData(300, 900, 360, 900)]
    [InlineData(1280, 500, 1280, 640)]
    public void A_window_below_the_minimum_asks_for_the_minimum_on_its_short_sides(float width, float height, float wantWidth, float wantHeight) =>
        Assert.Equal(new Vector2(wantWidth, wantHeight), WindowSizing.Enlarged(new Vector2(width, height)));

    /// <summary>
    /// Null means no resize is needed. 2000×700 passes although its shape is far from the canvas,
    /// because only the two lower limits count.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(450, 800)]
    [InlineData(2000, 700)]
    public void A_window_at_or_above_the_minimum_is_left_alone(float width, float height) =>
        Assert.Null(WindowSizing.Enlarged(new Vector2(width, height)));

    /// <summary>
    /// The height is capped at 90 % of the screen and the width follows the shape: 768 gives 691.2,
    /// and 691.2 × 450 / 800 = 388.8, rounded to 389×691. For 800×600 the same sum gives about
    /// 304×540, so the minimum takes over even though 640 is taller than the screen.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 450, 800)] // screen size unknown
    [InlineData(1280, 1400, 450, 800)]
    [InlineData(1920, 1080, 450, 800)]
    [InlineData(1366, 768, 389, 691)] // a small laptop: 90 % of its height
    [InlineData(800, 600, 360, 640)] // smaller still: never below the minimum
    public void The_opening_size_fits_the_screen(float screenWidth, float screenHeight, float width, float height) =>
        Assert.Equal(new Vector2(width, height), WindowSizing.Initial(new Vector2(screenWidth, screenHeight)));

    [Fact]
    public void A_wide_window_gets_a_bar_on_each_side_continuing_the_frames_side_edges()
    {
        var scaler = new CanvasScaler(Canvas, new Vector2(1280, 720));

        var bars = Backdrop.Bars(scaler.Viewport, scaler.WindowSize);

        Assert.Equal([BarSide.Left, BarSide.Right], bars.Select(b => b.Side));
        AssertRect(new Rect(0, 0, 437.5f, 720), bars[0].Destination);
        AssertRect(new Rect(842.5f, 0, 437.5f, 720), bars[1].Destination);
        // each takes the frame's outermost strip on its side, the full height
        Assert.Equal(0, bars[0].Source.X);
        // Source rectangles are fractions of the frame from 0 to 1, unlike destinations, which are
        // window pixels; a right edge of 1 is the frame's own right edge.
        Assert.Equal(1, bars[1].Source.Right, 4);
        Assert.All(bars, b => Assert.Equal(1, b.Source.Height));
        Assert.All(bars, b => Assert.Equal(Backdrop.StripShare, b.Source.Width));
    }

    [Fact]
    public void A_tall_window_gets_bars_above_and_below()
    {
        var scaler = new CanvasScaler(Canvas, new Vector2(640, 1390));

        var bars = Backdrop.Bars(scaler.Viewport, scaler.WindowSize);

        Assert.Equal([BarSide.Top, BarSide.Bottom], bars.Select(b => b.Side));
        // The scale is 640/720, so the canvas is 1137.78 high and each bar gets (1390 − 1137.78) /
        // 2 = 126.11 pixels.
        Assert.Equal(scaler.Viewport.Y, bars[0].Destination.Height, 3);
        Assert.Equal(1390, bars[1].Destination.Bottom, 3);
        Assert.Equal(1, bars[1].Source.Bottom, 4);
    }

    /// <summary>
    /// At 450.6 wide the height still sets the scale to 0.625, leaving only 0.3 pixels on each
    /// side, too little for a bar.
    /// </summary>
    [Theory]
    [InlineData(450, 800)]
    [InlineData(450.6f, 800)] // less than a pixel to spare
    public void A_window_of_the_canvas_shape_has_no_bars(float width, float height)
    {
        var scaler = new CanvasScaler(Canvas, new Vector2(width, height));

        Assert.Empty(Backdrop.Bars(scaler.Viewport, scaler.WindowSize));
    }

    /// <summary>
    /// Two decimals hide the float error of mapping to the window and back, so the vectors can be
    /// compared for equality.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
