/*
 * Presents a frame in two stages: Skia paints into a bitmap in main memory, then raylib uploads
 * the pixels and draws them as a textured rectangle. Present fits the bitmap, canvas and texture
 * to the viewport, runs the caller's drawing, refreshes the bar textures from the finished bitmap,
 * then draws bars, fades and frame in that order. The native bitmaps and textures belong to this
 * object. Construction, presenting and disposal call raylib's GL functions, so they need the open
 * window.
 */
using System.Numerics;
using Raylib_cs;
using SkiaSharp;

namespace Zanfaro.Desktop.Window;

/// <summary>
/// Draws the frame into a CPU raster bitmap (BGRA, Skia's fast format here), uploads it as a texture and draws
/// that in the letterbox; a one-line shader swaps the channels because raylib has no BGRA texture format.
/// Beside the canvas, bars that carry on the colours of the frame's edges (see <see cref="Backdrop"/>).
/// </summary>
public sealed unsafe class CpuFramePresenter : IFramePresenter
{
    /// <summary>
    /// The upload labels BGRA bytes as RGBA, so a sample arrives with red and blue exchanged; .bgra
    /// exchanges them back before the tint is applied.
    /// </summary>
    private const string SwizzleShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord).bgra * colDiffuse * fragColor; }
        """;

    // the bars change slowly: their copy of the frame is renewed every few frames
    private const int BackdropEveryFrames = 4;

    private static readonly SKSamplingOptions Reducing = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private readonly Shader shader;
    private SKBitmap? bitmap;
    private SKCanvas? canvas;
    private Texture2D texture;
    private readonly Dictionary<BarSide, (SKBitmap Pixels, Texture2D Texture)> barLines = new();
    /// <summary>
    /// Starts at the limit, so the first frame with bars counts as due; after that, one in four
    /// does.
    /// </summary>
    private int framesSinceBars = BackdropEveryFrames;

    public CpuFramePresenter()
    {
        shader = Raylib.LoadShaderFromMemory(null, SwizzleShader);
    }

    public string Name => "CPU raster";

    public void Present(in FrameTarget target, Action<SKCanvas> draw)
    {
        var (width, height) = target.PixelSize;
        EnsureSize(width, height);
        // Save and Restore bracket the scale because the canvas lives on between frames; without
        // them the scales would multiply. A 360 pixel wide viewport for a 720 unit frame gives
        // 0.5.
        canvas!.Save();
        canvas.Clear(SKColors.Black);
        canvas.Scale(width / target.FrameSize.X, height / target.FrameSize.Y);
        draw(canvas);
        canvas.Restore();
        canvas.Flush();
        Raylib.UpdateTexture(texture, (void*)bitmap!.GetPixels());

        var scale = target.PixelScale;
        var bars = Backdrop.Bars(target.Viewport, target.RenderSize);
        // Needs the finished bitmap, which the bars sample, and must precede DrawBar, which throws
        // when a side has no entry in barLines.
        RenewBars(bars);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(shader);
        foreach (var bar in bars)
        {
            DrawBar(bar, scale);
        }
        if (bars.Count > 0)
        {
            Raylib.EndShaderMode();
            foreach (var bar in bars)
            {
                DrawFade(bar, scale);
            }
            Raylib.BeginShaderMode(shader);
        }
        var box = target.Viewport;
        // Drawn last, the frame covers fade rectangles that whole-unit rounding pushed over its
        // edge. Dividing by scale turns pixels into window units: x 300 at scale 2 becomes 150.
        Raylib.DrawTexturePro(
            texture,
            new Rectangle(0, 0, width, height),
            new Rectangle(box.X / scale, box.Y / scale, box.Width / scale, box.Height / scale),
            Vector2.Zero,
            0,
            Color.White);
        Raylib.EndShaderMode();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        ReleaseTexture();
        foreach (var side in barLines.Keys.ToArray())
        {
            ReleaseBar(side);
        }
        Raylib.UnloadShader(shader);
    }

    private void EnsureSize(int width, int height)
    {
        if (bitmap is not null && bitmap.Width == width && bitmap.Height == height)
        {
            return;
        }
        ReleaseTexture();
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
        texture = LoadTexture(bitmap);
    }

    private void DrawBar(in BarPiece bar, float scale)
    {
        var (pixels, texture) = barLines[bar.Side];
        var to = bar.Destination;
        Raylib.DrawTexturePro(
            texture,
            new Rectangle(0, 0, pixels.Width, pixels.Height),
            new Rectangle(to.X / scale, to.Y / scale, to.Width / scale, to.Height / scale),
            Vector2.Zero,
            0,
            new Color(Backdrop.Dim, Backdrop.Dim, Backdrop.Dim, (byte)255));
    }

    // darker towards the window's outer edge, so the canvas stands out
    private static void DrawFade(in BarPiece bar, float scale)
    {
        var to = bar.Destination;
        var (x, y, w, h) = ((int)(to.X / scale), (int)(to.Y / scale), (int)MathF.Ceiling(to.Width / scale), (int)MathF.Ceiling(to.Height / scale));
        var clear = new Color(0, 0, 0, 0);
        // The bar is already dimmed by Dim, so black at this alpha leaves OuterDim / Dim of it at
        // the outer edge. With Dim 100 and OuterDim 60 it would be 255 - 153 = 102, which leaves
        // 60 percent.
        var dark = new Color(0, 0, 0, 255 - Backdrop.OuterDim * 255 / Backdrop.Dim);
        switch (bar.Side)
        {
            case BarSide.Left:
                Raylib.DrawRectangleGradientH(x, y, w, h, dark, clear);
                break;
            case BarSide.Right:
                Raylib.DrawRectangleGradientH(x, y, w, h, clear, dark);
                break;
            case BarSide.Top:
                Raylib.DrawRectangleGradientV(x, y, w, h, dark, clear);
                break;
            default:
                Raylib.DrawRectangleGradientV(x, y, w, h, clear, dark);
                break;
        }
    }

    // each bar's line of colours: the frame's edge strip averaged across and blurred along the edge
    private void RenewBars(IReadOnlyList<BarPiece> bars)
    {
        if (bars.Count == 0)
        {
            return;
        }
        // The count moves only on frames with bars. A side with a new or resized line is filled at
        // once, without waiting for the due frame.
        var due = ++framesSinceBars >= BackdropEveryFrames;
        foreach (var bar in bars)
        {
            var (width, height) = Backdrop.LineSize(bar.Side);
            var fresh = !barLines.TryGetValue(bar.Side, out var line) || line.Pixels.Width != width || line.Pixels.Height != height;
            if (!fresh && !due)
            {
                continue;
            }
            if (fresh)
            {
                ReleaseBar(bar.Side);
                var pixels = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
                line = (pixels, LoadTexture(pixels));
                barLines[bar.Side] = line;
            }
            var strip = bar.Source;
            // The strip is in fractions of the frame: 0.1 of a 450 pixel wide bitmap is 45 pixels.
            // Clipping to the bitmap keeps the subset within its memory.
            var area = SKRectI.Round(SKRect.Create(strip.X * bitmap!.Width, strip.Y * bitmap.Height, strip.Width * bitmap.Width, strip.Height * bitmap.Height));
            area.Intersect(new SKRectI(0, 0, bitmap.Width, bitmap.Height));
            using var edge = new SKBitmap();
            // The subset shares the bitmap's pixels, and scaling it to the line's size does the
            // averaging. With nothing to extract, the line keeps the pixels it has.
            if (!area.IsEmpty && bitmap.ExtractSubset(edge, area))
            {
                edge.ScalePixels(line.Pixels, Reducing);
                Raylib.UpdateTexture(line.Texture, (void*)line.Pixels.GetPixels());
            }
        }
        if (due)
        {
            framesSinceBars = 0;
        }
    }

    private static Texture2D LoadTexture(SKBitmap pixels)
    {
        // The image only borrows the bitmap's pixels for the upload, so it is not unloaded here;
        // the bitmap keeps ownership.
        var image = new Image
        {
            Data = (void*)pixels.GetPixels(),
            Width = pixels.Width,
            Height = pixels.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var loaded = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
        return loaded;
    }

    private void ReleaseBar(BarSide side)
    {
        if (barLines.Remove(side, out var line))
        {
            line.Pixels.Dispose();
            Raylib.UnloadTexture(line.Texture);
        }
    }

    private void ReleaseTexture()
    {
        // The canvas draws into the bitmap, so it goes first. Clearing the fields lets EnsureSize
        // rebuild and stops a second call from unloading the same texture id.
        canvas?.Dispose();
        canvas = null;
        bitmap?.Dispose();
        bitmap = null;
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
    }
}
