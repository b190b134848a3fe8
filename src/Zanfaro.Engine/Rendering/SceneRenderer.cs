using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// Draws the active scene, then the scene of surviving objects, in tree order: parents before children, siblings in
/// order, so what comes later is on top. The canvas may be CPU raster or GPU backed; its current matrix maps the
/// reference canvas to the target.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly RenderCaches caches = new();
    private readonly HashSet<Graphic> failed = new(ReferenceEqualityComparer.Instance);

    internal RenderCaches Caches => caches;

    /// <summary>The colour the reference canvas is cleared to before drawing.</summary>
    public SKColor ClearColor { get; set; } = SKColors.Black;

    /// <summary>
    /// Whether costly graphics that stay the same are drawn once into images and blitted (the default); off, every
    /// graphic is drawn directly each frame.
    /// </summary>
    public bool CompositeGraphics { get => caches.Composites.Enabled; set => caches.Composites.Enabled = value; }

    /// <summary>The renderer that keeps its caches with the world (created on first use).</summary>
    public static SceneRenderer For(World world)
    {
        var renderer = world.GetService<SceneRenderer>();
        if (renderer is null)
        {
            renderer = new SceneRenderer();
            world.SetService(renderer);
        }
        return renderer;
    }

    /// <summary>Draws one frame of the world onto <paramref name="canvas"/> in reference canvas units.</summary>
    public void Render(World world, SKCanvas canvas)
    {
        var size = world.CanvasSize;
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, size.X, size.Y));
        canvas.DrawColor(ClearColor, SKBlendMode.Src);
        var ctx = new DrawContext(canvas, world, caches, failed);
        var baseMatrix = canvas.TotalMatrix;
        DrawRoots(world.Scenes.ActiveScene, ctx, baseMatrix);
        DrawRoots(world.Scenes.PersistentScene, ctx, baseMatrix);
        canvas.Restore();
        caches.EndFrame();
        failed.RemoveWhere(static g => g.IsDestroyed);
    }

    /// <summary>Renders the world to a new Bgra8888 bitmap, the 9:16 frame scaled to fit and letterboxed in black.</summary>
    public static SKBitmap RenderToBitmap(World world, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);
        FitCanvas(canvas, world.CanvasSize, width, height);
        For(world).Render(world, canvas);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>The frame as PNG bytes; the same frame gives the same bytes.</summary>
    public static byte[] CaptureFramePng(World world, int width, int height)
    {
        using var bitmap = RenderToBitmap(world, width, height);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Scales and centres the reference canvas inside a target of the given pixel size.</summary>
    public static void FitCanvas(SKCanvas canvas, System.Numerics.Vector2 canvasSize, int width, int height)
    {
        var scale = MathF.Min(width / canvasSize.X, height / canvasSize.Y);
        canvas.Translate((width - canvasSize.X * scale) / 2f, (height - canvasSize.Y * scale) / 2f);
        canvas.Scale(scale);
    }

    public void Dispose() => caches.Dispose();

    /// <summary>A graphic that throws is logged once and the frame goes on.</summary>
    private static void DrawGraphic(Graphic g, DrawContext ctx)
    {
        var saved = ctx.Canvas.Save();
        try
        {
            g.Draw(ctx);
        }
        catch (Exception ex)
        {
            if (ctx.Failed.Add(g))
            {
                ctx.World.Log.Exception(ex, $"Drawing {g.GetType().Name} on '{g.SceneObject.Path}' failed");
            }
        }
        ctx.Canvas.RestoreToCount(saved);
        ctx.Canvas.SetMatrix(ctx.Matrix);
    }

    private static void DrawRoots(Scene scene, DrawContext ctx, SKMatrix baseMatrix)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            DrawObject(roots[i], ctx, baseMatrix);
        }
    }

    private static void DrawObject(SceneObject obj, DrawContext ctx, SKMatrix parentMatrix)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        if (!RenderTransforms.TryGetLocalMatrix(obj.Transform, out var local))
        {
            return;
        }
        var matrix = parentMatrix.PreConcat(local);
        var canvas = ctx.Canvas;
        var components = obj.Components;
        CanvasGroup? group = null;
        Mask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled && group is null:
                    group = g;
                    break;
                case Mask m when m.IsActiveAndEnabled && mask is null:
                    mask = m;
                    break;
            }
        }
        var restoreTo = -1;
        if (group is not null)
        {
            if (group.Alpha <= 0f)
            {
                return;
            }
            if (group.Alpha < 1f)
            {
                // a layer as large as what the subtree paints: a full-canvas layer costs far more
                var bounds = SubtreeBounds.Compute(obj, matrix);
                if (bounds.IsEmpty)
                {
                    return;
                }
                using var layerPaint = new SKPaint { Color = SKColors.White.WithAlpha((byte)MathF.Round(group.Alpha * 255)) };
                canvas.ResetMatrix();
                restoreTo = canvas.SaveLayer(bounds, layerPaint);
            }
        }
        canvas.SetMatrix(matrix);
        ctx.Matrix = matrix;
        if (mask is null || mask.ShowMaskGraphic)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.IsActiveAndEnabled)
                {
                    DrawGraphic(g, ctx);
                }
            }
        }
        var children = obj.Children;
        if (children.Count > 0)
        {
            var saved = -1;
            if (mask is not null)
            {
                saved = canvas.Save();
                mask.ApplyClip(canvas);
            }
            for (var i = 0; i < children.Count; i++)
            {
                DrawObject(children[i], ctx, matrix);
            }
            if (saved >= 0)
            {
                canvas.RestoreToCount(saved);
            }
        }
        if (restoreTo >= 0)
        {
            canvas.RestoreToCount(restoreTo);
        }
    }
}
