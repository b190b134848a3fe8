/*
 * Paints the wheel from back to front on one PictureSurface: gold disc, coloured wedges, dividers,
 * emoji and labels, rim lights, then the hub. Measures come from WheelGeometry and label positions
 * from WheelLabelLayout, so both must be given the same size and slices. Render computes angles
 * for the wedges and dividers itself, while DrawSlice turns the canvas and draws its slice as if
 * it were at the top.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Artwork;

/// <summary>
/// The prize wheel: equal slices, the first centred at the top and the next ones clockwise, so that turning the
/// picture counter-clockwise by a slice's angle brings that slice under a pointer at the top. A golden rim with
/// lights and a hub in the middle.
/// </summary>
public static class WheelPictureFactory
{
    public const int DefaultSize = 512;

    public static Picture Render(IReadOnlyList<WheelSlice> slices, int size = DefaultSize)
    {
        if (slices.Count < 2)
            throw new ArgumentException("A wheel needs at least two slices.", nameof(slices));

        using var surface = new PictureSurface(size, size);
        var canvas = surface.Canvas;
        var geometry = new WheelGeometry(size, slices.Count);
        var center = geometry.Center;
        var outer = geometry.Outer;
        var rimWidth = geometry.RimWidth;
        var face = geometry.Face;
        var sweep = geometry.Sweep;
        using var paint = new SKPaint { IsAntialias = true };

        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size),
            [new SKColor(0xFFFFE9A0), new SKColor(0xFFE0A020), new SKColor(0xFFFFD35C)], null, SKShaderTileMode.Clamp);
        // The gold disc is drawn whole; the wedges then cover all but its outer ring, which is
        // left as the rim. At size 512 the disc's radius is 255 and the face's about 226.8.
        canvas.DrawCircle(center, outer, paint);
        paint.Shader = null;

        var faceRect = new SKRect(center.X - face, center.Y - face, center.X + face, center.Y + face);
        for (var i = 0; i < slices.Count; i++)
        {
            // Skia measures angles clockwise from three o'clock, so -90 is the top, and half a
            // sweep back centres the slice there. With eight slices the first runs from -112.5° to
            // -67.5° and the second starts at -67.5°.
            var start = -90 + i * sweep - sweep / 2f;
            // Colors[1] is at the centre and Colors[0] at the edge, so each slice needs at least
            // two colours.
            paint.Shader = SKShader.CreateRadialGradient(center, face,
                [ArtColor.Parse(slices[i].Colors[1]), ArtColor.Parse(slices[i].Colors[0])], null, SKShaderTileMode.Clamp);
            using var wedge = new SKPathBuilder();
            wedge.MoveTo(center);
            wedge.ArcTo(faceRect, start, sweep, false);
            wedge.Close();
            using var path = wedge.Detach();
            canvas.DrawPath(path, paint);
        }
        paint.Shader = null;

        using var divider = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = geometry.DividerWidth, Color = SKColors.White.WithAlpha(230) };
        for (var i = 0; i < slices.Count; i++)
        {
            // The same start angle as the wedge's, in radians for the trigonometry, so the lines
            // lie on the slice borders.
            var angle = (-90 + i * sweep - sweep / 2f) * MathF.PI / 180f;
            canvas.DrawLine(center, new SKPoint(center.X + face * MathF.Cos(angle), center.Y + face * MathF.Sin(angle)), divider);
        }
        canvas.DrawCircle(center, face, divider);

        var labels = WheelLabelLayout.Place(slices, size);
        for (var i = 0; i < slices.Count; i++)
            DrawSlice(canvas, slices[i], labels[i], geometry, i * sweep);

        DrawLights(canvas, center, outer - rimWidth / 2f, rimWidth, slices.Count * 2);
        DrawHub(canvas, center, geometry.HubRadius);
        return surface.ToPicture();
    }

    private static void DrawSlice(SKCanvas canvas, WheelSlice slice, WheelLabelPlacement label, WheelGeometry geometry, float clockwiseDegrees)
    {
        var center = geometry.Center;
        canvas.Save();
        // Turning about the wheel's centre lets emoji and label use upright coordinates. Save and
        // Restore keep one slice's turn from adding to the next.
        canvas.RotateDegrees(clockwiseDegrees, center.X, center.Y);
        StickerPainter.Draw(canvas, slice.Emoji, geometry.EmojiSize, new SKPoint(center.X, center.Y - geometry.EmojiRadius), 0);

        // The label is shaped again at the placement's font size, because its offsets hold only
        // for that size.
        using var line = TextShaper.Shape(slice.Label, label.FontSize);
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = label.OutlineWidth, StrokeJoin = SKStrokeJoin.Round, Color = new SKColor(0xFF1B1B2F) };
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var x = center.X + label.LeftOffset;
        var baseline = center.Y - label.BaselineRadius;
        // The stroke straddles the glyph edges, so the fill goes on top to cover its inner half
        // and keep the letters at full weight.
        line.Draw(canvas, x, baseline, outline);
        line.Draw(canvas, x, baseline, fill);
        canvas.Restore();
    }

    private static void DrawLights(SKCanvas canvas, SKPoint center, float radius, float rimWidth, int count)
    {
        using var bulb = new SKPaint { IsAntialias = true };
        for (var i = 0; i < count; i++)
        {
            // Render passes two bulbs per slice, so even ones sit at slice centres and odd ones on
            // the borders: with eight slices they are 22.5° apart.
            var angle = (i * 360f / count - 90) * MathF.PI / 180f;
            var point = new SKPoint(center.X + radius * MathF.Cos(angle), center.Y + radius * MathF.Sin(angle));
            var r = rimWidth * 0.28f;
            var lit = i % 2 == 0 ? new SKColor(0xFFFFFFFF) : new SKColor(0xFFFFF59D);
            bulb.Shader = SKShader.CreateRadialGradient(point, r * 1.6f, [lit, lit.WithAlpha(0)], null, SKShaderTileMode.Clamp);
            canvas.DrawCircle(point, r * 1.6f, bulb);
            // A shader overrides the paint's colour, so it is cleared before the solid bulb is
            // drawn over its glow.
            bulb.Shader = null;
            bulb.Color = lit;
            canvas.DrawCircle(point, r, bulb);
        }
    }

    private static void DrawHub(SKCanvas canvas, SKPoint center, float radius)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = SKColors.Black.WithAlpha(70);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.15f);
        canvas.DrawCircle(center.X, center.Y + radius * 0.1f, radius, paint);
        paint.MaskFilter = null;
        // Paint alpha also scales a shader's output, so the shadow's alpha of 70 must be replaced
        // by opaque white or the hub would be see-through. The star later uses this white once the
        // shader is cleared.
        paint.Color = SKColors.White;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, center.Y - radius), new SKPoint(0, center.Y + radius),
            [new SKColor(0xFFFFF3C4), new SKColor(0xFFE0A020)], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(center, radius, paint);
        paint.Shader = null;
        using var star = Shapes.Star(center.X, center.Y, radius * 0.62f, radius * 0.27f);
        canvas.DrawPath(star, paint);
    }
}
