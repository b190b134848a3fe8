/*
 * Paints small pictures in code with SkiaSharp. Each public method opens a drawing surface of
 * fixed size, layers shapes on it from back to front and hands back the result of ToPicture before
 * the surface is disposed. The two star methods differ only in the colours and shine they pass to
 * the shared star painter. Nothing is cached here, so each call draws again and a caller that
 * needs a picture repeatedly should keep it.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;
using Zanfaro.Game.Artwork;

namespace Zanfaro.Game.Scenes.Kit;

/// <summary>Small pictures drawn once for the screens: the lit and unlit rating star.</summary>
public static class IconPictures
{
    public const int StarSize = 128;

    /// <summary>A plump gold star with a white rim and a shine.</summary>
    public static Picture StarOn() => Star(new SKColor(0xFF, 0xF0, 0x8A), new SKColor(0xFF, 0xA8, 0x00), SKColors.White, 60);

    /// <summary>The same star in pale lilac, for a level not chosen.</summary>
    public static Picture StarOff() => Star(new SKColor(0xDD, 0xD2, 0xF6), new SKColor(0xB4, 0xA2, 0xE2), new SKColor(0xFF, 0xFF, 0xFF, 0xE0), 0);

    public const int EmptyCardSize = 256;

    /// <summary>An empty card place: a faint rounded tile with a light rim and a plus in the middle.</summary>
    public static Picture EmptyCard()
    {
        using var surface = new PictureSurface(EmptyCardSize, EmptyCardSize);
        var canvas = surface.Canvas;
        // Scales a corner of 44 on a 512 tile to this size: 256 * 44 / 512 = 22 pixels.
        const float radius = EmptyCardSize * 44f / 512f;
        // The inset of 3 leaves room for the rim: a stroke 5 wide is centred on the edge, so 2.5
        // pixels of it fall outside the rectangle.
        var rect = new SKRect(3, 3, EmptyCardSize - 3, EmptyCardSize - 3);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, EmptyCardSize),
            [SKColors.White.WithAlpha(70), SKColors.White.WithAlpha(26)], null, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(rect, radius, radius, paint);
        // The shader must go before the rim is drawn, because a paint with a shader takes its
        // colours from that and not from Color.
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 5;
        paint.Color = SKColors.White.WithAlpha(170);
        paint.PathEffect = SKPathEffect.CreateDash([18, 12], 0);
        canvas.DrawRoundRect(rect, radius, radius, paint);
        // Without this reset the plus would be dashed too.
        paint.PathEffect = null;
        paint.StrokeWidth = 10;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.Color = SKColors.White.WithAlpha(120);
        // With c = 128 each arm line runs from 102 to 154, and the round caps add 5 pixels at both
        // ends.
        var c = EmptyCardSize / 2f;
        canvas.DrawLine(c - 26, c, c + 26, c, paint);
        canvas.DrawLine(c, c - 26, c, c + 26, paint);
        return surface.ToPicture();
    }

    public const int RaysSize = 512;

    /// <summary>A sunburst: soft golden rays fading out from the centre, for the won-card display.</summary>
    public static Picture Rays()
    {
        using var surface = new PictureSurface(RaysSize, RaysSize);
        var canvas = surface.Canvas;
        var c = RaysSize / 2f;
        const int rays = 16;
        using var paint = new SKPaint { IsAntialias = true };
        // The gradient reaches zero alpha at radius c, so the rays fade out before the picture's
        // edge and the straight outer ends of the wedges don't show.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c, c), c,
            [new SKColor(0xFF, 0xF0, 0xA0, 0xE0), new SKColor(0xFF, 0xC9, 0x33, 0x90), new SKColor(0xFF, 0x3D, 0x7F, 0x00)],
            [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        for (var i = 0; i < rays; i++)
        {
            // A full turn is cut into 32 equal slices and every second one is filled: each ray is
            // 11.25 degrees wide and starts 22.5 degrees after the last, so ray 1 covers 22.5 to
            // 33.75 degrees.
            var a0 = (i * 2) * MathF.PI / rays;
            var a1 = a0 + MathF.PI / rays;
            using var builder = new SKPathBuilder();
            builder.MoveTo(c, c);
            builder.LineTo(c + c * MathF.Cos(a0), c + c * MathF.Sin(a0));
            builder.LineTo(c + c * MathF.Cos(a1), c + c * MathF.Sin(a1));
            builder.Close();
            using var path = builder.Detach();
            canvas.DrawPath(path, paint);
        }
        // A second glow, 140.8 pixels in radius, is laid over the point where the wedges meet.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(c, c), c * 0.55f,
            [new SKColor(0xFF, 0xF6, 0xC8, 0xD0), new SKColor(0xFF, 0xE0, 0x6A, 0x00)], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(c, c, c * 0.55f, paint);
        return surface.ToPicture();
    }

    /// <summary>The wheel's pointer: a red drop pointing down with a gold rim.</summary>
    public static Picture Pointer()
    {
        const int width = 84;
        const int height = 100;
        using var surface = new PictureSurface(width, height);
        var canvas = surface.Canvas;
        using var builder = new SKPathBuilder();
        // The outline starts at the tip (42, 96), climbs the left side, passes over the round top
        // and returns down the right side to the tip.
        builder.MoveTo(width / 2f, height - 4);
        builder.CubicTo(width * 0.18f, height * 0.55f, 4, height * 0.42f, 4, height * 0.34f);
        // Half an ellipse from (4, 40) over the top to (80, 40); false joins it to the curve
        // before it with a line, so the outline stays one closed contour for both fill and rim.
        builder.ArcTo(new SKRect(4, 4, width - 4, width - 8), 180, 180, false);
        builder.CubicTo(width - 4, height * 0.42f, width * 0.82f, height * 0.55f, width / 2f, height - 4);
        builder.Close();
        using var path = builder.Detach();
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [new SKColor(0xFF, 0x6A, 0x6A), new SKColor(0xD0, 0x10, 0x3A)], null, SKShaderTileMode.Clamp);
        canvas.DrawPath(path, paint);
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6;
        paint.Color = new SKColor(0xFF, 0xD3, 0x5C);
        canvas.DrawPath(path, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = SKColors.White;
        canvas.DrawCircle(width / 2f, width / 2f - 4, 12, paint);
        return surface.ToPicture();
    }

    /// <summary>
    /// Paints in the order shadow, gradient body, rim, gloss, all but the gloss from one path. The
    /// corner effect sits on the paints and not in the path, so the shadow paint needs the same
    /// value of 10 to match the body's rounded silhouette.
    /// </summary>
    private static Picture Star(SKColor top, SKColor bottom, SKColor rim, byte shine)
    {
        using var surface = new PictureSurface(StarSize, StarSize);
        var canvas = surface.Canvas;
        var c = StarSize / 2f;
        using var path = Shapes.Star(c, c + 4, c - 8, (c - 8) * 0.5f);
        using var rounded = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(10) };
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x40, 0x10, 0x60, 0x50), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4), PathEffect = SKPathEffect.CreateCorner(10) };
        // Save and Restore confine the 4 pixel drop to the shadow; otherwise the body and rim
        // would move with it.
        canvas.Save();
        canvas.Translate(0, 4);
        canvas.DrawPath(path, shadow);
        canvas.Restore();
        rounded.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, StarSize - 8), [top, bottom], null, SKShaderTileMode.Clamp);
        canvas.DrawPath(path, rounded);
        rounded.Shader = null;
        rounded.Style = SKPaintStyle.Stroke;
        rounded.StrokeWidth = 6;
        rounded.Color = rim;
        canvas.DrawPath(path, rounded);
        // A shine of 0, as the unlit star passes, leaves the gloss out.
        if (shine > 0)
        {
            using var gloss = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(shine) };
            canvas.DrawOval(new SKRect(c - 22, c - 24, c + 4, c - 6), gloss);
        }
        return surface.ToPicture();
    }
}
