/*
 * Checks encoding, decoding, resizing and thumbnails on pictures generated in memory, so no image
 * files are needed. Noise gives detailed content for exact and size checks, while Halves gives two
 * flat colours whose places reveal a turn or a blend. Pixels exposes raw bytes for comparison, and
 * WithExifOrientation adds a rotation tag to an encoded JPEG. Bad image data is expected to give
 * null, whereas a bad JPEG quality throws.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;

namespace Zanfaro.Engine.Tests.Media;

public sealed class ImageCodecTests
{
    /// <summary>
    /// The same seed gives the same picture, so failures repeat. Alpha is either 0 or 255 because
    /// premultiplied storage rounds the colours of half-transparent pixels, which would spoil an
    /// exact comparison.
    /// </summary>
    private static Picture Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // opaque noise with a few fully transparent pixels: both survive PNG unchanged
                var color = random.Next(10) == 0
                    ? SKColors.Transparent
                    : new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
                bitmap.SetPixel(x, y, color);
            }
        }
        return Picture.FromBitmap(bitmap);
    }

    /// <summary>
    /// The canvas is closed before the bitmap is turned into a picture, so the drawing is complete
    /// by then. At a width of 2 each colour covers exactly one pixel.
    /// </summary>
    private static Picture Halves(int width, int height, SKColor left, SKColor right)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.DrawRect(0, 0, width / 2f, height, new SKPaint { Color = left });
            canvas.DrawRect(width / 2f, 0, width / 2f, height, new SKPaint { Color = right });
        }
        return Picture.FromBitmap(bitmap);
    }

    private static byte[] Pixels(Picture picture)
    {
        using var bitmap = picture.ToBitmap();
        return bitmap.Bytes;
    }

    [Fact]
    public void Png_round_trip_is_exact()
    {
        using var original = Noise(37, 23, seed: 5);

        using var decoded = ImageCodec.Decode(ImageCodec.EncodePng(original));

        Assert.NotNull(decoded);
        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        Assert.Equal(Pixels(original), Pixels(decoded));
    }

    [Fact]
    public void Jpeg_round_trip_is_close_and_quality_trades_size()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(64, 48, SKColorType.Bgra8888, SKAlphaType.Premul));
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // The factors keep each channel within a byte: at most 63 × 4 = 252 and 47 × 5 =
                // 235, and at least 255 - 126 = 129. The result is a smooth gradient without
                // jumps, which JPEG keeps closely.
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 4), (byte)(y * 5), (byte)(255 - x * 2)));
            }
        }
        using var original = Picture.FromBitmap(bitmap);

        var best = ImageCodec.EncodeJpeg(original, 95);
        var small = ImageCodec.EncodeJpeg(original, 10);
        using var decoded = ImageCodec.Decode(best);

        Assert.NotNull(decoded);
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        // These two bytes are the marker that starts a JPEG stream.
        Assert.Equal([0xFF, 0xD8], best[..2]);
        var a = Pixels(original);
        var b = Pixels(decoded);
        // The mean runs over every byte, alpha included, on the 0 to 255 scale. Single pixels may
        // be further off than the limit of 3.
        var meanError = a.Zip(b, (p, q) => Math.Abs(p - q)).Average();
        Assert.InRange(meanError, 0, 3);
        Assert.True(small.Length < best.Length, $"quality 10 gave {small.Length} bytes, quality 95 gave {best.Length}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public void Jpeg_quality_outside_1_to_100_is_refused(int quality)
    {
        using var picture = Noise(4, 4, seed: 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodeJpeg(picture, quality));
    }

    /// <summary>
    /// The cases run from no data and plain text, through a bare PNG signature, a signature
    /// followed by junk and a JPEG that ends in its first segment, to a fixed pattern of 4096
    /// bytes. Those with a valid start get past a check of the signature alone, so later decoding
    /// steps must fail cleanly too.
    /// </summary>
    public static TheoryData<byte[]> Undecodable => new()
    {
        Array.Empty<byte>(),
        "hello, not a picture"u8.ToArray(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A },
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 },
        new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 },
        Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Undecodable_bytes_give_null(byte[] bytes)
    {
        Assert.Null(ImageCodec.Decode(bytes));
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void A_cut_off_picture_gives_null(string format)
    {
        using var picture = Noise(64, 64, seed: 9);
        var whole = format == "png" ? ImageCodec.EncodePng(picture) : ImageCodec.EncodeJpeg(picture, 90);

        // Half of the bytes still hold a valid start of the picture, so the decoder has to notice
        // the missing rest instead of returning a partly filled picture. Decoding the whole data
        // afterwards shows that the cut alone caused the null.
        Assert.Null(ImageCodec.Decode(whole.AsSpan(0, whole.Length / 2)));
        using var decoded = ImageCodec.Decode(whole);
        Assert.NotNull(decoded);
    }

    [Fact]
    public void Pictures_over_the_pixel_limit_are_refused()
    {
        using var picture = Noise(20, 20, seed: 2);
        var png = ImageCodec.EncodePng(picture);

        // The picture has 20 × 20 = 400 pixels, so the two calls pin the limit as inclusive: 400
        // passes and 399 does not.
        Assert.Null(ImageCodec.Decode(png, maxPixels: 399));
        using var allowed = ImageCodec.Decode(png, maxPixels: 400);
        Assert.NotNull(allowed);
    }

    /// <summary>
    /// Covers shrinking, stretching one axis while squeezing the other, growing from a single
    /// pixel, and halving. The aspect is not kept here; the caller's size is taken as it is.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 10, 5)]
    [InlineData(3, 3, 300, 1)]
    [InlineData(1, 1, 64, 64)]
    [InlineData(720, 1280, 360, 640)]
    public void Resize_gives_the_requested_size(int width, int height, int newWidth, int newHeight)
    {
        using var picture = Noise(width, height, seed: 3);

        using var resized = ImageCodec.Resize(picture, newWidth, newHeight);

        Assert.Equal((newWidth, newHeight), (resized.Width, resized.Height));
    }

    [Fact]
    public void Resize_blends_neighbours_bilinearly()
    {
        using var picture = Halves(2, 1, SKColors.Black, SKColors.White);

        using var resized = ImageCodec.Resize(picture, 8, 1);
        using var bitmap = resized.ToBitmap();

        var greys = Enumerable.Range(0, 8).Select(x => (int)bitmap.GetPixel(x, 0).Red).ToArray();
        Assert.Equal(0, greys[0]);
        Assert.Equal(255, greys[7]);
        // Picking the nearest pixel would give only 0 and 255, so a value well between them proves
        // blending. The sorted check after it rules out a dip or overshoot on the way from black
        // to white.
        Assert.Contains(greys, g => g is > 40 and < 215);
        Assert.Equal(greys.Order(), greys);
    }

    /// <summary>
    /// The smaller of the two scales applies: 1280 / 4000 = 0.32 gives 1280 × 960. A picture that
    /// already fits stays at 300 × 200. For 10000 × 10 the scale 0.01 would give a height of 0.1,
    /// which is raised to 1 so that no side vanishes.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1280, 1280, 1280, 960)]
    [InlineData(1080, 1920, 720, 1280, 720, 1280)]
    [InlineData(300, 200, 1280, 1280, 300, 200)]
    [InlineData(10000, 10, 100, 100, 100, 1)]
    public void Fit_within_keeps_the_aspect_and_never_enlarges(int w, int h, int maxW, int maxH, int expectedW, int expectedH)
    {
        Assert.Equal(new SKSizeI(expectedW, expectedH), ImageCodec.FitWithin(w, h, maxW, maxH));
    }

    [Fact]
    public void A_jpeg_rotated_by_its_exif_orientation_decodes_upright()
    {
        using var picture = Halves(40, 20, SKColors.Red, SKColors.Blue);
        // Orientation 6 means the stored picture must be turned a quarter clockwise for display.
        // The 40 × 20 picture becomes 20 × 40 and its left half ends up on top.
        var jpeg = WithExifOrientation(ImageCodec.EncodeJpeg(picture, 100), orientation: 6);

        using var decoded = ImageCodec.Decode(jpeg);

        Assert.NotNull(decoded);
        Assert.Equal((20, 40), (decoded.Width, decoded.Height));
        using var bitmap = decoded.ToBitmap();
        // The samples lie 15 rows from the colour border at 20, and the thresholds leave room for
        // JPEG loss.
        Assert.True(bitmap.GetPixel(10, 5).Red > 200 && bitmap.GetPixel(10, 5).Blue < 60, "top should be the left (red) half");
        Assert.True(bitmap.GetPixel(10, 35).Blue > 200 && bitmap.GetPixel(10, 35).Red < 60, "bottom should be the right (blue) half");
    }

    [Theory]
    // JPEG decodes at a reduced scale first, then is fitted exactly
    [InlineData("jpeg", 1600, 1200, 1, 256, 256, 256, 192)]
    [InlineData("jpeg", 1200, 1600, 1, 256, 256, 192, 256)]
    // turned by its EXIF orientation before fitting: wide on disk, tall on screen
    [InlineData("jpeg", 1600, 800, 6, 256, 256, 128, 256)]
    [InlineData("png", 900, 300, 1, 256, 256, 256, 85)]
    // never enlarged
    [InlineData("png", 40, 30, 1, 256, 256, 40, 30)]
    public void A_thumbnail_fits_the_box_with_the_upright_aspect(string format, int width, int height, byte orientation, int maxW, int maxH, int expectedW, int expectedH)
    {
        using var picture = Halves(width, height, SKColors.Red, SKColors.Blue);
        var encoded = format == "png" ? ImageCodec.EncodePng(picture) : ImageCodec.EncodeJpeg(picture, 90);
        // Orientation 1 is upright and needs no tag. The tag can only be spliced into a JPEG, so
        // the PNG cases must keep 1.
        if (orientation != 1)
        {
            encoded = WithExifOrientation(encoded, orientation);
        }

        using var thumbnail = ImageCodec.DecodeThumbnail(encoded, maxW, maxH);

        Assert.NotNull(thumbnail);
        // For 900 × 300 the scale is 256 / 900, so the height is 85.3 and comes out as 85. The
        // turned 1600 × 800 counts as 800 × 1600, which gives 128 × 256.
        Assert.Equal((expectedW, expectedH), (thumbnail.Width, thumbnail.Height));
        using var bitmap = thumbnail.ToBitmap();
        // the left (red) half of the source ends up on the left, or on top when turned
        var (redX, redY, blueX, blueY) = orientation == 6
            ? (expectedW / 2, expectedH / 8, expectedW / 2, expectedH * 7 / 8)
            : (expectedW / 8, expectedH / 2, expectedW * 7 / 8, expectedH / 2);
        // Samples are taken an eighth in from either end, far from the blended border. At 256 ×
        // 192 they are (32, 96) and (224, 96); for the turned 128 × 256 they are (64, 32) and (64,
        // 224).
        Assert.True(bitmap.GetPixel(redX, redY).Red > 200, "the red half is not where it belongs");
        Assert.True(bitmap.GetPixel(blueX, blueY).Blue > 200, "the blue half is not where it belongs");
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    public void Undecodable_bytes_give_no_thumbnail(byte[] bytes)
    {
        Assert.Null(ImageCodec.DecodeThumbnail(bytes, 64, 64));
    }

    // an APP1 segment with a one-entry big-endian TIFF directory holding the orientation tag
    private static byte[] WithExifOrientation(byte[] jpeg, byte orientation)
    {
        // The 8 is the offset of the directory from the start of the TIFF header, which is where
        // the entry count follows. The orientation is a 16-bit value, so it fills the first two
        // bytes of the four-byte value field and the other two stay zero. The last four zeros say
        // that no further directory follows.
        byte[] payload =
        [
            .. "Exif\0\0"u8,
            .. "MM\0*"u8, 0, 0, 0, 8,
            0, 1,
            0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, orientation, 0, 0,
            0, 0, 0, 0,
        ];
        // The segment length counts its own two bytes but not the marker: a 32-byte payload gives
        // 34, written high byte first.
        var length = payload.Length + 2;
        // The start marker is written anew and the original's two bytes are skipped, so the
        // segment comes right after the only start marker.
        return [0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload, .. jpeg[2..]];
    }
}
