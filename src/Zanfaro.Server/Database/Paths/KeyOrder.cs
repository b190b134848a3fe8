/*
 * Sorts child keys so that numeric keys follow their value instead of their text: "9" comes before
 * "10", and both come before "007" and "a". Compare classifies both keys with TryParseCanonicalInt
 * and falls back to ordinal text when neither is an integer.
 */
using System.Globalization;

namespace Zanfaro.Server.Database.Paths;

/// <summary>
/// Key order: keys that are 32-bit integers in canonical decimal first, numerically; then
/// every other key by UTF-16 code unit.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static KeyOrder Instance { get; } = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        if (x is null || y is null)
        {
            return x is null ? -1 : 1;
        }
        var xIsInt = TryParseCanonicalInt(x, out var xInt);
        var yIsInt = TryParseCanonicalInt(y, out var yInt);
        if (xIsInt && yIsInt)
        {
            return xInt.CompareTo(yInt);
        }
        if (xIsInt != yIsInt)
        {
            return xIsInt ? -1 : 1;
        }
        return string.CompareOrdinal(x, y);
    }

    /// <summary>True for "0", "17", "-5" within 32 bits; false for "007", "-0", "+1", "1.0".</summary>
    public static bool TryParseCanonicalInt(string key, out int value)
    {
        value = 0;
        // Eleven characters are enough for the longest 32-bit value, "-2147483648".
        if (key.Length == 0 || key.Length > 11)
        {
            return false;
        }
        var start = key[0] == '-' ? 1 : 0;
        // Refuses a lone "-", leading zeros as in "007" or "-05", and "-0", so that two different
        // keys never share one number.
        if (start == key.Length || (key[start] == '0' && key.Length > start + 1) || (start == 1 && key == "-0"))
        {
            return false;
        }
        for (var i = start; i < key.Length; i++)
        {
            if (key[i] is < '0' or > '9')
            {
                return false;
            }
        }
        // Digits alone can still overflow: "2147483648" fails here and is ordered as text.
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
