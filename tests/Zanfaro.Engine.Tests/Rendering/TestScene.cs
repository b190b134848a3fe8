using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Rendering;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Rendering;

/// <summary>A world entered on the test's thread with helpers to place objects and read rendered pixels.</summary>
internal sealed class TestScene : IDisposable
{
    private readonly IDisposable entered;

    public TestScene(float width = 720, float height = 1280)
    {
        World = new World(new WorldOptions { CanvasSize = new Vector2(width, height), Seed = 1 });
        entered = World.Enter();
    }

    public World World { get; }

    /// <summary>An object with its top-left corner at (x, y) of its parent (or the canvas).</summary>
    public SceneObject Place(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    public Image Box(string name, float x, float y, float w, float h, SKColor color, SceneObject? parent = null)
    {
        var image = Place(name, x, y, w, h, parent).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>Renders at the canvas size (one pixel per unit).</summary>
    public SKBitmap Render() =>
        SceneRenderer.RenderToBitmap(World, (int)World.CanvasSize.X, (int)World.CanvasSize.Y);

    public void Dispose() => entered.Dispose();
}
