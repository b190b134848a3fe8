/*
 * Redraws a decoded bitmap through a flip or quarter-turn matrix onto a new one. ImageCodec calls
 * it for origins other than TopLeft, after decoding and before any final resize. The source is
 * left as it was, and the caller must dispose the returned bitmap.
 */
using SkiaSharp;

namespace Zanfaro.Engine.Media;

/// <summary>Turns a decoded bitmap upright according to its EXIF orientation.</summary>
internal static class Orientation
{
    public static SKBitmap Apply(SKBitmap source, SKEncodedOrigin origin)
    {
        float w = source.Width;
        float h = source.Height;
        // These four origins involve a quarter turn, so the upright bitmap trades width for
        // height.
        var swaps = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        // each matrix maps a source point (x, y) to its upright place
        var matrix = origin switch
        {
            SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
            SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
            SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
            _ => SKMatrix.Identity,
        };
        var info = new SKImageInfo(swaps ? source.Height : source.Width, swaps ? source.Width : source.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        var upright = new SKBitmap(info);
        using var canvas = new SKCanvas(upright);
        canvas.Clear(SKColors.Transparent);
        // For RightTop with a 4×3 source, (x, y) goes to (3 - y, x): the top left corner lands at
        // the top right of a 3×4 bitmap.
        canvas.SetMatrix(matrix);
        using var image = SKImage.FromBitmap(source);
        // Nearest sampling suffices because the matrices neither scale nor shift by part of a
        // pixel.
        canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
        return upright;
    }
}
