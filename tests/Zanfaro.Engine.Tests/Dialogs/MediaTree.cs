/*
 * Builds real files on disk for the dialog tests, all inside one temporary folder that is removed
 * on Dispose. The constructor writes everything at once, and the path properties are worked out
 * from that folder, so they stay valid as names even after a test deletes what they point to.
 * Tests depend on the exact names, sizes and colours.
 */
using SkiaSharp;
using Zanfaro.Engine.Tests.Storage;

namespace Zanfaro.Engine.Tests.Dialogs;

/// <summary>
/// A small home folder to browse: Pictures with a Holidays folder of real pictures (and a broken one, a hidden one,
/// a text file), a Locked folder, a hidden folder and a video.
/// </summary>
internal sealed class MediaTree : IDisposable
{
    private readonly TempFolder folder = new();

    public MediaTree()
    {
        Directory.CreateDirectory(Pictures);
        Directory.CreateDirectory(Holidays);
        Directory.CreateDirectory(Locked);
        Directory.CreateDirectory(Path.Combine(Pictures, ".cache"));
        WritePicture(Path.Combine(Pictures, "cat.png"), 120, 90, new SKColor(230, 120, 40), SKEncodedImageFormat.Png);
        WritePicture(Path.Combine(Holidays, "beach.png"), 300, 200, new SKColor(40, 150, 230), SKEncodedImageFormat.Png);
        WritePicture(Path.Combine(Holidays, "sunset.jpg"), 200, 300, new SKColor(240, 90, 60), SKEncodedImageFormat.Jpeg);
        WritePicture(Path.Combine(Holidays, ".secret.png"), 10, 10, SKColors.Black, SKEncodedImageFormat.Png);
        // Plain text under a picture's name: it passes a check by name but cannot be decoded.
        File.WriteAllText(Path.Combine(Holidays, "broken.png"), "not a picture");
        File.WriteAllText(Path.Combine(Holidays, "notes.txt"), "packing list");
        File.WriteAllBytes(Path.Combine(Pictures, "clip.mp4"), [0, 0, 0, 24]);
        File.WriteAllBytes(Path.Combine(Locked, "inside.png"), [1]);
    }

    public string Home => folder.Path;

    public string Pictures => Path.Combine(folder.Path, "Pictures");

    public string Holidays => Path.Combine(Pictures, "Holidays");

    public string Locked => Path.Combine(Pictures, "Locked");

    public void Dispose() => folder.Dispose();

    public static void WritePicture(string path, int width, int height, SKColor color, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        // The canvas is closed before the bitmap is turned into an image, so the drawing is
        // finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(color);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            // The radius is a quarter of the shorter side, 50 for a 300 by 200 picture, so most of
            // the area keeps the given colour.
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) / 4f, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
