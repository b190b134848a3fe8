using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>Places the slices' amount labels on the wheel (the same geometry the picture is drawn with).</summary>
public static class WheelLabelLayout
{
    public static IReadOnlyList<WheelLabelPlacement> Place(IReadOnlyList<WheelSlice> slices, int size)
    {
        var geometry = new WheelGeometry(size, slices.Count);
        var placements = new List<WheelLabelPlacement>(slices.Count);
        var fontSize = size * 0.07f;
        var outline = size * 0.014f;
        for (var i = 0; i < slices.Count; i++)
        {
            using var line = TextShaper.Shape(slices[i].Label, fontSize);
            var baseline = geometry.Face * 0.42f;
            var left = -line.Width / 2f;
            placements.Add(new WheelLabelPlacement(fontSize, baseline, left, outline, Corners(geometry, line, baseline, left, outline, i * geometry.Sweep)));
        }
        return placements;
    }

    private static SKPoint[] Corners(WheelGeometry g, ShapedLine line, float baseline, float left, float outline, float clockwiseDegrees)
    {
        var ink = line.InkBounds;
        var half = outline / 2f;
        var l = left + ink.Left - half;
        var r = left + ink.Right + half;
        var outer = baseline - ink.Top + half;
        var inner = baseline - ink.Bottom - half;
        return [g.Turn(l, outer, clockwiseDegrees), g.Turn(r, outer, clockwiseDegrees), g.Turn(r, inner, clockwiseDegrees), g.Turn(l, inner, clockwiseDegrees)];
    }
}
