using SkiaSharp;

namespace Zanfaro.Engine.Media;

/// <summary>
/// An immutable picture (premultiplied BGRA pixels in an <see cref="SKImage"/>) that drawing code can blit. A
/// deferred picture knows its size at once and draws its pixels when they are first needed, or earlier on a
/// worker through <see cref="Prepare"/>; either way they are drawn once.
/// </summary>
public sealed class Picture : IDisposable
{
    private readonly object gate = new();
    private SKImage? image;
    private Func<SKImage>? render;
    private bool disposed;

    /// <summary>Wraps <paramref name="image"/>; the picture owns it from now on.</summary>
    public Picture(SKImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        this.image = image;
        Width = image.Width;
        Height = image.Height;
    }

    private Picture(int width, int height, Func<SKImage> render)
    {
        Width = width;
        Height = height;
        this.render = render;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsDisposed => Volatile.Read(ref disposed);

    /// <summary>True once the pixels exist (always, for a picture that is not deferred).</summary>
    public bool IsReady => Volatile.Read(ref image) is not null;

    /// <summary>The image to draw (drawn now if it is deferred and not drawn yet); throws once the picture is disposed.</summary>
    public SKImage Image => Volatile.Read(ref image) is { } ready && !IsDisposed ? ready : Realize();

    /// <summary>
    /// A picture of the given size whose pixels <paramref name="render"/> draws on first use. The picture it returns
    /// must have that size; its pixels move into this picture.
    /// </summary>
    public static Picture Deferred(int width, int height, Func<Picture> render)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(render);
        return new Picture(width, height, () => render().TakeImage());
    }

    /// <summary>Draws a deferred picture's pixels now, unless they exist or the picture is disposed.</summary>
    public void Prepare()
    {
        if (!IsReady && !IsDisposed)
        {
            lock (gate)
            {
                if (!disposed)
                {
                    RealizeLocked();
                }
            }
        }
    }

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
        lock (gate)
        {
            disposed = true;
            render = null;
            Interlocked.Exchange(ref image, null)?.Dispose();
        }
    }

    /// <summary>Moves the pixels out: this picture is disposed, the caller owns the image.</summary>
    private SKImage TakeImage()
    {
        var taken = Image;
        lock (gate)
        {
            disposed = true;
            image = null;
        }
        return taken;
    }

    private SKImage Realize()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return RealizeLocked();
        }
    }

    private SKImage RealizeLocked()
    {
        if (image is { } ready)
        {
            return ready;
        }
        var drawn = render!();
        var (width, height) = (drawn.Width, drawn.Height);
        if (width != Width || height != Height)
        {
            drawn.Dispose();
            throw new InvalidOperationException($"A deferred {Width}×{Height} picture was drawn at {width}×{height}.");
        }
        render = null;
        Volatile.Write(ref image, drawn);
        return drawn;
    }
}
