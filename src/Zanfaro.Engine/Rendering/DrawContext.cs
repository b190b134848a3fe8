using SkiaSharp;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Rendering;

/// <summary>What a graphic needs while it draws: the canvas (already in the object's local space) and shared caches.</summary>
public sealed class DrawContext
{
    internal DrawContext(SKCanvas canvas, World world, RenderCaches caches, HashSet<UI.Graphic> failed)
    {
        Canvas = canvas;
        World = world;
        Caches = caches;
        Failed = failed;
    }

    public SKCanvas Canvas { get; }

    public World World { get; }

    /// <summary>Linear filtering without mipmaps: mipmaps would be rebuilt on every draw.</summary>
    public static SKSamplingOptions Sampling { get; } = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>The local → device matrix of the object being drawn.</summary>
    public SKMatrix Matrix { get; internal set; } = SKMatrix.Identity;

    internal RenderCaches Caches { get; }

    /// <summary>True while a graphic is drawn into an image that is kept and blitted on later frames.</summary>
    internal bool Kept { get; init; }

    /// <summary>Graphics whose drawing threw already (logged once each).</summary>
    internal HashSet<UI.Graphic> Failed { get; }
}
