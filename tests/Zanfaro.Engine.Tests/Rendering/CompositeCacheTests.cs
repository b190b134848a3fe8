/*
 * Compares two ways of drawing the same scene: one renderer that keeps composites between frames,
 * and a fresh one with composites switched off as the reference. The test lets the cache fill,
 * makes one change, and then checks three more frames against the reference. MaxDifference finds
 * the worst single pixel for near-exact matches, and MeanDifference measures the whole picture
 * where resampling blurs edges. The cached renderer must stay the same throughout, because its
 * caches are what is being tested.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Rendering;

/// <summary>A card drawn from its cached image looks as it would drawn directly, also after something about it changed.</summary>
public sealed class CompositeCacheTests
{
    private const int Size = 200;

    /// <summary>
    /// Each name selects a branch of the switch in the test; "parent turn" has no case of its own
    /// and falls to the default.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "picture", "size", "colour", "corner", "shadow", "fill", "whole-pixel move", "move by a fraction", "parent scale", "parent turn",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_card_follows_each_change_as_a_direct_draw_shows_it(string change)
    {
        using var scene = new TestScene(Size, Size);
        // The gradient gives nearly every place its own colour, so a shadow or translucent card
        // blended with the wrong background shows up.
        scene.Box("Back", 0, 0, Size, Size, SKColors.White).Gradient = new ImageGradient(new SKColor(20, 30, 90), new SKColor(200, 90, 60));
        var holder = scene.Place("Holder", 20, 20, 160, 160);
        // The position lies between pixels, so the cache must keep the fraction right and not only
        // whole pixels.
        var card = scene.Box("Card", 30.25f, 20.5f, 100, 120, SKColors.White, holder);
        card.Picture = Solid(new SKColor(30, 160, 60));
        card.CornerRadius = 14;
        card.Shadow = new DropShadow(new Vector2(3, 5), 10, new SKColor(0, 0, 0, 140));
        var renderer = SceneRenderer.For(scene.World);
        // The first frames give the renderer the chance to build its composite. Without the count
        // check below, the test could pass with nothing cached.
        Render(renderer, scene).Dispose();
        Render(renderer, scene).Dispose();
        using var before = Render(renderer, scene);
        Assert.True(renderer.Caches.Composites.Count > 0);
        AssertLooksLike(DirectDraw(scene), before);

        switch (change)
        {
            case "picture": card.Picture = Solid(new SKColor(220, 40, 160)); break;
            case "size": card.SceneObject.Transform.SetSize(new Vector2(70, 90)); break;
            case "colour": card.Color = new SKColor(255, 200, 200, 160); break;
            case "corner": card.CornerRadius = 40; break;
            case "shadow": card.Shadow = new DropShadow(new Vector2(-6, 2), 4, new SKColor(200, 0, 0, 255)); break;
            case "fill": card.FillAmount = 0.4f; break;
            case "whole-pixel move": card.SceneObject.Transform.AnchoredPosition += new Vector2(17, 9); break;
            case "move by a fraction": card.SceneObject.Transform.AnchoredPosition += new Vector2(12.4f, 7.3f); break;
            case "parent scale": holder.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1); break;
            default: holder.Transform.LocalEulerAngles = new Vector3(0, 0, 12); break;
        }

        var expected = DirectDraw(scene);
        // If the change were invisible, a stale cached image would pass the checks that follow.
        Assert.True(MaxDifference(expected, before) > 20, "the change shows on screen");
        // The size of the visible change sets the tolerance for the resampled frame.
        var changeShows = MeanDifference(expected, before);
        // a card that only moved is drawn from its last image, resampled, until it rests; then it is drawn anew
        var resampled = change is "move by a fraction" or "parent scale" or "parent turn";
        // Only the first frame after a fractional move, scale or turn may be approximate; from the
        // second on, the card must match the direct draw. The other changes must match at once.
        for (var frame = 0; frame < 3; frame++)
        {
            using var after = Render(renderer, scene);
            if (resampled && frame == 0)
            {
                // The resampled image must be at least four times closer to the new look than the
                // old frame was: if the change averages 8, up to 2 is allowed.
                Assert.InRange(MeanDifference(expected, after), 0, changeShows / 4);
            }
            else
            {
                AssertLooksLike(expected, after);
            }
        }
        expected.Dispose();
    }

    /// <summary>
    /// The white rectangle sits off centre, so a shifted, scaled or stretched picture differs from
    /// the right one, which a single colour would hide.
    /// </summary>
    private static Picture Solid(SKColor color)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(100, 120, SKColorType.Bgra8888, SKAlphaType.Premul));
        bitmap.Erase(color);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { Color = SKColors.White };
        canvas.DrawRect(10, 10, 30, 40, paint);
        return Picture.FromBitmap(bitmap);
    }

    private static SKBitmap Render(SceneRenderer renderer, TestScene scene)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        renderer.Render(scene.World, canvas);
        canvas.Flush();
        return bitmap;
    }

    private static SKBitmap DirectDraw(TestScene scene)
    {
        // A new renderer for each reference holds nothing from earlier frames.
        using var direct = new SceneRenderer { CompositeGraphics = false };
        return Render(direct, scene);
    }

    /// <summary>Equal but for rounding where the shadow meets the card's antialiased edge.</summary>
    private static void AssertLooksLike(SKBitmap expected, SKBitmap actual) => Assert.InRange(MaxDifference(expected, actual), 0, 3);

    /// <summary>
    /// Averages the red, green and blue differences over the whole picture and ignores alpha.
    /// Dividing by 3.0 keeps the fraction: one pixel off by 30 in each channel gives 90 / 120000 =
    /// 0.00075 at 200 by 200.
    /// </summary>
    private static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        }
        return sum / (3.0 * a.Width * a.Height);
    }

    /// <summary>
    /// Gives the largest difference in any one channel, so a pixel off by 2, 5 and 1 counts as 5.
    /// Both bitmaps must have the same size, since the loops follow the first.
    /// </summary>
    private static int MaxDifference(SKBitmap a, SKBitmap b)
    {
        var max = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                max = Math.Max(max, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
            }
        }
        return max;
    }
}
