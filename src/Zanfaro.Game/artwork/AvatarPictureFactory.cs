/*
 * Paints a round avatar into an off-screen surface and returns it as a picture. Render checks the
 * recipe and parses both colours before it creates the surface, then paints from back to front:
 * white disc, gradient disc, highlight, ring and emoji. The white stays visible as the rim because
 * the coloured disc is smaller.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Artwork;

/// <summary>A round avatar: a disc in two colours with a white rim and the emoji in the middle.</summary>
public static class AvatarPictureFactory
{
    public const int DefaultSize = 256;

    public static Picture Render(AvatarRecipe recipe, int size = DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (recipe.Colors.Length != 2)
            throw new ArgumentException("An avatar needs two colours.", nameof(recipe));
        var start = ArtColor.Parse(recipe.Colors[0]);
        var end = ArtColor.Parse(recipe.Colors[1]);

        using var surface = new PictureSurface(size, size);
        var canvas = surface.Canvas;
        var center = new SKPoint(size / 2f, size / 2f);
        var radius = size / 2f;
        var rim = size * 0.05f;

        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = SKColors.White;
        // The half pixel keeps the antialiased edge of the disc inside the surface.
        canvas.DrawCircle(center, radius - 0.5f, paint);

        // At size 256 the radius is 128 and the rim 12.8, which leaves a disc radius of 115.2.
        var discRadius = radius - rim;
        paint.Shader = SKShader.CreateLinearGradient(
            new SKPoint(center.X - discRadius, center.Y - discRadius), new SKPoint(center.X + discRadius, center.Y + discRadius),
            [start, end], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(center, discRadius, paint);

        // Highlight towards the upper left and a faint ring inside the rim.
        paint.Shader = SKShader.CreateRadialGradient(
            new SKPoint(center.X - discRadius * 0.35f, center.Y - discRadius * 0.45f), discRadius * 1.1f,
            [SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        canvas.DrawCircle(center, discRadius, paint);
        // While a shader is set it supplies the colours, so it has to go before the ring's own
        // colour can show.
        paint.Shader = null;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = size * 0.012f;
        paint.Color = ArtColor.Shade(end, -0.35f).WithAlpha(120);
        // A stroke lies half on each side of its path; moving the path in by half the width keeps
        // the ring off the white rim.
        canvas.DrawCircle(center, discRadius - paint.StrokeWidth / 2f, paint);

        canvas.Save();
        // A corner radius of half the side makes this rectangle a circle, which keeps the emoji
        // and its blurred shadow off the rim.
        canvas.ClipRoundRect(new SKRoundRect(new SKRect(center.X - discRadius, center.Y - discRadius, center.X + discRadius, center.Y + discRadius), discRadius), antialias: true);
        DrawEmoji(canvas, recipe.Emoji, size * 0.56f, new SKPoint(center.X, center.Y + size * 0.02f));
        canvas.Restore();

        return surface.ToPicture();
    }

    private static void DrawEmoji(SKCanvas canvas, string emoji, float size, SKPoint center)
    {
        using var line = TextShaper.ShapeEmoji(emoji, size);
        var x = center.X - line.Width / 2f;
        // Centres the span from ascent to descent, with y growing downwards: ascent 100 and
        // descent 20 put the baseline 40 below the centre, so the span runs from −60 to +60.
        var baseline = center.Y + (line.Ascent - line.Descent) / 2f;
        using var shadow = new SKPaint { IsAntialias = true };
        // SrcIn keeps the emoji's coverage but replaces its colours with translucent black, so
        // even a colour glyph casts a dark silhouette.
        shadow.ColorFilter = SKColorFilter.CreateBlendMode(SKColors.Black.WithAlpha(80), SKBlendMode.SrcIn);
        shadow.ImageFilter = SKImageFilter.CreateBlur(size * 0.04f, size * 0.04f);
        line.Draw(canvas, x, baseline + size * 0.05f, shadow);
        using var plain = new SKPaint { IsAntialias = true };
        line.Draw(canvas, x, baseline, plain);
    }
}
