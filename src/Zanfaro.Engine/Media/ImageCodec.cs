using SkiaSharp;

namespace Zanfaro.Engine.Media;

/// <summary>PNG/JPEG decoding and encoding and bilinear resizing of pictures.</summary>
public static class ImageCodec
{
    /// <summary>Pictures larger than this are refused before their pixels are allocated (decompression bombs).</summary>
    public const long DefaultMaxPixels = 40_000_000;

    private static readonly SKSamplingOptions Bilinear = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>Decodes encoded bytes, turned upright after their EXIF orientation; null when they cannot be decoded.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> encoded, long maxPixels = DefaultMaxPixels)
    {
        if (encoded.IsEmpty)
        {
            return null;
        }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0
            || (long)codec.Info.Width * codec.Info.Height > maxPixels)
        {
            return null;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        // a cut-off file counts as undecodable: half a picture must not end up in a cache as if it were whole
        if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success)
        {
            return null;
        }
        if (codec.EncodedOrigin == SKEncodedOrigin.TopLeft)
        {
            return Picture.FromBitmap(bitmap);
        }
        using var upright = Orientation.Apply(bitmap, codec.EncodedOrigin);
        return Picture.FromBitmap(upright);
    }

    /// <summary>
    /// Decodes a small upright copy that fits in maxWidth × maxHeight (never enlarged); JPEG and WebP are decoded
    /// at a reduced scale straight away, so a large photo never takes its full size in memory. Null when undecodable.
    /// </summary>
    public static Picture? DecodeThumbnail(ReadOnlySpan<byte> encoded, int maxWidth, int maxHeight, long maxPixels = DefaultMaxPixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        if (encoded.IsEmpty)
        {
            return null;
        }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0
            || (long)codec.Info.Width * codec.Info.Height > maxPixels)
        {
            return null;
        }
        var origin = codec.EncodedOrigin;
        var turned = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var (uprightWidth, uprightHeight) = turned ? (codec.Info.Height, codec.Info.Width) : (codec.Info.Width, codec.Info.Height);
        var target = FitWithin(uprightWidth, uprightHeight, maxWidth, maxHeight);
        var scaled = codec.GetScaledDimensions((float)target.Width / uprightWidth);
        var info = new SKImageInfo(scaled.Width, scaled.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success)
        {
            return null;
        }
        using var upright = origin == SKEncodedOrigin.TopLeft ? null : Orientation.Apply(bitmap, origin);
        var source = upright ?? bitmap;
        if (source.Width == target.Width && source.Height == target.Height)
        {
            return Picture.FromBitmap(source);
        }
        using var full = Picture.FromBitmap(source);
        return Resize(full, target.Width, target.Height);
    }

    public static byte[] EncodePng(Picture picture) => Encode(picture, SKEncodedImageFormat.Png, 100);

    /// <summary>JPEG with a quality of 1 (smallest) to 100 (best); JPEG keeps no transparency.</summary>
    public static byte[] EncodeJpeg(Picture picture, int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        return Encode(picture, SKEncodedImageFormat.Jpeg, quality);
    }

    /// <summary>A new picture of the given size, sampled bilinearly without mipmaps.</summary>
    public static Picture Resize(Picture picture, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var pixmap = bitmap.PeekPixels();
        if (!picture.Image.ScalePixels(pixmap, Bilinear))
        {
            throw new InvalidOperationException("The picture could not be resized.");
        }
        return Picture.FromBitmap(bitmap);
    }

    /// <summary>The largest size of the same aspect that fits in maxWidth × maxHeight (never enlarged, at least 1×1).</summary>
    public static SKSizeI FitWithin(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= maxWidth && height <= maxHeight)
        {
            return new SKSizeI(width, height);
        }
        var scale = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return new SKSizeI(Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private static byte[] Encode(Picture picture, SKEncodedImageFormat format, int quality)
    {
        using var data = picture.Image.Encode(format, quality)
            ?? throw new InvalidOperationException($"The picture could not be encoded as {format}.");
        return data.ToArray();
    }
}
