using System.Numerics;
using Raylib_cs;
using SkiaSharp;

namespace Zanfaro.Desktop.Window;

/// <summary>
/// Draws the frame into a CPU raster bitmap (BGRA, Skia's fast format here), uploads it as a texture and draws
/// that in the letterbox; a one-line shader swaps the channels because raylib has no BGRA texture format.
/// </summary>
public sealed unsafe class CpuFramePresenter : IFramePresenter
{
    private const string SwizzleShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord).bgra * colDiffuse * fragColor; }
        """;

    private readonly Shader shader;
    private SKBitmap? bitmap;
    private SKCanvas? canvas;
    private Texture2D texture;

    public CpuFramePresenter()
    {
        shader = Raylib.LoadShaderFromMemory(null, SwizzleShader);
    }

    public string Name => "CPU raster";

    public void Present(in FrameTarget target, Action<SKCanvas> draw)
    {
        var (width, height) = target.PixelSize;
        EnsureSize(width, height);
        canvas!.Save();
        canvas.Clear(SKColors.Black);
        canvas.Scale(width / target.FrameSize.X, height / target.FrameSize.Y);
        draw(canvas);
        canvas.Restore();
        canvas.Flush();
        Raylib.UpdateTexture(texture, (void*)bitmap!.GetPixels());

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginShaderMode(shader);
        var box = target.Viewport;
        var scale = target.PixelScale;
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
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
    }

    private void ReleaseTexture()
    {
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
