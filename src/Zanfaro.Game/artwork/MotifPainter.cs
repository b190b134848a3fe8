/*
 * Draws one of ten patterns over a card's background. Paint creates the seeded generator and a
 * shared translucent white fill, then hands them to the method for the motif; the regular patterns
 * take no generator and look the same for every seed. Methods that need strokes or other colours
 * create paints of their own and leave the shared one unchanged. Shapes run past the area and no
 * clip is set here, so the caller's clip decides where the pattern ends.
 */
using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>Draws a card motif in translucent white over its background; random placement comes from the seed.</summary>
public static class MotifPainter
{
    public static void Paint(SKCanvas canvas, MemeMotif motif, SKRect area, int seed)
    {
        // The same seed repeats the same placement only while the motif draws its random numbers
        // in the same order and number.
        var random = new Random(seed);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(46) };
        // A value outside the named motifs matches no case and draws nothing.
        switch (motif)
        {
            case MemeMotif.Burst: Burst(canvas, area, paint, random); break;
            case MemeMotif.Dots: Dots(canvas, area, paint); break;
            case MemeMotif.Stripes: Stripes(canvas, area, paint); break;
            case MemeMotif.Waves: Waves(canvas, area, paint); break;
            case MemeMotif.Zigzag: Zigzag(canvas, area, paint); break;
            case MemeMotif.Confetti: Confetti(canvas, area, random); break;
            case MemeMotif.Checker: Checker(canvas, area, paint); break;
            case MemeMotif.Bubbles: Bubbles(canvas, area, paint, random); break;
            case MemeMotif.Stars: Stars(canvas, area, paint, random); break;
            case MemeMotif.Rings: Rings(canvas, area, paint); break;
        }
    }

    private static void Burst(SKCanvas canvas, SKRect area, SKPaint paint, Random random)
    {
        const int rays = 18;
        var center = new SKPoint(area.MidX, area.Top + area.Height * 0.42f);
        var reach = area.Width * 1.2f;
        // Turns the whole fan by up to 10°, half of the 20° from one ray to the next.
        var turn = (float)random.NextDouble() * MathF.PI / rays;
        for (var i = 0; i < rays; i++)
        {
            // Each of the 18 rays fills 10° of its 20° slot, so rays and gaps alternate evenly
            // around the full circle.
            var a0 = turn + i * 2 * MathF.PI / rays;
            var a1 = a0 + MathF.PI / rays;
            using var path = Shapes.Polygon([
                center,
                new SKPoint(center.X + reach * MathF.Cos(a0), center.Y + reach * MathF.Sin(a0)),
                new SKPoint(center.X + reach * MathF.Cos(a1), center.Y + reach * MathF.Sin(a1)),
            ]);
            canvas.DrawPath(path, paint);
        }
    }

    private static void Dots(SKCanvas canvas, SKRect area, SKPaint paint)
    {
        const float step = 34;
        var row = 0;
        // Rows lie 0.866 (the sine of 60°) of a step apart and odd rows shift by half a step,
        // which puts neighbouring dots 34 apart in every direction: √(17² + 29.4²) ≈ 34.
        for (var y = area.Top + step / 2; y < area.Bottom + step; y += step * 0.866f, row++)
        {
            var shift = row % 2 == 0 ? 0 : step / 2;
            for (var x = area.Left + shift; x < area.Right + step; x += step)
            {
                // Halftone: dots grow towards the lower right.
                var t = ((x - area.Left) / area.Width + (y - area.Top) / area.Height) / 2f;
                // t runs from about 0 at the upper left to about 1 at the lower right, so the
                // radius grows from 3 to about 12. That is less than half the spacing, so dots
                // never touch.
                canvas.DrawCircle(x, y, 3 + 9 * t, paint);
            }
        }
    }

    private static void Stripes(SKCanvas canvas, SKRect area, SKPaint paint)
    {
        const float width = 26;
        canvas.Save();
        canvas.RotateDegrees(-35, area.MidX, area.MidY);
        var reach = area.Width * 1.5f;
        // Bars 26 wide repeat every 62.4. On a square area they reach 1.5 widths from the centre,
        // and the corners are only about 0.71 away, so the tilt leaves no corner bare.
        for (var x = area.MidX - reach; x < area.MidX + reach; x += width * 2.4f)
            canvas.DrawRect(x, area.MidY - reach, width, reach * 2, paint);
        canvas.Restore();
    }

    private static void Waves(SKCanvas canvas, SKRect area, SKPaint paint)
    {
        using var stroke = new SKPaint { IsAntialias = true, Color = paint.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
        for (var y = area.Top + 20; y < area.Bottom + 40; y += 46)
        {
            using var builder = new SKPathBuilder();
            for (var x = area.Left - 10; x <= area.Right + 10; x += 6)
            {
                // The sine makes two full waves across the area, 12 up and down. The y term shifts
                // the phase by 46 × 0.05 = 2.3 radians per row, so crests of neighbouring rows do
                // not line up.
                var point = new SKPoint(x, y + 12 * MathF.Sin((x - area.Left) / area.Width * 4 * MathF.PI + y * 0.05f));
                if (x == area.Left - 10)
                    builder.MoveTo(point);
                else
                    builder.LineTo(point);
            }
            using var path = builder.Detach();
            canvas.DrawPath(path, stroke);
        }
    }

    private static void Zigzag(SKCanvas canvas, SKRect area, SKPaint paint)
    {
        // Miter joins keep the tips of the teeth pointed.
        using var stroke = new SKPaint { IsAntialias = true, Color = paint.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 13, StrokeJoin = SKStrokeJoin.Miter };
        const float tooth = 28;
        for (var y = area.Top + 10; y < area.Bottom + 40; y += 52)
        {
            using var builder = new SKPathBuilder();
            // Starts one tooth left of the area at middle height, so the line's open end lies
            // outside. From there the points alternate 16.8 above and below y.
            builder.MoveTo(area.Left - tooth, y);
            var up = true;
            for (var x = area.Left; x <= area.Right + tooth; x += tooth, up = !up)
                builder.LineTo(x, up ? y - tooth * 0.6f : y + tooth * 0.6f);
            using var path = builder.Detach();
            canvas.DrawPath(path, stroke);
        }
    }

    private static void Confetti(SKCanvas canvas, SKRect area, Random random)
    {
        SKColor[] tints = [SKColors.White.WithAlpha(120), new SKColor(0xFFFFEB3B).WithAlpha(150), new SKColor(0xFF00E5FF).WithAlpha(130), new SKColor(0xFFFF4081).WithAlpha(130)];
        using var piece = new SKPaint { IsAntialias = true };
        for (var i = 0; i < 70; i++)
        {
            var x = area.Left + (float)random.NextDouble() * area.Width;
            var y = area.Top + (float)random.NextDouble() * area.Height;
            piece.Color = tints[random.Next(tints.Length)];
            // Save and Restore confine each rotation to its own piece; otherwise the turns would
            // accumulate.
            canvas.Save();
            canvas.RotateDegrees((float)random.NextDouble() * 360, x, y);
            // One piece in three on average is a dot. Both branches draw exactly one more random
            // number, so the choice of shape does not shift the sequence for later pieces.
            if (random.Next(3) == 0)
                canvas.DrawCircle(x, y, 5 + (float)random.NextDouble() * 4, piece);
            else
                canvas.DrawRoundRect(x - 9, y - 4, 18 + (float)random.NextDouble() * 8, 8, 2, 2, piece);
            canvas.Restore();
        }
    }

    private static void Checker(SKCanvas canvas, SKRect area, SKPaint paint)
    {
        const float cell = 42;
        canvas.Save();
        canvas.RotateDegrees(18, area.MidX, area.MidY);
        // Reaches a full width from the centre each way, so a square area stays covered to its
        // corners after the 18° turn.
        var reach = area.Width;
        var row = 0;
        for (var y = area.MidY - reach; y < area.MidY + reach; y += cell, row++)
        {
            // Odd rows start one cell further right, and the inner loop skips every other cell;
            // together they give the chessboard pattern.
            var column = row % 2;
            for (var x = area.MidX - reach + column * cell; x < area.MidX + reach; x += cell * 2)
                canvas.DrawRect(x, y, cell, cell, paint);
        }
        canvas.Restore();
    }

    private static void Bubbles(SKCanvas canvas, SKRect area, SKPaint paint, Random random)
    {
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = SKColors.White.WithAlpha(110) };
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150) };
        for (var i = 0; i < 22; i++)
        {
            // Radii lie between 10 and 52, and only the centre is kept inside the area, so bubbles
            // may cross its edge.
            var r = 10 + (float)random.NextDouble() * 42;
            var x = area.Left + (float)random.NextDouble() * area.Width;
            var y = area.Top + (float)random.NextDouble() * area.Height;
            canvas.DrawCircle(x, y, r, paint);
            canvas.DrawCircle(x, y, r, ring);
            // The highlight sits up and to the left, about 0.57 r from the centre; with its own
            // radius of 0.18 r it stays within the bubble.
            canvas.DrawCircle(x - r * 0.4f, y - r * 0.4f, r * 0.18f, shine);
        }
    }

    private static void Stars(SKCanvas canvas, SKRect area, SKPaint paint, Random random)
    {
        using var twinkle = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120) };
        for (var i = 0; i < 34; i++)
        {
            var x = area.Left + (float)random.NextDouble() * area.Width;
            var y = area.Top + (float)random.NextDouble() * area.Height;
            var r = 6 + (float)random.NextDouble() * 16;
            using var star = Shapes.Star(x, y, r, r * 0.45f, 5, (float)random.NextDouble() * 72);
            // Every third star, starting with the first, uses the brighter paint with alpha 120
            // instead of 46: 12 of the 34.
            canvas.DrawPath(star, i % 3 == 0 ? twinkle : paint);
        }
    }

    private static void Rings(SKCanvas canvas, SKRect area, SKPaint paint)
    {
        using var stroke = new SKPaint { IsAntialias = true, Color = paint.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 18 };
        var center = new SKPoint(area.MidX, area.Top + area.Height * 0.42f);
        // Radii go 40, 84, 128 and so on; with a stroke of 18 this leaves 26 clear between rings.
        for (var r = 40f; r < area.Width; r += 44)
            canvas.DrawCircle(center, r, stroke);
    }
}
