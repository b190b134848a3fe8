/*
 * Compares keys and values of the tree so that children can be sorted the way the database sorts
 * them. CompareKeys first asks IsIntKey whether each key counts as an integer, and CompareValues
 * first compares type ranks and looks at contents only within one rank. The class holds no
 * changing state.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>
/// The database's orders. Keys: 32-bit integers in canonical decimal first, numerically, then
/// the rest by UTF-16 code unit. Values: null, false, true, numbers, strings, objects.
/// </summary>
internal static class TreeOrder
{
    public static readonly Comparer<string> Keys = Comparer<string>.Create(CompareKeys);

    /// <summary>
    /// Integer keys sort by number and ahead of the others: "-5", "2", "10", then "007" and "a".
    /// Null sorts before any key.
    /// </summary>
    public static int CompareKeys(string? a, string? b)
    {
        if (a is null || b is null)
        {
            return a is null ? (b is null ? 0 : -1) : 1;
        }
        var aInt = IsIntKey(a, out var x);
        var bInt = IsIntKey(b, out var y);
        if (aInt && bInt)
        {
            return x.CompareTo(y);
        }
        if (aInt != bInt)
        {
            return aInt ? -1 : 1;
        }
        return string.CompareOrdinal(a, b);
    }

    private static bool IsIntKey(string key, out int value)
    {
        value = 0;
        // The longest 32-bit integer, "-2147483648", has 11 characters. "-0" needs its own test
        // because the leading-zero check below lets a single zero digit through.
        if (key.Length is 0 or > 11 || key == "-0")
        {
            return false;
        }
        var start = key[0] == '-' ? 1 : 0;
        if (start == key.Length || (key[start] == '0' && key.Length > start + 1))
        {
            return false;
        }
        for (var i = start; i < key.Length; i++)
        {
            if (!char.IsAsciiDigit(key[i]))
            {
                return false;
            }
        }
        // Digits alone are not enough: "2147483648" passes the loop but overflows here, so it is
        // ordered as text.
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// False and true have ranks of their own, so comparing ranks already orders them. Arrays share
    /// the rank of objects.
    /// </summary>
    public static int Rank(JsonNode? node) => node switch
    {
        null => 0,
        JsonObject => 5,
        JsonValue value => value.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 5,
    };

    /// <summary>
    /// The node must be a number. One built in code may hold a long or another type and not answer
    /// as double, so long is tried next and the JSON text last.
    /// </summary>
    public static double Number(JsonNode node)
    {
        var value = (JsonValue)node;
        if (value.TryGetValue<double>(out var number))
        {
            return number;
        }
        return value.TryGetValue<long>(out var whole) ? whole : double.Parse(value.ToJsonString(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Two objects compare as 0 whatever they contain, so a caller that needs a strict order must
    /// break the tie itself.
    /// </summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        var rank = Rank(a).CompareTo(Rank(b));
        if (rank != 0)
        {
            return rank;
        }
        return Rank(a) switch
        {
            3 => Number(a!).CompareTo(Number(b!)),
            4 => string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>()),
            _ => 0,
        };
    }
}
