/*
 * Converts in both directions between .NET objects and the JSON nodes of the tree. ToJson picks a
 * case by runtime type and recurses through dictionaries and sequences, while ToValue recurses
 * through objects and lets AsList decide whether one is really a list. The two are not exact
 * inverses: an int comes back as a long, and an enum as its name.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>Plain .NET values to and from tree JSON.</summary>
internal static class ValueConverter
{
    /// <summary>
    /// The order of cases matters. Strings, nodes and dictionaries are also enumerable, so they
    /// must match before IEnumerable. Nodes are cloned because a JsonNode can have only one parent.
    /// A ulong becomes a double and may lose digits above 2^53. Types without a case are serialized
    /// by their runtime type.
    /// </summary>
    public static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        JsonElement element => JsonNode.Parse(element.GetRawText()),
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int or long or short or byte or sbyte or uint or ushort => JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ulong big => JsonValue.Create((double)big),
        float or double or decimal => JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        Enum choice => JsonValue.Create(choice.ToString()),
        IDictionary dictionary => FromDictionary(dictionary),
        IEnumerable items => new JsonArray([.. items.Cast<object?>().Select(ToJson)]),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), JsonRecord.Options),
    };

    private static JsonObject FromDictionary(IDictionary dictionary)
    {
        var obj = new JsonObject();
        foreach (DictionaryEntry entry in dictionary)
        {
            // Keys become culture-independent text, so the keys 1 and "1" fall together and the
            // later one wins.
            obj[Convert.ToString(entry.Key, CultureInfo.InvariantCulture)!] = ToJson(entry.Value);
        }
        return obj;
    }

    /// <summary>
    /// Objects become <c>Dictionary&lt;string, object?&gt;</c>, or <c>List&lt;object?&gt;</c> when their keys are
    /// 0..n with more than half present; whole numbers become long, others double.
    /// </summary>
    public static object? ToValue(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
                if (AsList(obj) is { } list)
                {
                    return list;
                }
                var dictionary = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (key, child) in obj.OrderBy(member => member.Key, TreeOrder.Keys))
                {
                    dictionary[key] = ToValue(child);
                }
                return dictionary;
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        return value.GetValue<string>();
                    case JsonValueKind.True:
                        return true;
                    case JsonValueKind.False:
                        return false;
                    case JsonValueKind.Number:
                        if (value.TryGetValue<long>(out var whole))
                        {
                            return whole;
                        }
                        var number = value.GetValue<double>();
                        // A number such as 3.0 is not read as a long above but is whole, so it
                        // becomes 3. The bound 9e15 lies just under 2^53, where doubles still hold
                        // each whole number exactly; 2.5 and 1e20 stay doubles.
                        return Math.Floor(number) == number && Math.Abs(number) < 9e15 ? (long)number : number;
                    default:
                        return null;
                }
            default:
                return null;
        }
    }

    /// <summary>
    /// Returns null when the object should stay a dictionary, as an empty one does.
    /// </summary>
    private static List<object?>? AsList(JsonObject obj)
    {
        var max = -1;
        foreach (var (key, _) in obj)
        {
            // Accepts plain decimal indexes without leading zeros. Nine digits at most keep
            // int.Parse within range.
            if (key.Length == 0 || key.Length > 9 || (key[0] == '0' && key.Length > 1) || !key.All(char.IsAsciiDigit))
            {
                return null;
            }
            max = Math.Max(max, int.Parse(key, CultureInfo.InvariantCulture));
        }
        // Keys 0, 1, 3 give 6 > 4, so they make a list of four with null at index 2. Keys 0 and 3
        // give 4 <= 4 and stay a dictionary. The check also bounds the allocation below: a lone
        // key "999999999" does not create a huge list.
        if (max < 0 || obj.Count * 2 <= max + 1)
        {
            return null;
        }
        var list = new List<object?>(new object?[max + 1]);
        foreach (var (key, child) in obj)
        {
            list[int.Parse(key, CultureInfo.InvariantCulture)] = ToValue(child);
        }
        return list;
    }
}
