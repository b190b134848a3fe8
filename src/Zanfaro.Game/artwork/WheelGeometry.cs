using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>The measures of a wheel picture of a given size and slice count, in picture pixels.</summary>
public readonly record struct WheelGeometry(int Size, int Slices)
{
    public SKPoint Center => new(Size / 2f, Size / 2f);

    public float Outer => Size / 2f - 1;

    public float RimWidth => Size * 0.055f;

    /// <summary>Radius of the coloured face inside the rim.</summary>
    public float Face => Outer - RimWidth;

    public float Sweep => 360f / Slices;

    public float HubRadius => Size * 0.1f;

    public float EmojiSize => Size * 0.1f;

    public float EmojiRadius => Face * 0.76f;

    public float DividerWidth => Size * 0.008f;

    /// <summary>
    /// A point given in a slice's own frame (across its centre line, and out from the centre) turned clockwise with
    /// the slice into picture pixels.
    /// </summary>
    public SKPoint Turn(float across, float outward, float clockwiseDegrees)
    {
        var a = clockwiseDegrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(a);
        var dx = across;
        var dy = -outward;
        return new SKPoint(Center.X + dx * cos - dy * sin, Center.Y + dx * sin + dy * cos);
    }
}
