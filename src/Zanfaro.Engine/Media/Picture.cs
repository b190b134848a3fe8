using SkiaSharp;

namespace Zanfaro.Engine.Media;

/// <summary>An immutable picture (premultiplied BGRA pixels in an <see cref="SKImage"/>) that drawing code can blit.</summary>
public sealed class Picture : IDisposable
{
    private SKImage? image;

    /// <summary>Wraps <paramref name="image"/>; the picture owns it from now on.</summary>
    public Picture(SKImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        this.image = image;
        Width = image.Width;
        Height = image.Height;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsDisposed => image is null;

    /// <summary>The image to draw; throws once the picture is disposed.</summary>
    public SKImage Image => image ?? throw new ObjectDisposedException(nameof(Picture));

    /// <summary>A picture with a copy of the bitmap's pixels (the bitmap stays the caller's).</summary>
    public static Picture FromBitmap(SKBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        using var pixmap = bitmap.PeekPixels();
        return new Picture(SKImage.FromPixelCopy(pixmap) ?? throw new ArgumentException("The bitmap has no pixels.", nameof(bitmap)));
    }

    /// <summary>A picture with a copy of tightly packed premultiplied BGRA pixels.</summary>
    public static Picture FromBgraPixels(int width, int height, ReadOnlySpan<byte> pixels)
    {
        var info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        if (width <= 0 || height <= 0 || pixels.Length < info.BytesSize)
        {
            throw new ArgumentException($"{width}×{height} BGRA needs {info.BytesSize} bytes, got {pixels.Length}.", nameof(pixels));
        }
        return new Picture(SKImage.FromPixelCopy(info, pixels[..info.BytesSize], info.RowBytes)
            ?? throw new ArgumentException("The pixels could not be copied.", nameof(pixels)));
    }

    /// <summary>Decoded PNG/JPEG bytes, or null when they are not a picture.</summary>
    public static Picture? FromEncoded(ReadOnlySpan<byte> encoded) => ImageCodec.Decode(encoded);

    /// <summary>A new bitmap holding a copy of the pixels (premultiplied BGRA).</summary>
    public SKBitmap ToBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var pixmap = bitmap.PeekPixels();
        if (!Image.ReadPixels(pixmap))
        {
            bitmap.Dispose();
            throw new InvalidOperationException("The picture's pixels could not be read.");
        }
        return bitmap;
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref image, null)?.Dispose();
    }
}
