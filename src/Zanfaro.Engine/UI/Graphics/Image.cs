/*
 * Paints a rectangle's content in layers: shadow at the back, then a picture, gradient or solid
 * colour, then the outline, with a partial fill clipping them together. Draw is the entry; it
 * judges whether the result is worth keeping as pixels and hands DrawContent to the composite
 * cache, or calls it directly when the cache is not used or declines. Property setters go through
 * Set, which bumps the inherited Version, so a new property that affects the drawing must do the
 * same. The colour and blur filters are native objects built on first need, reused between draws
 * and released in OnDestroy.
 */
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Rendering;

namespace Zanfaro.Engine.UI;

/// <summary>
/// A picture, or a solid colour or gradient when there is none, with optional rounded corners, partial fill,
/// drop shadow and outline. The colour tints the picture.
/// </summary>
public sealed class Image : Graphic
{
    private Picture? picture;
    private bool preserveAspect;
    private float fillAmount = 1f;
    private ImageFillMethod fillMethod = ImageFillMethod.Horizontal;
    private FillOrigin fillOrigin = FillOrigin.Left;
    private bool fillClockwise = true;
    private float cornerRadius;
    private ImageGradient? gradient;
    private DropShadow? shadow;
    private ImageOutline? outline;
    private SKColorFilter? tintFilter;
    /// <summary>
    /// The colour tintFilter was built for; a different one forces a rebuild.
    /// </summary>
    private SKColor tintFilterColor;
    private SKMaskFilter? shadowFilter;
    private float shadowFilterBlur;

    /// <summary>
    /// The picture stays the caller's: this component never disposes it, and Draw treats one
    /// disposed meanwhile as no picture.
    /// </summary>
    public Picture? Picture { get => picture; set => Set(ref picture, value); }

    /// <summary>Keeps the picture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }

    /// <summary>The drawn share, 0 (nothing) to 1 (all).</summary>
    public float FillAmount { get => fillAmount; set => Set(ref fillAmount, Math.Clamp(value, 0f, 1f)); }

    public ImageFillMethod FillMethod { get => fillMethod; set => Set(ref fillMethod, value); }

    public FillOrigin FillOrigin { get => fillOrigin; set => Set(ref fillOrigin, value); }

    /// <summary>The sweep direction of a radial fill.</summary>
    public bool FillClockwise { get => fillClockwise; set => Set(ref fillClockwise, value); }

    /// <summary>
    /// Negative values become 0, which means square corners.
    /// </summary>
    public float CornerRadius { get => cornerRadius; set => Set(ref cornerRadius, Math.Max(0, value)); }

    /// <summary>A gradient fill used instead of the solid colour when there is no picture.</summary>
    public ImageGradient? Gradient { get => gradient; set => Set(ref gradient, value); }

    public DropShadow? Shadow { get => shadow; set => Set(ref shadow, value); }

    public ImageOutline? Outline { get => outline; set => Set(ref outline, value); }

    /// <summary>The rectangle the picture occupies in local space (narrower or shorter with <see cref="PreserveAspect"/>).</summary>
    public Rect DrawnRect
    {
        get
        {
            var r = Transform.Rect;
            // The size checks also keep the divisions below away from zero.
            if (!preserveAspect || picture is not { Width: > 0, Height: > 0 } p || r.Width <= 0 || r.Height <= 0)
            {
                return r;
            }
            var aspect = (float)p.Width / p.Height;
            // The rectangle is wider than the picture, so height decides: a 100×100 picture in a
            // 200×100 rectangle is drawn 100 wide, starting 50 in. Otherwise width decides: a
            // 200×100 picture in a 100×200 rectangle is 50 high, starting 75 down.
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
            var h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        }
    }

    /// <summary>Sets the rectangle's size to the picture's size in pixels.</summary>
    public void SetNativeSize()
    {
        // One pixel becomes one local unit; without a picture the size is left alone.
        if (picture is { } p)
        {
            Transform.SetSize(new System.Numerics.Vector2(p.Width, p.Height));
        }
    }

    public override Rect GetDrawBounds()
    {
        var r = Transform.Rect;
        if (shadow is not { } s)
        {
            return r;
        }
        // DrawShadow blurs with a sigma of half Blur, so 1.5 × Blur reaches three sigmas, where
        // the shadow has practically faded out. With Blur 10, offset (0, 4) and a 100×50 rectangle
        // at the origin, the bounds run from (-15, -11) to (115, 69).
        var spread = s.Blur * 1.5f;
        var x0 = MathF.Min(r.X, r.X + s.Offset.X - spread);
        var y0 = MathF.Min(r.Y, r.Y + s.Offset.Y - spread);
        var x1 = MathF.Max(r.Right, r.Right + s.Offset.X + spread);
        var y1 = MathF.Max(r.Bottom, r.Bottom + s.Offset.Y + spread);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public override void Draw(DrawContext ctx)
    {
        // An empty fill hides the shadow and outline too.
        if (fillAmount <= 0f)
        {
            return;
        }
        var image = picture is { IsDisposed: false } p ? p.Image : null;
        if (IsWorthCompositing(image, ctx.Matrix) && ctx.Caches.Composites.TryDraw(this, ctx, image, DrawContent))
        {
            return;
        }
        DrawContent(ctx);
    }

    /// <summary>
    /// A shadow, a rounded clip, a gradient, an outline, a tint or a picture resampled to another size costs far more
    /// to draw than a blit of its pixels.
    /// </summary>
    private bool IsWorthCompositing(SKImage? image, SKMatrix m)
    {
        // These effects count even without a picture. A fully transparent shadow does not, as
        // DrawContent skips it.
        if (shadow is { Color.Alpha: > 0 } || cornerRadius > 0 || gradient is not null || outline is not null)
        {
            return true;
        }
        // A plain solid rectangle is cheap enough to draw directly.
        if (image is null)
        {
            return false;
        }
        var tint = Color;
        // Alpha is left out of the test, since fading needs no colour filter.
        if (tint.Red != 255 || tint.Green != 255 || tint.Blue != 255 || !IsAxisAligned(m))
        {
            return true;
        }
        var r = DrawnRect;
        // Half a device pixel of tolerance absorbs rounding: 200 units at scale 1.5 make 300
        // pixels, so a picture 300 wide passes and one 512 wide is composited. A mirrored axis has
        // a negative scale and so counts as different.
        return MathF.Abs(r.Width * m.ScaleX - image.Width) > 0.5f || MathF.Abs(r.Height * m.ScaleY - image.Height) > 0.5f;
    }

    private void DrawContent(DrawContext ctx)
    {
        var r = RenderTransforms.ToSkRect(DrawnRect);
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        var canvas = ctx.Canvas;
        var clipped = fillAmount < 1f;
        if (clipped)
        {
            canvas.Save();
            // Set before the first layer, so the shadow, content and outline share one clip until
            // the Restore at the end.
            ImageFillClip.Apply(canvas, r, fillAmount, fillMethod, fillOrigin, fillClockwise);
        }
        if (shadow is { } s && s.Color.Alpha > 0)
        {
            DrawShadow(canvas, r, s);
        }
        var image = picture is { IsDisposed: false } p ? p.Image : null;
        if (image is not null)
        {
            // The picture is chosen by its size on the device: 100 units at scale 2 ask for 200
            // pixels.
            var scale = DeviceScale(ctx.Matrix);
            DrawPicture(canvas, PictureLevels.Choose(image, r.Width * scale, r.Height * scale, ctx.Kept), r);
        }
        else if (gradient is { } g)
        {
            DrawGradient(ctx, r, g);
        }
        else if (Color.Alpha > 0)
        {
            using var paint = new SKPaint { Color = Color, IsAntialias = cornerRadius > 0 || !IsAxisAligned(ctx.Matrix) };
            FillShape(canvas, r, paint);
        }
        if (outline is { Width: > 0 } o && o.Color.Alpha > 0)
        {
            using var paint = new SKPaint { Color = o.Color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = o.Width };
            // A stroke is centred on its path, so moving the path in by half the width keeps the
            // line inside the shape. Width 4 with radius 10 gives an inset of 2 and a path radius
            // of 8, whose outer edge again has radius 10.
            var inset = r;
            inset.Inflate(-o.Width / 2, -o.Width / 2);
            var radius = MathF.Max(0, cornerRadius - o.Width / 2);
            if (radius > 0)
            {
                canvas.DrawRoundRect(inset, radius, radius, paint);
            }
            else
            {
                canvas.DrawRect(inset, paint);
            }
        }
        if (clipped)
        {
            canvas.Restore();
        }
    }

    protected internal override void OnDestroy()
    {
        DisposeTint();
        shadowFilter?.Dispose();
        shadowFilter = null;
    }

    /// <summary>
    /// The references are dropped without Dispose, because two components sharing a filter would
    /// each release it. The null fields make the next draw build new ones.
    /// </summary>
    protected internal override void OnCloned(CloneMap map)
    {
        // the filters are native and owned per component
        tintFilter = null;
        shadowFilter = null;
    }

    private void DrawPicture(SKCanvas canvas, SKImage image, SKRect r)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var tint = Color;
        if (tint.Red != 255 || tint.Green != 255 || tint.Blue != 255)
        {
            // The filter carries the colour at full alpha and the paint carries the alpha; leaving
            // alpha in both would fade the picture twice.
            paint.ColorFilter = TintFilter(tint.WithAlpha(255));
        }
        paint.Color = SKColors.White.WithAlpha(tint.Alpha);
        if (cornerRadius > 0)
        {
            canvas.Save();
            // DrawImage fills a plain rectangle, so rounded corners have to come from a clip.
            canvas.ClipRoundRect(new SKRoundRect(r, cornerRadius), SKClipOperation.Intersect, antialias: true);
            canvas.DrawImage(image, r, DrawContext.Sampling, paint);
            canvas.Restore();
        }
        else
        {
            canvas.DrawImage(image, r, DrawContext.Sampling, paint);
        }
        paint.ColorFilter = null;
    }

    private void DrawGradient(DrawContext ctx, SKRect r, ImageGradient g)
    {
        var canvas = ctx.Canvas;
        // Just the alpha of Color applies to a gradient, not its tint: a stop with alpha 200 under
        // a Color alpha of 128 is drawn at 100.
        var from = Fade(g.From, Color.Alpha / 255f);
        var to = Fade(g.To, Color.Alpha / 255f);
        var scale = DeviceScale(ctx.Matrix);
        var pixelW = (int)MathF.Ceiling(r.Width * scale);
        var pixelH = (int)MathF.Ceiling(r.Height * scale);
        // The area is measured in local units, while the cached image is sized in device pixels,
        // rounded up. A matrix that collapses the rectangle gives zero pixels and takes the direct
        // path.
        if (r.Width * r.Height >= GradientCache.MinCachedArea && pixelW > 0 && pixelH > 0)
        {
            var key = new GradientKey(pixelW, pixelH, r.Width, from, to, g.Direction, cornerRadius);
            var image = ctx.Caches.Gradients.Get(key);
            canvas.DrawImage(image, r, DrawContext.Sampling);
            return;
        }
        using var paint = new SKPaint { IsAntialias = true };
        using var shader = ImageGradient.CreateShader(r, from, to, g.Direction);
        paint.Shader = shader;
        FillShape(canvas, r, paint);
        // The shader is disposed before the paint, as using declarations unwind in reverse, so it
        // is detached first.
        paint.Shader = null;
    }

    private void DrawShadow(SKCanvas canvas, SKRect r, DropShadow s)
    {
        using var paint = new SKPaint { Color = Fade(s.Color, Color.Alpha / 255f), IsAntialias = true };
        if (s.Blur > 0)
        {
            // Rebuilt just when the blur changes, releasing the old filter first; a Blur of 0
            // skips the filter and gives a sharp copy.
            if (shadowFilter is null || shadowFilterBlur != s.Blur)
            {
                shadowFilter?.Dispose();
                shadowFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s.Blur / 2f);
                shadowFilterBlur = s.Blur;
            }
            paint.MaskFilter = shadowFilter;
        }
        var shifted = r;
        shifted.Offset(s.Offset.X, s.Offset.Y);
        FillShape(canvas, shifted, paint);
        paint.MaskFilter = null;
    }

    private void FillShape(SKCanvas canvas, SKRect r, SKPaint paint)
    {
        if (cornerRadius > 0)
        {
            canvas.DrawRoundRect(r, cornerRadius, cornerRadius, paint);
        }
        else
        {
            canvas.DrawRect(r, paint);
        }
    }

    /// <summary>
    /// Keeps one filter, for the last tint asked for. Modulate multiplies the channels, so a tint
    /// of 128 turns a channel of 200 into about 100.
    /// </summary>
    private SKColorFilter TintFilter(SKColor tint)
    {
        if (tintFilter is null || tintFilterColor != tint)
        {
            DisposeTint();
            tintFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
            tintFilterColor = tint;
        }
        return tintFilter;
    }

    private void DisposeTint()
    {
        tintFilter?.Dispose();
        tintFilter = null;
    }

    /// <summary>Device pixels per local unit (the mean of the two axes).</summary>
    private static float DeviceScale(SKMatrix m) => MathF.Sqrt(MathF.Abs(m.ScaleX * m.ScaleY - m.SkewX * m.SkewY));

    /// <summary>
    /// Even a quarter turn counts as not aligned, because it puts its factors in the skew terms.
    /// </summary>
    private static bool IsAxisAligned(SKMatrix m) => m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0;

    /// <summary>
    /// Assigning an equal value leaves Version alone, so caches stay valid. Shadow and outline are
    /// records and compare by content: a new instance with the same values changes nothing.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }
}
