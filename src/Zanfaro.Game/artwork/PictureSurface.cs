/*
 * Wraps a Skia raster surface cleared to transparent: callers draw through Canvas, take the result
 * with ToPicture, then dispose the wrapper. The canvas belongs to the surface, so it must not be
 * used after Dispose.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Artwork;

/// <summary>A transparent raster canvas that ends as a <see cref="Picture"/>.</summary>
internal sealed class PictureSurface : IDisposable
{
    private readonly SKSurface surface;

    public PictureSurface(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, got {width}×{height}.");
        // Create returns null when Skia can't make the surface, which is turned into an exception
        // here.
        surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("No raster surface.");
        surface.Canvas.Clear(SKColors.Transparent);
    }

    public SKCanvas Canvas => surface.Canvas;

    public Picture ToPicture() => new(surface.Snapshot());

    public void Dispose() => surface.Dispose();
}
