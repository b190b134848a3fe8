/*
 * Turns colour texts into SKColor values and shifts colours towards white or black. Parse relies
 * on TryParse and turns its false into a FormatException.
 */
using System.Globalization;
using SkiaSharp;

namespace Zanfaro.Game.Artwork;

/// <summary>Colour texts of the data files ("#RRGGBB" or "#RRGGBBAA").</summary>
public static class ArtColor
{
    public static bool TryParse(string? text, out SKColor color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        // Six digits fill only the low 24 bits, so red starts at bit 16. Eight digits move red up
        // to bit 24 and leave alpha in the lowest byte: "#11223380" gives alpha 0x80.
        color = text.Length == 7
            ? new SKColor((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new SKColor((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public static SKColor Parse(string text) =>
        TryParse(text, out var color) ? color : throw new FormatException($"\"{text}\" is not a colour of the form #RRGGBB.");

    /// <summary>Mixes towards white (amount &gt; 0) or black (amount &lt; 0); amount in −1 … 1.</summary>
    public static SKColor Shade(SKColor color, float amount)
    {
        var target = amount >= 0 ? 255f : 0f;
        var t = Math.Clamp(Math.Abs(amount), 0f, 1f);
        // Moves one channel the fraction t of the way to target: 100 at amount 0.4 becomes 100 +
        // 155 × 0.4 = 162.
        byte Mix(byte c) => (byte)MathF.Round(c + (target - c) * t);
        return new SKColor(Mix(color.Red), Mix(color.Green), Mix(color.Blue), color.Alpha);
    }
}
