/*
 * Checks SceneRenderer by building small scenes, rendering them and reading the pixels back. A
 * typical test enters its own TestScene, adds boxes or components, calls Render, and then compares
 * single pixels or counts a region with PixelCounts. Render draws one pixel per canvas unit, so
 * the coordinates given to Box and Place are also pixel positions, offset by the parent's corner
 * for children. Unpainted canvas comes out black, which several assertions rely on. Some tests
 * change the scene between two renders to see that the next frame follows, and some check that
 * HitTest agrees with the drawing.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Rendering;

public class SceneRendererTests
{
    private static readonly SKColor Red = new(255, 0, 0);
    private static readonly SKColor Blue = new(0, 0, 255);
    private static readonly SKColor White = new(255, 255, 255);

    [Fact]
    public void TheSameFrameGivesIdenticalPngBytes()
    {
        // Each call builds a new world, so equal bytes show that nothing left over from the first
        // run alters the second. The scene combines a gradient, a blurred shadow, a turn in depth
        // and text in several scripts, so each of these has to be repeatable.
        byte[] Build()
        {
            using var scene = new TestScene();
            scene.Box("Back", 0, 0, 720, 1280, White).Gradient = new ImageGradient(Red, Blue, GradientDirection.Diagonal);
            var card = scene.Box("Card", 100, 200, 300, 400, White);
            card.CornerRadius = 24;
            card.Shadow = new DropShadow(new Vector2(6, 8), 12, new SKColor(0, 0, 0, 120));
            card.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 35, 5);
            var label = scene.Place("Label", 10, 10, 280, 100, card.SceneObject).AddComponent<UI.Text>();
            label.TextValue = "Hello <b>мир</b> 你好 😀";
            return SceneRenderer.CaptureFramePng(scene.World, 360, 640);
        }

        var first = Build();
        var second = Build();
        Assert.Equal(first, second);
    }

    [Fact]
    public void LaterSiblingsAreDrawnOnTop()
    {
        using var scene = new TestScene(100, 100);
        var red = scene.Box("Red", 10, 10, 50, 50, Red);
        // Red covers 10 to 60 and blue 30 to 80 on both axes. So (40, 40) lies in both boxes and
        // tells which is on top, while (15, 15) lies in red alone.
        scene.Box("Blue", 30, 30, 50, 50, Blue);
        using (var bitmap = scene.Render())
        {
            Assert.Equal(Blue, bitmap.GetPixel(40, 40));
            Assert.Equal(Red, bitmap.GetPixel(15, 15));
        }
        // Only the sibling order changes, so the second render has to read the current order and
        // not repeat the first frame.
        red.SceneObject.SetAsLastSibling();
        using (var bitmap = scene.Render())
        {
            Assert.Equal(Red, bitmap.GetPixel(40, 40));
        }
    }

    [Fact]
    public void ChildrenAreDrawnOverTheirParentAndThePersistentSceneOverTheActiveOne()
    {
        using var scene = new TestScene(100, 100);
        var parent = scene.Box("Parent", 0, 0, 100, 100, Red);
        scene.Box("Child", 20, 20, 20, 20, Blue, parent.SceneObject);
        var overlay = scene.Box("Overlay", 60, 60, 40, 40, White);
        // The overlay leaves the active scene here. Late is added afterwards and covers 50 to 100,
        // so (70, 70) stays white only if the persistent scene is drawn after the active one,
        // whatever the sibling order and age of the objects.
        scene.World.DontDestroyOnLoad(overlay.SceneObject);
        overlay.SceneObject.SetAsFirstSibling();
        scene.Box("Late", 50, 50, 50, 50, Red);
        using var bitmap = scene.Render();
        Assert.Equal(Blue, bitmap.GetPixel(30, 30));
        Assert.Equal(White, bitmap.GetPixel(70, 70));
        Assert.Equal(Red, bitmap.GetPixel(55, 55));
    }

    [Fact]
    public void InactiveObjectsAndDisabledGraphicsAreNotDrawn()
    {
        using var scene = new TestScene(100, 100);
        var hidden = scene.Box("Hidden", 0, 0, 50, 50, Red);
        hidden.SceneObject.SetActive(false);
        var disabled = scene.Box("Disabled", 50, 0, 50, 50, Red);
        disabled.Enabled = false;
        var parentOff = scene.Place("Off", 0, 50, 100, 50);
        // Its own active flag stays on and only the parent is switched off, so this covers the
        // state inherited from an ancestor.
        scene.Box("UnderOff", 0, 0, 50, 50, Red, parentOff);
        parentOff.SetActive(false);
        using var bitmap = scene.Render();
        Assert.Equal(0, PixelCounts.Count(bitmap, Red));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(10f, true)]
    public void AMaskClipsItsChildren(float cornerRadius, bool cornerCut)
    {
        using var scene = new TestScene(200, 200);
        var frame = scene.Place("Frame", 50, 50, 100, 100);
        frame.AddComponent<Mask>().CornerRadius = cornerRadius;
        // The child starts 50 units up and left of the frame and so covers the whole 200 × 200
        // canvas. Any edge seen in the red area therefore comes from the mask.
        var child = scene.Box("Child", -50, -50, 200, 200, Red, frame);
        using var bitmap = scene.Render();
        // Adding back the area lost at rounded corners lets both cases share one expected area of
        // 100 × 100. The margin of 60 takes up edge pixels that are only partly covered and so
        // fail the zero tolerance.
        var drawn = PixelCounts.Count(bitmap, Red, tolerance: 0) + (cornerCut ? CornerLoss(cornerRadius) : 0);
        Assert.InRange(drawn, 100 * 100 - 60, 100 * 100 + 60);
        Assert.Equal(0, PixelCounts.Count(bitmap, Red, 0, 0, 200, 50));
        Assert.Equal(0, PixelCounts.Count(bitmap, Red, 0, 0, 50, 200));
        Assert.Equal(Red, bitmap.GetPixel(100, 100));
        // With radius 10 the centre of pixel (51, 51) is 8.5 units from the arc's centre on each
        // axis, about 12 in all, so it lies outside the arc. With radius 0 it stays red.
        Assert.Equal(cornerCut, bitmap.GetPixel(51, 51) != Red);

        // The child's rectangle contains both points, but (20, 20) is outside the frame, so hit
        // testing must respect the mask as drawing does.
        Assert.True(child.HitTest(new Vector2(100, 100)));
        Assert.False(child.HitTest(new Vector2(20, 20)));
    }

    /// <summary>
    /// Four corner squares of side r less the four quarter circles inside them. For r = 10 that is
    /// 4 × (100 − 78.54), rounded to 86 pixels.
    /// </summary>
    private static int CornerLoss(float r) => (int)MathF.Round(4 * (r * r - MathF.PI * r * r / 4));

    /// <summary>
    /// The last four numbers bound the area that should be filled, with the right and bottom bounds
    /// excluded. Radial fills run clockwise from their origin: half from the top is the right half,
    /// and a quarter from the right is the lower right quadrant.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Left, 0.25f, 0, 0, 25, 100)]
    [InlineData(ImageFillMethod.Horizontal, FillOrigin.Right, 0.25f, 75, 0, 100, 100)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Bottom, 0.4f, 0, 60, 100, 100)]
    [InlineData(ImageFillMethod.Vertical, FillOrigin.Top, 0.4f, 0, 0, 100, 40)]
    [InlineData(ImageFillMethod.Radial360, FillOrigin.Top, 0.5f, 50, 0, 100, 100)]
    [InlineData(ImageFillMethod.Radial360, FillOrigin.Right, 0.25f, 50, 50, 100, 100)]
    public void FillAmountDrawsItsShare(ImageFillMethod method, FillOrigin origin, float amount, int x0, int y0, int x1, int y1)
    {
        using var scene = new TestScene(100, 100);
        var image = scene.Box("Fill", 0, 0, 100, 100, Red);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        using var bitmap = scene.Render();
        var expected = (x1 - x0) * (y1 - y0);
        var inside = PixelCounts.Count(bitmap, Red, x0, y0, x1, y1);
        var total = PixelCounts.Count(bitmap, Red);
        // Up to 120 pixels may be missing inside or spill outside, which leaves room for blended
        // pixels along a slanted or inexact edge. Checking both sides catches a fill of the right
        // size in the wrong place.
        Assert.InRange(inside, expected - 120, expected);
        Assert.InRange(total - inside, 0, 120);
    }

    [Fact]
    public void TurnedEdgeOnNothingIsDrawn()
    {
        using var scene = new TestScene(200, 200);
        var card = scene.Box("Card", 50, 50, 100, 100, Red);
        scene.Box("Face", 10, 10, 30, 30, Blue, card.SceneObject);
        card.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        using var bitmap = scene.Render();
        // The wide tolerance also counts reds and blues dimmed over black, down to a channel value
        // of 135, so a thin blended sliver of the card would be noticed.
        Assert.Equal(0, PixelCounts.Count(bitmap, Red, tolerance: 120));
        Assert.Equal(0, PixelCounts.Count(bitmap, Blue, tolerance: 120));
    }

    [Fact]
    public void TurnedAroundTheBackFaceIsMirroredBackSoItReads()
    {
        SKBitmap Draw(float turn)
        {
            using var scene = new TestScene(200, 200);
            var card = scene.Box("Card", 100, 100, 100, 100, White);
            // The pivot moves from the corner to the middle while the position stays at (100,
            // 100), so the card now spans 50 to 150 and turns about the centre of the canvas.
            card.SceneObject.Transform.Pivot = new Vector2(0.5f, 0.5f);
            scene.Box("LeftMark", 0, 0, 30, 100, Red, card.SceneObject);
            card.SceneObject.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
            return scene.Render();
        }

        using var front = Draw(0);
        using var back = Draw(180);
        // A plain half turn would put the red mark on the right. Equal bytes mean that the back
        // face is flipped once more and looks just like the front.
        Assert.Equal(front.Bytes, back.Bytes);
        using var past = Draw(120);
        // Past 90° the back is showing, and the mark must still be on the left half.
        Assert.True(PixelCounts.Count(past, Red, 0, 0, 100, 200) > 500);
        Assert.Equal(0, PixelCounts.Count(past, Red, 100, 0, 200, 200, tolerance: 100));
        // cos 120° = −0.5: the card shows half its width
        Assert.InRange(PixelCounts.Count(past, White, tolerance: 40), 2500, 4000);
    }

    [Fact]
    public void ACardHingedAtItsLeftEdgeSwingsOverToTheOtherSide()
    {
        using var scene = new TestScene(300, 100);
        // The pivot is the top-left corner, so the hinge is at x = 100 and a half turn carries the
        // card from 100–200 over to 0–100.
        var card = scene.Box("Card", 100, 0, 100, 100, White);
        scene.Box("LeftMark", 0, 0, 30, 100, Red, card.SceneObject);
        card.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        using var bitmap = scene.Render();
        Assert.Equal(0, PixelCounts.Count(bitmap, White, 100, 0, 300, 100));
        // At 180° the card lies flat in the canvas plane again, so exact counts are possible. The
        // mark sits at 0 to 30, not 70 to 100, because the back face is mirrored to read
        // correctly.
        Assert.Equal(70 * 100, PixelCounts.Count(bitmap, White, 0, 0, 100, 100));
        Assert.Equal(30 * 100, PixelCounts.Count(bitmap, Red, 0, 0, 30, 100));
    }

    [Fact]
    public void ATurnIsDrawnInPerspectiveWithTheNearEdgeTaller()
    {
        using var scene = new TestScene(300, 300);
        var card = scene.Box("Card", 100, 100, 100, 100, Red);
        card.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 50, 0);
        using var bitmap = scene.Render();
        int ColumnHeight(int x) => PixelCounts.Count(bitmap, Red, x, 0, x + 1, 300, tolerance: 0);
        var columns = Enumerable.Range(0, 300).Where(x => ColumnHeight(x) > 0).ToArray();
        // The outermost columns may be only partly covered, so the heights are taken one column
        // further in.
        var left = ColumnHeight(columns.First() + 1);
        var right = ColumnHeight(columns.Last() - 1);
        Assert.True(right > left + 4, $"left {left}, right {right}");
        // Without perspective the width would be 100 × cos 50°, about 64 pixels. The range leaves
        // room for the change that perspective makes.
        Assert.InRange(columns.Length, 55, 80);

        // These points lie three pixels inside the drawn right edge and three outside the left
        // one, so the hit area must follow the projected shape and not the unturned rectangle.
        var inside = new Vector2(columns.Last() - 3, 150);
        Assert.True(card.HitTest(inside));
        Assert.False(card.HitTest(new Vector2(columns.First() - 3, 150)));
    }

    [Fact]
    public void WithoutATurnTheDrawnMatrixMatchesTheTransform()
    {
        using var scene = new TestScene();
        var parent = scene.Place("Parent", 100, 200, 300, 300);
        // Uneven scale on a rotated parent with a rotated child makes the result depend on the
        // order in which the matrices are combined, so a swapped multiplication would show.
        parent.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1);
        parent.Transform.RotationZ = 30;
        var child = scene.Place("Child", 40, 60, 80, 50, parent);
        child.Transform.RotationZ = -45;
        child.Transform.Pivot = new Vector2(0.2f, 0.7f);
        // The points include the local origin and negative coordinates, and agreement to two
        // decimals is enough.
        foreach (var p in new[] { Vector2.Zero, new Vector2(10, -20), new Vector2(-33, 7) })
        {
            var expected = child.Transform.TransformPoint(p);
            var drawn = RenderTransforms.LocalToCanvas(child.Transform, p);
            Assert.Equal(expected.X, drawn.X, 2);
            Assert.Equal(expected.Y, drawn.Y, 2);
        }
    }

    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(0f, 255)]
    [InlineData(1f, 0)]
    public void ACanvasGroupFadesItsSubtreeAsOneLayer(float alpha, int expectedGreen)
    {
        using var scene = new TestScene(100, 100);
        scene.Box("Back", 0, 0, 100, 100, White);
        var group = scene.Place("Group", 0, 0, 100, 100);
        group.AddComponent<CanvasGroup>().Alpha = alpha;
        // The boxes overlap from x = 40 to 60. If each were faded alone at 0.5 over white, the
        // overlap would have green near 64 and blue near 191. Fading the finished layer gives 128
        // and 255 instead.
        scene.Box("Red", 0, 0, 60, 100, Red, group);
        scene.Box("Blue", 40, 0, 60, 100, Blue, group);
        using var bitmap = scene.Render();
        // where red and blue overlap only blue shows through: the group is faded as a whole
        var overlap = bitmap.GetPixel(50, 50);
        Assert.InRange(overlap.Green, expectedGreen - 2, expectedGreen + 2);
        Assert.InRange(overlap.Red, expectedGreen - 2, expectedGreen + 2);
        Assert.Equal(255, overlap.Blue);
    }

    [Fact]
    public void AFadedGroupKeepsWhatItsSubtreePaintsOutsideItsRectangle()
    {
        using var scene = new TestScene(200, 100);
        // The group is only 10 × 10, and everything below is painted outside it. A layer sized to
        // the group's own rectangle would cut all of it off.
        var group = scene.Place("Group", 0, 0, 10, 10);
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var far = scene.Box("Far", 150, 50, 20, 20, Red, group);
        // The shadow is moved down by 20 and so covers y = 70 to 90 below the box. There (160, 85)
        // shows shadow alone, at half strength over black.
        far.Shadow = new DropShadow(new Vector2(0, 20), 4, Blue);
        var label = scene.Place("Label", 20, 40, 10, 10, group).AddComponent<UI.Text>();
        // Without wrapping, the six blocks run on far past the label's width of 10, so x = 100 is
        // painted by overflowing text.
        label.Wrap = false;
        label.FontSize = 30;
        label.Color = SKColors.White;
        label.TextValue = "██████";
        using var bitmap = scene.Render();
        Assert.True(PixelCounts.Near(new SKColor(128, 0, 0), bitmap.GetPixel(160, 60), 2));
        Assert.True(PixelCounts.Near(new SKColor(0, 0, 128), bitmap.GetPixel(160, 85), 2));
        Assert.InRange(bitmap.GetPixel(100, 55).Red, 120, 136);
    }

    [Fact]
    public void PicturesAreStretchedTintedAndKeepTheirAspectWhenAsked()
    {
        using var scene = new TestScene(100, 100);
        // The bytes are in blue, green, red, alpha order, so the two pixels are red on the left
        // and blue on the right.
        using var picture = Picture.FromBgraPixels(2, 1, [0, 0, 255, 255, 255, 0, 0, 255]);
        var image = scene.Place("Picture", 0, 0, 100, 100).AddComponent<Image>();
        image.Picture = picture;
        using (var bitmap = scene.Render())
        {
            Assert.Equal(Red, bitmap.GetPixel(5, 5));
            Assert.Equal(Blue, bitmap.GetPixel(95, 95));
        }
        // A 2 × 1 picture in a 100 × 100 box becomes 100 × 50 and is centred, covering y = 25 to
        // 75. That leaves (50, 10) black and (5, 50) red.
        image.PreserveAspect = true;
        image.Color = new SKColor(255, 255, 255, 255);
        using (var bitmap = scene.Render())
        {
            Assert.Equal(SKColors.Black, bitmap.GetPixel(50, 10));
            Assert.Equal(Red, bitmap.GetPixel(5, 50));
        }
        image.PreserveAspect = false;
        // The tint multiplies each channel. Without red in it, the red half turns black and the
        // blue half is unchanged.
        image.Color = new SKColor(0, 255, 255);
        using (var bitmap = scene.Render())
        {
            Assert.Equal(new SKColor(0, 0, 0), bitmap.GetPixel(5, 5));
            Assert.Equal(Blue, bitmap.GetPixel(95, 95));
        }
    }

    [Fact]
    public void APictureDrawnFarBelowItsSizeIsAveragedNotAliased()
    {
        using var scene = new TestScene(50, 50);
        var noise = new Random(7);
        var pixels = new byte[400 * 400 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // One random value, 0 or 255, goes to all three colour channels, so the noise is grey
            // and reading Red alone is enough later. The fixed seed makes the noise the same on
            // each run.
            pixels[i] = pixels[i + 1] = pixels[i + 2] = (byte)(noise.Next(2) * 255);
            pixels[i + 3] = 255;
        }
        using var picture = Picture.FromBgraPixels(400, 400, pixels);
        scene.Place("Photo", 0, 0, 50, 50).AddComponent<Image>().Picture = picture;
        // The first frame is thrown away, so the figures below describe a repeated draw of the
        // same picture.
        scene.Render().Dispose();
        using var bitmap = scene.Render();
        var values = new List<double>();
        for (var y = 0; y < 50; y++)
        {
            for (var x = 0; x < 50; x++)
            {
                values.Add(bitmap.GetPixel(x, y).Red);
            }
        }
        var mean = values.Average();
        // Source values spread by about 127.5 around their mean. Averaging all 64 pixels divides
        // that by 8, to about 16, well under the limit of 30.
        var deviation = Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
        Assert.InRange(mean, 110, 145);
        // sampling 2×2 of the 64 source pixels under each output pixel leaves a deviation near 64
        Assert.True(deviation < 30, $"deviation {deviation:F1}");
    }

    [Fact]
    public void TheFrameIsScaledToFitAndLetterboxed()
    {
        using var scene = new TestScene();
        scene.Box("Back", 0, 0, 720, 1280, White);
        // Scaled by 0.625 this is 45 × 80 pixels and starts after the left bar of 225, so it
        // covers x = 225 to 270. That puts 230 in red and 280 in white.
        scene.Box("Corner", 0, 0, 72, 128, Red);
        using var bitmap = SceneRenderer.RenderToBitmap(scene.World, 900, 800);
        // 800 / 1280 = 0.625: the frame is 450 wide, centred
        Assert.Equal(SKColorType.Bgra8888, bitmap.ColorType);
        Assert.Equal(SKColors.Black, bitmap.GetPixel(100, 400));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(800, 400));
        Assert.Equal(White, bitmap.GetPixel(450, 400));
        Assert.Equal(Red, bitmap.GetPixel(230, 5));
        Assert.Equal(White, bitmap.GetPixel(230 + 50, 5));
    }

    [Fact]
    public void ColourTagsAndUnderlinesReachThePixels()
    {
        using var scene = new TestScene(300, 60);
        scene.Box("Back", 0, 0, 300, 60, White);
        var text = scene.Place("Label", 0, 0, 300, 60).AddComponent<UI.Text>();
        text.FontSize = 30;
        text.Color = SKColors.Black;
        text.TextValue = "black <color=#FF0000>red</color>";
        using (var bitmap = scene.Render())
        {
            var redAt = PixelCounts.Count(bitmap, Red, tolerance: 40);
            Assert.True(redAt > 30, $"{redAt} red pixels");
            // Six characters, "black ", precede the red word, so its first column must fall
            // between carets 6 and 7. The label starts at x = 0, which makes caret and pixel
            // positions comparable; two pixels of slack allow for blurred glyph edges.
            var firstRed = Enumerable.Range(0, 300).First(x => PixelCounts.Count(bitmap, Red, x, 0, x + 1, 60, 40) > 0);
            Assert.InRange(firstRed, (int)text.GetCaretPosition(6).Position.X - 2, (int)text.GetCaretPosition(7).Position.X);
        }
        // Spaces leave no ink, so any dark pixels must come from the underline.
        text.TextValue = "<u>          </u>";
        using (var bitmap = scene.Render())
        {
            Assert.True(PixelCounts.Count(bitmap, SKColors.Black, tolerance: 60) > 50);
        }
    }

    /// <summary>
    /// Leaves the canvas scaled and then throws, so the renderer has to both catch the exception
    /// and restore the canvas state.
    /// </summary>
    private sealed class Faulty : Graphic
    {
        public override void Draw(DrawContext ctx)
        {
            ctx.Canvas.Scale(10);
            throw new InvalidOperationException("broken look");
        }
    }

    [Fact]
    public void AGraphicThatThrowsIsLoggedOnceAndTheRestOfTheFrameIsDrawn()
    {
        using var scene = new TestScene(100, 100);
        var parent = scene.Place("Parent", 0, 0, 100, 100);
        parent.AddComponent<Faulty>();
        // If the scale of 10 leaked out of the failed draw, this box would land at 100 to 300,
        // wholly off the canvas.
        scene.Box("Child", 10, 10, 20, 20, Red, parent);
        scene.Box("After", 60, 60, 20, 20, Blue);
        // Two frames are drawn, so the single log entry checked below shows that the failure is
        // not reported again on each frame.
        scene.Render().Dispose();
        using var bitmap = scene.Render();
        Assert.Equal(Red, bitmap.GetPixel(15, 15));
        Assert.Equal(Blue, bitmap.GetPixel(65, 65));
        Assert.Equal(Red, bitmap.GetPixel(29, 29));
        Assert.Single(scene.World.Log.Recent, e => e.Message.Contains("broken look"));
    }
}
