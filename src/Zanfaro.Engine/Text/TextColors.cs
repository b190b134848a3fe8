/*
 * Reads the colour value of a rich text tag: TryParse trims it, removes one matching pair of
 * quotes, then looks up a name without regard to case or, after '#', parses hex digits whose count
 * decides the channels.
 */
using System.Globalization;
using SkiaSharp;

namespace Zanfaro.Engine.Text;

/// <summary>Colour values of the rich text tags: #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
public static class TextColors
{
    private static readonly Dictionary<string, SKColor> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new SKColor(0, 0, 0),
        ["white"] = new SKColor(255, 255, 255),
        ["red"] = new SKColor(255, 0, 0),
        ["green"] = new SKColor(0, 128, 0),
        ["lime"] = new SKColor(0, 255, 0),
        ["blue"] = new SKColor(0, 0, 255),
        ["yellow"] = new SKColor(255, 255, 0),
        ["orange"] = new SKColor(255, 165, 0),
        ["purple"] = new SKColor(128, 0, 128),
        ["cyan"] = new SKColor(0, 255, 255),
        ["magenta"] = new SKColor(255, 0, 255),
        ["grey"] = new SKColor(128, 128, 128),
        ["gray"] = new SKColor(128, 128, 128),
        ["brown"] = new SKColor(165, 42, 42),
    };

    public static bool TryParse(string value, out SKColor color)
    {
        color = default;
        var v = value.Trim();
        // The length test keeps a lone quote from pairing with itself, where the slice would
        // throw.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
        {
            v = v[1..^1];
        }
        if (v.Length == 0)
        {
            return false;
        }
        if (v[0] != '#')
        {
            return Named.TryGetValue(v, out color);
        }
        var hex = v[1..];
        // AllowHexSpecifier by itself admits no sign, spaces or 0x prefix, and a bare '#' fails
        // here too. Digit counts such as 5 parse but fall to the default case.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n))
        {
            return false;
        }
        switch (hex.Length)
        {
            case 3:
                // "#f80" gives n = 0xF80, so the digits F, 8, 0 become 255, 136, 0.
                color = new SKColor(Nibble(n >> 8), Nibble(n >> 4), Nibble(n));
                return true;
            case 4:
                color = new SKColor(Nibble(n >> 12), Nibble(n >> 8), Nibble(n >> 4), Nibble(n));
                return true;
            case 6:
                color = new SKColor((byte)(n >> 16), (byte)(n >> 8), (byte)n);
                return true;
            case 8:
                // Alpha comes last in the text, matching the constructor's argument order.
                color = new SKColor((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Doubles the lowest hex digit, since 17 is 0x11: 0xA becomes 0xAA (170). The mask drops the
    /// higher digits.
    /// </summary>
    private static byte Nibble(uint n) => (byte)((n & 0xF) * 17);
}
