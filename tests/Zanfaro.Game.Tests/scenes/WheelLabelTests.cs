/*
 * Checks the prize wheel's amount labels twice, first as geometry and then as pixels. The test
 * reads the wheel picture out of a running game scene, then computes slices and label positions
 * again from the same shipped data and the picture's width. Those corner points feed the overlap
 * test, InsideSlice and the size check, while PixelsWithin samples the drawn picture at the same
 * places. The two halves depend on each other: if the scene drew its labels elsewhere, the
 * geometry could pass while the pixel check found no lettering.
 */
using SkiaSharp;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Artwork;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Loading;
using Zanfaro.Game.Scenes;
using Zanfaro.Game.Scenes.Screens;

namespace Zanfaro.Game.Tests.Scenes;

/// <summary>The amount labels of the prize wheel as the game's own scene draws them.</summary>
public sealed class WheelLabelTests
{
    /// <summary>
    /// Window pixels per canvas unit, 0.625. With it, the 12 px minimum below means a letter height
    /// of at least 19.2 canvas units.
    /// </summary>
    private const float DefaultWindowScale = 450f / 720f;

    [Fact]
    public async Task Every_label_stays_inside_its_own_slice_clear_of_its_neighbours_and_readable()
    {
        await using var server = await SceneServer.StartAsync();
        using var run = new SceneRun(server, firstStart: false);
        var wheel = run.Find(MenuNames.InGameMenu + "/Overlays/" + SceneControls.SpinMenu + "/Wheel");
        var picture = wheel.GetComponent<Image>()!.Picture!;
        var slices = WheelSlices.Of(GameData.Load(GameSceneBuilder.DefaultDataFolder).Wheel);
        var geometry = new WheelGeometry(picture.Width, slices.Count);
        var labels = WheelLabelLayout.Place(slices, picture.Width);

        var quads = labels.Select(l => l.Corners.Select(c => new System.Numerics.Vector2(c.X, c.Y)).ToArray()).ToList();
        for (var i = 0; i < quads.Count; i++)
        {
            // The modulo pairs the last label with the first, since the slices form a ring.
            var next = (i + 1) % quads.Count;
            Assert.False(DrawnQuads.Overlap(quads[i], quads[next]), $"the labels \"{slices[i].Label}\" and \"{slices[next].Label}\" run into each other");
            foreach (var corner in labels[i].Corners)
            {
                Assert.True(InsideSlice(geometry, i, corner), $"the label \"{slices[i].Label}\" leaves its slice at {corner}");
            }
            // Goes from picture pixels to canvas units through WheelSide / Width, then to window
            // pixels through the scale.
            var onScreen = labels[i].FontSize * WheelScreen.WheelSide / picture.Width * DefaultWindowScale;
            Assert.True(onScreen >= 12, $"the label \"{slices[i].Label}\" is {onScreen:0.0} px in the default window");
        }

        // the picture carries the labels where they were placed: white letters with a dark outline
        using var bitmap = picture.ToBitmap();
        foreach (var label in labels)
        {
            var pixels = PixelsWithin(bitmap, label.Corners);
            Assert.Contains(pixels, p => p.Red > 240 && p.Green > 240 && p.Blue > 240);
            Assert.Contains(pixels, p => p.Red < 50 && p.Green < 50 && p.Blue < 70);
        }
    }

    /// <summary>Inside the slice's wedge, off its dividers, and outside the hub.</summary>
    private static bool InsideSlice(WheelGeometry g, int slice, SKPoint p)
    {
        var dx = p.X - g.Center.X;
        var dy = p.Y - g.Center.Y;
        var radius = MathF.Sqrt(dx * dx + dy * dy);
        var clockwiseFromTop = MathF.Atan2(dx, -dy) * 180 / MathF.PI;
        // Wraps the angle to the slice's middle line into 0 to 180 degrees. With a sweep of 45,
        // slice 7 lies at 315; a point at -40 gives -355, then 185 after adding 540, and 5 after
        // subtracting 180.
        var off = MathF.Abs(((clockwiseFromTop - slice * g.Sweep) % 360 + 540) % 360 - 180);
        // Distance at right angles to the nearer divider. It turns negative once the point is more
        // than half a sweep off the middle, so a point in another slice fails the same comparison.
        var fromDivider = radius * MathF.Sin((g.Sweep / 2 - off) * MathF.PI / 180);
        return radius > g.HubRadius && radius < g.Face && fromDivider > g.DividerWidth / 2;
    }

    private static List<SKColor> PixelsWithin(SKBitmap bitmap, IReadOnlyList<SKPoint> quad)
    {
        var xs = quad.Select(c => c.X).ToArray();
        var ys = quad.Select(c => c.Y).ToArray();
        var pixels = new List<SKColor>();
        using var builder = new SKPathBuilder();
        builder.MoveTo(quad[0].X, quad[0].Y);
        foreach (var corner in quad.Skip(1))
        {
            builder.LineTo(corner.X, corner.Y);
        }
        builder.Close();
        using var path = builder.Detach();
        for (var y = (int)ys.Min(); y <= (int)ys.Max(); y++)
        {
            for (var x = (int)xs.Min(); x <= (int)xs.Max(); x++)
            {
                // Tests the middle of the pixel, so the tilted quad and not its bounding box
                // decides what is sampled.
                if (path.Contains(x + 0.5f, y + 0.5f))
                {
                    pixels.Add(bitmap.GetPixel(x, y));
                }
            }
        }
        return pixels;
    }
}
