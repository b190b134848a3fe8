using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>
/// Places the slices' amount labels on the wheel: upright in their slice, between the hub and the emoji, in one font
/// size for all, the largest at which every label keeps clear of its slice's dividers (neighbouring labels can then
/// never meet). The picture is drawn from these placements.
/// </summary>
public static class WheelLabelLayout
{
    /// <summary>Largest label size, as a share of the picture's side.</summary>
    private const float LargestSize = 0.07f;

    /// <summary>Smallest label size; below it a label is placed at this size as it comes.</summary>
    private const float SmallestSize = 0.035f;

    /// <summary>Outline width as a share of the font size.</summary>
    private const float OutlineShare = 0.2f;

    public static IReadOnlyList<WheelLabelPlacement> Place(IReadOnlyList<WheelSlice> slices, int size)
    {
        var geometry = new WheelGeometry(size, slices.Count);
        var outer = OuterLimit(slices, geometry);
        var fontSize = FittingSize(slices, geometry, outer);
        var placements = new List<WheelLabelPlacement>(slices.Count);
        for (var i = 0; i < slices.Count; i++)
        {
            using var line = TextShaper.Shape(slices[i].Label, fontSize);
            placements.Add(Placement(geometry, line, fontSize, outer, i * geometry.Sweep));
        }
        return placements;
    }

    private static float FittingSize(IReadOnlyList<WheelSlice> slices, WheelGeometry geometry, float outer)
    {
        var smallest = geometry.Size * SmallestSize;
        for (var fontSize = geometry.Size * LargestSize; fontSize > smallest; fontSize -= 0.5f)
        {
            if (slices.All(s => Fits(s.Label, fontSize, geometry, outer)))
                return fontSize;
        }
        return smallest;
    }

    private static bool Fits(string label, float fontSize, WheelGeometry g, float outer)
    {
        using var line = TextShaper.Shape(label, fontSize);
        var box = Box(line, fontSize * OutlineShare);
        var inner = outer - box.Height;
        if (inner < g.HubRadius + g.Size * 0.02f)
            return false;
        // the inner corners come closest to the dividers
        var half = g.Sweep / 2f * MathF.PI / 180f;
        var clearance = inner * MathF.Sin(half) - box.Width / 2f * MathF.Cos(half);
        return clearance >= g.DividerWidth / 2f + g.Size * 0.012f;
    }

    /// <summary>The labels' outer edge: just inside the lowest reach of the emoji drawn further out.</summary>
    private static float OuterLimit(IReadOnlyList<WheelSlice> slices, WheelGeometry g) =>
        g.EmojiRadius - slices.Max(s => StickerPainter.ReachBelowCentre(s.Emoji, g.EmojiSize)) - g.Size * 0.01f;

    /// <summary>The inked area with its outline, relative to the left end of the baseline.</summary>
    private static SKRect Box(ShapedLine line, float outline)
    {
        var ink = line.InkBounds;
        var half = outline / 2f;
        return new SKRect(ink.Left - half, ink.Top - half, ink.Right + half, ink.Bottom + half);
    }

    private static WheelLabelPlacement Placement(WheelGeometry g, ShapedLine line, float fontSize, float outer, float clockwiseDegrees)
    {
        var outline = fontSize * OutlineShare;
        var box = Box(line, outline);
        var baseline = outer + box.Top;
        var left = -(box.Left + box.Right) / 2f;
        var inner = baseline - box.Bottom;
        var l = left + box.Left;
        var r = left + box.Right;
        SKPoint[] corners =
        [
            g.Turn(l, outer, clockwiseDegrees), g.Turn(r, outer, clockwiseDegrees),
            g.Turn(r, inner, clockwiseDegrees), g.Turn(l, inner, clockwiseDegrees),
        ];
        return new WheelLabelPlacement(fontSize, baseline, left, outline, corners);
    }
}
