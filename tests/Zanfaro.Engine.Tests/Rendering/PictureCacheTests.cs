/*
 * Checks the life of pictures in PictureCache, which belongs to a world and hands out shared
 * pictures by file path or by name. Load and GetOrCreate return the picture already held or make
 * it once, and a failure gives the shared Empty picture plus a warning in the world's log. Loading
 * a scene then disposes the pictures that nothing shows and nobody pinned. The last test covers
 * drawing an image whose picture was disposed while still assigned.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.Tests.Storage;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Rendering;

public class PictureCacheTests
{
    private static Picture Solid(SKColor c)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Bgra8888, SKAlphaType.Premul));
        bitmap.Erase(c);
        return Picture.FromBitmap(bitmap);
    }

    private static Image Show(Picture picture, string name, SceneObject? parent = null)
    {
        var image = new SceneObject(name, parent).AddComponent<Image>();
        image.Picture = picture;
        return image;
    }

    [Fact]
    public void AFileIsDecodedOnceAndSharedByName()
    {
        using var folder = new TempFolder();
        using var scene = new TestScene();
        var path = folder.File("red.png");
        using (var source = Solid(SKColors.Red))
        {
            File.WriteAllBytes(path, ImageCodec.EncodePng(source));
        }
        var cache = PictureCache.For(scene.World);
        var first = cache.Load(path);
        // The "." makes this a different string for the same file, so the cache must normalise the
        // path before looking it up.
        var second = cache.Load(Path.Combine(folder.Path, ".", "red.png"));
        Assert.Same(first, second);
        Assert.Equal(4, first.Width);
        Assert.Same(cache, PictureCache.For(scene.World));
    }

    /// <summary>
    /// The rows stand for a missing file, plain text under a picture's name, and a PNG that breaks
    /// off just after its signature.
    /// </summary>
    [Theory]
    [InlineData("missing.png", null, "does not exist")]
    [InlineData("garbage.png", "not a picture at all", "not a picture that can be decoded")]
    [InlineData("truncated.png", "\u0089PNG\r\n\u001a\n\0\0", "not a picture that can be decoded")]
    public void ABadFileGivesTheEmptyPictureAndAWarning(string file, string? content, string reason)
    {
        using var folder = new TempFolder();
        using var scene = new TestScene();
        if (content is not null)
        {
            File.WriteAllBytes(folder.File(file), content.Select(c => (byte)c).ToArray());
        }
        var picture = PictureCache.For(scene.World).Load(folder.File(file));
        Assert.Same(PictureCache.Empty, picture);
        // Empty is shared by all failures, so it must stay usable.
        Assert.False(picture.IsDisposed);
        var warning = Assert.Single(scene.World.Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains(file, warning.Message);
        Assert.Contains(reason, warning.Message);
    }

    [Fact]
    public void AFailingFactoryGivesTheEmptyPicture()
    {
        using var scene = new TestScene();
        // The factory's exception must not reach the caller; the name in the warning tells which
        // picture failed.
        var picture = PictureCache.For(scene.World).GetOrCreate("broken", () => throw new InvalidOperationException("no fonts"));
        Assert.Same(PictureCache.Empty, picture);
        Assert.Contains(scene.World.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("broken"));
    }

    [Fact]
    public void ASceneLoadReleasesThePicturesNothingShows()
    {
        using var scene = new TestScene();
        var world = scene.World;
        var cache = PictureCache.For(world);
        var made = 0;
        // Counts factory runs, so an unchanged count means that the picture came from the cache.
        Picture Make(string name) => cache.GetOrCreate(name, () =>
        {
            made++;
            return Solid(SKColors.Blue);
        });

        world.Scenes.Register("First", _ =>
        {
            Show(Make("old"), "Old");
            var hiddenPanel = new SceneObject("Panel");
            Show(Make("hidden-in-new"), "Hidden", hiddenPanel);
        });
        world.Scenes.Register("Second", _ =>
        {
            var panel = new SceneObject("Panel");
            Show(Make("hidden-in-new"), "Hidden", panel);
            // An inactive panel still holds its picture, so being hidden must not count as being
            // unused.
            panel.SetActive(false);
        });
        world.Scenes.LoadSceneNow("First");
        var survivor = Show(Make("persistent"), "Overlay");
        // This object outlives the scene change, so its picture must too.
        world.DontDestroyOnLoad(survivor.SceneObject);
        // The name is already cached from the first scene, so this only takes a reference for the
        // checks below.
        var old = Make("old");
        var pinned = Make("pinned");
        cache.Pin("pinned");
        var loose = Make("loose");
        // Made so far: old, hidden-in-new, persistent, pinned and loose.
        Assert.Equal(5, made);

        // The second scene asks for "hidden-in-new" while it is being built. Unused pictures must
        // be released only after that, or it would be made again and the count would reach 6.
        world.Scenes.LoadSceneNow("Second");

        Assert.True(old.IsDisposed);
        // The local variable does not keep it: the cache looks at what images show and what is
        // pinned, not at references in code.
        Assert.True(loose.IsDisposed);
        Assert.False(pinned.IsDisposed);
        Assert.False(survivor.Picture!.IsDisposed);
        Assert.False(Make("hidden-in-new").IsDisposed);
        Assert.False(cache.Contains("old"));
        Assert.Equal(5, made);

        // A released name is forgotten, so asking again runs the factory and gives a new, usable
        // picture.
        var again = Make("old");
        Assert.NotSame(old, again);
        Assert.False(again.IsDisposed);
        Assert.Equal(6, made);
    }

    [Fact]
    public void ADisposedPictureIsSkippedWhenDrawing()
    {
        using var scene = new TestScene(20, 20);
        var picture = Solid(SKColors.Red);
        var image = scene.Box("Image", 0, 0, 20, 20, SKColors.White);
        image.Picture = picture;
        picture.Dispose();
        using var bitmap = scene.Render();
        // White is the box's own colour; red would mean that the disposed picture was still drawn.
        Assert.Equal(SKColors.White, bitmap.GetPixel(10, 10));
    }
}
