/*
 * Builds closed outlines by moving to the first point and drawing lines to the rest; the caller
 * owns the returned path and disposes it.
 */
using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>Paths the pictures are built from.</summary>
public static class Shapes
{
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDegrees = 0)
    {
        using var builder = new SKPathBuilder();
        // Angles grow clockwise because y points down, so -90 puts the first tip straight up at
        // zero rotation.
        var start = (rotationDegrees - 90) * MathF.PI / 180f;
        for (var i = 0; i < points * 2; i++)
        {
            // Even steps are tips and odd ones notches: with five points a step is 36°, so tips
            // fall at -90°, -18°, 54° and so on.
            var radius = i % 2 == 0 ? outer : inner;
            var angle = start + i * MathF.PI / points;
            var point = new SKPoint(cx + radius * MathF.Cos(angle), cy + radius * MathF.Sin(angle));
            if (i == 0)
                builder.MoveTo(point);
            else
                builder.LineTo(point);
        }
        builder.Close();
        return builder.Detach();
    }

    public static SKPath Polygon(ReadOnlySpan<SKPoint> points)
    {
        using var builder = new SKPathBuilder();
        for (var i = 0; i < points.Length; i++)
        {
            if (i == 0)
                builder.MoveTo(points[i]);
            else
                builder.LineTo(points[i]);
        }
        builder.Close();
        return builder.Detach();
    }
}
