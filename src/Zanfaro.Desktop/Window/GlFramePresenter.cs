/*
 * Lets Skia paint on the GPU into the framebuffer raylib is about to show, with no bitmap in
 * between. TryCreate builds the Skia objects on the current GL context; Present then wraps the
 * window's framebuffer in a surface, rebuilt when the window's size changes, draws the frame
 * clipped to the viewport, and fills the bars from snapshots of it. Raylib and Skia share one GL
 * context, so Present hands GL state over between them in a fixed order.
 */
using Raylib_cs;
using SkiaSharp;

namespace Zanfaro.Desktop.Window;

/// <summary>
/// Draws the frame with Skia's GL backend straight into the window's framebuffer (a real GPU only: on a
/// software renderer this costs far more CPU than the raster path).
/// </summary>
public sealed class GlFramePresenter : IFramePresenter
{
    private readonly GRGlInterface glInterface;
    private readonly GRContext context;
    private GRBackendRenderTarget? renderTarget;
    private SKSurface? surface;

    private GlFramePresenter(GRGlInterface glInterface, GRContext context)
    {
        this.glInterface = glInterface;
        this.context = context;
    }

    public string Name => "Skia GL";

    /// <summary>Null when Skia cannot bind to the window's GL context.</summary>
    public static GlFramePresenter? TryCreate()
    {
        var glInterface = GRGlInterface.Create();
        if (glInterface is null || !glInterface.Validate())
        {
            glInterface?.Dispose();
            return null;
        }
        var context = GRContext.CreateGl(glInterface);
        if (context is null)
        {
            glInterface.Dispose();
            return null;
        }
        return new GlFramePresenter(glInterface, context);
    }

    public void Present(in FrameTarget target, Action<SKCanvas> draw)
    {
        var windowWidth = Math.Max(1, (int)MathF.Round(target.RenderSize.X));
        var windowHeight = Math.Max(1, (int)MathF.Round(target.RenderSize.Y));
        EnsureSurface(windowWidth, windowHeight);

        Raylib.BeginDrawing();
        // Raylib's queued geometry goes out before Skia touches GL, and the reset makes Skia drop
        // its cached idea of a state that raylib has changed since.
        Rlgl.DrawRenderBatchActive();
        context.ResetContext();
        var canvas = surface!.Canvas;
        canvas.Save();
        // Cleared before the clip, so the whole window turns black. Translate then scale maps
        // frame x to box.X + x * scale: with a 450 pixel wide box at 300 and a 720 unit frame, 720
        // lands on 300 + 720 * 0.625 = 750.
        canvas.Clear(SKColors.Black);
        var box = target.Viewport;
        canvas.ClipRect(SKRect.Create(box.X, box.Y, box.Width, box.Height));
        canvas.Translate(box.X, box.Y);
        canvas.Scale(box.Width / target.FrameSize.X, box.Height / target.FrameSize.Y);
        draw(canvas);
        canvas.Restore();
        // After Restore the canvas is back in window pixels, the units of the bars, and the frame
        // they sample is complete.
        foreach (var bar in Backdrop.Bars(box, target.RenderSize))
        {
            DrawBar(canvas, bar, box);
        }
        // Skia's recorded work must reach GL before EndDrawing swaps the buffers.
        canvas.Flush();
        context.Flush();
        context.Submit();
        context.ResetContext();
        Raylib.EndDrawing();
    }

    // the frame's edge strip, stretched over the bar, blurred along the edge and dimmed
    private void DrawBar(SKCanvas canvas, in BarPiece bar, Zanfaro.Engine.Core.Rect box)
    {
        var strip = bar.Source;
        // whole pixels inside the canvas only: its partly covered edge pixels are not the frame's colour
        var area = new SKRectI(
            (int)MathF.Ceiling(box.X + strip.X * box.Width),
            (int)MathF.Ceiling(box.Y + strip.Y * box.Height),
            (int)MathF.Floor(box.X + strip.Right * box.Width),
            (int)MathF.Floor(box.Y + strip.Bottom * box.Height));
        using var edge = area.IsEmpty ? null : surface!.Snapshot(area);
        if (edge is null)
        {
            // The bar then stays black from the clear.
            return;
        }
        // Half the length of one step when the edge is divided into Steps: a 1280 pixel edge would
        // give 20 if Steps were 32. The other axis gets 0, so colours blend along the edge only.
        var alongEdge = (bar.Side is BarSide.Left or BarSide.Right ? box.Height : box.Width) / (2f * Backdrop.Steps);
        var sigma = bar.Side is BarSide.Left or BarSide.Right ? new SKPoint(0, alongEdge) : new SKPoint(alongEdge, 0);
        using var blur = SKImageFilter.CreateBlur(sigma.X, sigma.Y, SKShaderTileMode.Clamp, null);
        using var dim = SKColorFilter.CreateBlendMode(new SKColor(Backdrop.Dim, Backdrop.Dim, Backdrop.Dim), SKBlendMode.Modulate);
        using var paint = new SKPaint { ImageFilter = blur, ColorFilter = dim };
        var to = bar.Destination;
        canvas.Save();
        // The blur spreads past the rectangle it is drawn in; the clip holds it to the bar.
        canvas.ClipRect(SKRect.Create(to.X, to.Y, to.Width, to.Height));
        var destination = SKRect.Create(to.X, to.Y, to.Width, to.Height);
        canvas.DrawImage(edge, destination, new SKSamplingOptions(SKFilterMode.Linear), paint);
        // darker towards the window's outer edge, so the canvas stands out
        var dark = new SKColor(0, 0, 0, (byte)(255 - Backdrop.OuterDim * 255 / Backdrop.Dim));
        var (from, towards) = bar.Side switch
        {
            BarSide.Left => (new SKPoint(destination.Left, 0), new SKPoint(destination.Right, 0)),
            BarSide.Right => (new SKPoint(destination.Right, 0), new SKPoint(destination.Left, 0)),
            BarSide.Top => (new SKPoint(0, destination.Top), new SKPoint(0, destination.Bottom)),
            _ => (new SKPoint(0, destination.Bottom), new SKPoint(0, destination.Top)),
        };
        using var fade = new SKPaint { Shader = SKShader.CreateLinearGradient(from, towards, [dark, SKColors.Transparent], SKShaderTileMode.Clamp) };
        canvas.DrawRect(destination, fade);
        canvas.Restore();
    }

    public void Dispose()
    {
        // Surface and target depend on the context, and the context on the interface, so they are
        // released in that order.
        surface?.Dispose();
        renderTarget?.Dispose();
        context.Dispose();
        glInterface.Dispose();
    }

    private void EnsureSurface(int width, int height)
    {
        if (surface is not null && renderTarget!.Width == width && renderTarget.Height == height)
        {
            return;
        }
        surface?.Dispose();
        renderTarget?.Dispose();
        // Framebuffer 0 is the window's own; GL counts its rows from the bottom, hence the
        // BottomLeft origin.
        var framebuffer = new GRGlFramebufferInfo(0, SKColorType.Rgba8888.ToGlSizedFormat());
        renderTarget = new GRBackendRenderTarget(width, height, 0, 8, framebuffer);
        surface = SKSurface.Create(context, renderTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
            ?? throw new InvalidOperationException("Skia could not wrap the window's framebuffer.");
    }
}
