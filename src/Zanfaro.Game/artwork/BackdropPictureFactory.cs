/*
 * Paints the two full-screen backgrounds, each into its own surface, strictly from back to front.
 * RenderTable lays confetti, tabletop, lattice and rim over a radial gradient; RenderMenu lays
 * rays, light circles and sparkles over a diagonal one. Both finish with Vignette, which darkens
 * whatever is already on the canvas. Positions come from fixed seeds and most lengths are
 * fractions of the width or height, so the composition stays the same from call to call and
 * follows the requested size.
 */
using SkiaSharp;
using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Artwork;

/// <summary>Full-screen backgrounds (portrait 720×1280 by default): the match table and the menus.</summary>
public static class BackdropPictureFactory
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    /// <summary>A purple party table: felt with sparse confetti, a lit oval tabletop with a golden rim, dark corners.</summary>
    public static Picture RenderTable(int width = DefaultWidth, int height = DefaultHeight)
    {
        using var surface = new PictureSurface(width, height);
        var canvas = surface.Canvas;
        var area = new SKRect(0, 0, width, height);
        using var paint = new SKPaint { IsAntialias = true };

        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(width / 2f, height * 0.45f), height * 0.75f,
            [new SKColor(0xFF4A2FA8), new SKColor(0xFF241259), new SKColor(0xFF120A30)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
        paint.Shader = null;

        // Comes before the tabletop, whose opaque oval then hides the pieces that fall under it.
        Confetti(canvas, area, 110, 70, seed: 11);

        // Wider than the screen on purpose of the geometry: at 720×1280 the oval runs from x −72
        // to 792 and y 384 to about 1101, so its left and right ends are cut off by the picture's
        // edge.
        var table = new SKRect(width * -0.1f, height * 0.3f, width * 1.1f, height * 0.86f);
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(table.MidX, table.MidY - table.Height * 0.1f), table.Width * 0.6f,
            [new SKColor(0xFF2BB673), new SKColor(0xFF12804E), new SKColor(0xFF0A5234)], [0, 0.65f, 1], SKShaderTileMode.Clamp);
        canvas.DrawOval(table, paint);
        paint.Shader = null;
        // The lattice goes under the golden rim, whose stroke then covers the lattice's clipped
        // edge.
        Felt(canvas, table);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width * 0.025f;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, table.Top), new SKPoint(0, table.Bottom),
            [new SKColor(0xFFFFE08A), new SKColor(0xFFC8902B), new SKColor(0xFFFFD36B)], null, SKShaderTileMode.Clamp);
        canvas.DrawOval(table, paint);
        paint.Shader = null;
        paint.StrokeWidth = width * 0.006f;
        paint.Color = SKColors.White.WithAlpha(50);
        // At width 720 the rim is 18 wide and reaches 9 inwards, while this thin line sits 25.2
        // in, so a strip of felt stays visible between them.
        canvas.DrawOval(Inset(table, width * 0.035f), paint);
        paint.Style = SKPaintStyle.Fill;

        Vignette(canvas, area, 150);
        return surface.ToPicture();
    }

    /// <summary>A bright menu background: a pink-violet-teal gradient, soft light circles, sparkles and rays.</summary>
    public static Picture RenderMenu(int width = DefaultWidth, int height = DefaultHeight)
    {
        using var surface = new PictureSurface(width, height);
        var canvas = surface.Canvas;
        var area = new SKRect(0, 0, width, height);
        using var paint = new SKPaint { IsAntialias = true };

        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
            [new SKColor(0xFFFF6A88), new SKColor(0xFF8A4FFF), new SKColor(0xFF2CC5D8)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);

        // Rays from above the screen.
        var origin = new SKPoint(width / 2f, -height * 0.1f);
        // The background gradient would otherwise go on colouring the rays in place of the
        // translucent white set next.
        paint.Shader = null;
        paint.Color = SKColors.White.WithAlpha(22);
        const int rays = 14;
        for (var i = 0; i < rays; i++)
        {
            // With y pointing down, angles between 0 and π aim into the screen. The fan starts at
            // 18° and gives each of the 14 rays a slot of about 10.3°; a1 ends the ray halfway
            // through its slot, which leaves an equal gap.
            var a0 = MathF.PI * (0.1f + 0.8f * i / rays);
            var a1 = a0 + MathF.PI * 0.8f / rays / 2f;
            // Long enough to pass the bottom corners: at 720×1280 the reach is 2048, while those
            // corners lie about 1453 from the origin.
            var reach = height * 1.6f;
            using var ray = Shapes.Polygon([
                origin,
                new SKPoint(origin.X + reach * MathF.Cos(a0), origin.Y + reach * MathF.Sin(a0)),
                new SKPoint(origin.X + reach * MathF.Cos(a1), origin.Y + reach * MathF.Sin(a1)),
            ]);
            canvas.DrawPath(ray, paint);
        }

        // One generator with a fixed seed serves both the circles and the sparkles, so adding,
        // removing or reordering a draw in the first loop also moves everything in the second.
        var random = new Random(23);
        for (var i = 0; i < 16; i++)
        {
            var center = new SKPoint((float)random.NextDouble() * width, (float)random.NextDouble() * height);
            // Between 5% and 23% of the width, which is 36 to about 166 pixels at 720.
            var radius = width * (0.05f + 0.18f * (float)random.NextDouble());
            paint.Shader = SKShader.CreateRadialGradient(center, radius,
                [SKColors.White.WithAlpha(95), SKColors.White.WithAlpha(0)], null, SKShaderTileMode.Clamp);
            canvas.DrawCircle(center, radius, paint);
        }
        paint.Shader = null;

        for (var i = 0; i < 40; i++)
        {
            var x = (float)random.NextDouble() * width;
            var y = (float)random.NextDouble() * height;
            var r = width * (0.006f + 0.014f * (float)random.NextDouble());
            // Next(120) stops at 119, so the alpha lies between 110 and 229 and the sum fits in a
            // byte.
            paint.Color = SKColors.White.WithAlpha((byte)(110 + random.Next(120)));
            using var sparkle = Shapes.Star(x, y, r * 2.2f, r * 0.45f, 4);
            canvas.DrawPath(sparkle, paint);
        }

        Vignette(canvas, area, 90);
        return surface.ToPicture();
    }

    /// <summary>
    /// Scatters small rounded strips over the area. The seed fixes the sequence of x, y, tint and
    /// angle, so the order of these draws is part of the look.
    /// </summary>
    private static void Confetti(SKCanvas canvas, SKRect area, int count, byte alpha, int seed)
    {
        var random = new Random(seed);
        SKColor[] tints = [new(0xFFFFD54F), new(0xFFFF4081), new(0xFF40C4FF), new(0xFF69F0AE), SKColors.White];
        using var piece = new SKPaint { IsAntialias = true };
        // Piece sizes are given for a width of 720; at 1440 the unit is 2 and each strip becomes
        // 32 × 12.
        var unit = area.Width / 720f;
        for (var i = 0; i < count; i++)
        {
            var x = area.Left + (float)random.NextDouble() * area.Width;
            var y = area.Top + (float)random.NextDouble() * area.Height;
            piece.Color = tints[random.Next(tints.Length)].WithAlpha(alpha);
            canvas.Save();
            // Turns the strip about its own centre. Without the Save and Restore around it, the
            // rotations would add up and carry later pieces away from their positions.
            canvas.RotateDegrees((float)random.NextDouble() * 360, x, y);
            canvas.DrawRoundRect(x - 8 * unit, y - 3 * unit, 16 * unit, 6 * unit, 2 * unit, 2 * unit, piece);
            canvas.Restore();
        }
    }

    /// <summary>A fine diamond lattice inside the tabletop, like the weave of felt.</summary>
    private static void Felt(SKCanvas canvas, SKRect table)
    {
        canvas.Save();
        using var oval = new SKPathBuilder();
        oval.AddOval(table);
        using var clip = oval.Detach();
        // The lines below span the oval's whole bounding box, so this clip is what keeps them on
        // the tabletop; the Restore at the end lifts it again for the caller.
        canvas.ClipPath(clip, antialias: true);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.White.WithAlpha(12) };
        var step = table.Width / 40f;
        // Each line leans sideways by the table's full height, so the loop starts one height to
        // the left; starting at table.Left would leave a corner of the box without lines in one
        // direction.
        for (var x = table.Left - table.Height; x < table.Right + table.Height; x += step)
        {
            canvas.DrawLine(x, table.Top, x + table.Height, table.Bottom, line);
            canvas.DrawLine(x, table.Bottom, x + table.Height, table.Top, line);
        }
        canvas.Restore();
    }

    private static void Vignette(SKCanvas canvas, SKRect area, byte alpha)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The two clear stops keep the middle untouched. At 720×1280 the radius is 960, so
        // darkening starts 528 pixels from the centre, and the corners, about 734 away, reach
        // roughly 48% of alpha: about 72 when alpha is 150.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(area.MidX, area.MidY), MathF.Max(area.Width, area.Height) * 0.75f,
            [SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(alpha)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRect(area, paint);
    }

    private static SKRect Inset(SKRect rect, float by) => new(rect.Left + by, rect.Top + by, rect.Right - by, rect.Bottom - by);
}
