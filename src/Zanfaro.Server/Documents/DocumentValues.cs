/*
 * Checks typed JSON values from clients, rebuilds them in canonical form, and then orders,
 * compares and unwraps them. TryNormalize and TryNormalizeFields call each other to walk nested
 * maps and arrays, stopping at the first fault. Compare, AsDouble, ToPlain and PlainFields do no
 * checking of their own: they cast and parse on the assumption that the value has already been
 * normalized, so raw client input must pass through normalization first.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Documents;

/// <summary>
/// Typed values of the document protocol: <c>nullValue</c>, <c>booleanValue</c>, <c>integerValue</c> (decimal text),
/// <c>doubleValue</c>, <c>timestampValue</c>, <c>stringValue</c>, <c>arrayValue</c> and <c>mapValue</c>. Incoming values
/// are checked and brought into one canonical form, so stored values compare by their text.
/// </summary>
public static class DocumentValues
{
    /// <summary>
    /// Top-level values have depth 0 and each enclosing array or map adds 1, so a value inside 20
    /// containers passes and one inside 21 is refused. This also bounds the recursion of Compare
    /// and ToPlain on normalized values.
    /// </summary>
    public const int MaxDepth = 20;
    public const int MaxDocumentBytes = 1024 * 1024;

    /// <summary>A checked, canonical copy of a map of fields.</summary>
    public static bool TryNormalizeFields(JsonNode? fields, out JsonObject normalized, out string fault) =>
        TryNormalizeFields(fields, 0, out normalized, out fault);

    public static bool TryNormalize(JsonNode? value, out JsonObject normalized, out string fault) => TryNormalize(value, 0, out normalized, out fault);

    /// <summary>
    /// Returns null for an acceptable name. The length test lets the bare four underscores through,
    /// while __a__ is reserved.
    /// </summary>
    public static string? FieldNameFault(string name)
    {
        if (name.Length == 0)
        {
            return "A field name is empty.";
        }
        if (name.Length > 4 && name.StartsWith("__", StringComparison.Ordinal) && name.EndsWith("__", StringComparison.Ordinal))
        {
            return $"The field name '{name}' is reserved.";
        }
        // The limit counts UTF-8 bytes, not characters: 600 characters of three bytes each count
        // as 1800.
        return Encoding.UTF8.GetByteCount(name) > DocumentPath.MaxSegmentBytes ? "A field name may be at most 1500 bytes long." : null;
    }

    /// <summary>
    /// Absent fields count as an empty map. After a false result the output may hold the fields
    /// checked before the fault, so use it only on true. The depth is handed on unchanged because
    /// the caller has already added 1 for a nested map.
    /// </summary>
    private static bool TryNormalizeFields(JsonNode? fields, int depth, out JsonObject normalized, out string fault)
    {
        normalized = [];
        fault = "";
        if (fields is null)
        {
            return true;
        }
        if (fields is not JsonObject map)
        {
            fault = "Fields must be an object of values.";
            return false;
        }
        foreach (var (name, value) in map)
        {
            if (FieldNameFault(name) is { } problem)
            {
                fault = problem;
                return false;
            }
            if (!TryNormalize(value, depth, out var item, out fault))
            {
                return false;
            }
            normalized[name] = item;
        }
        return true;
    }

    /// <summary>
    /// Builds a new node rather than editing the input, since a JsonNode can have only one parent
    /// and the input still belongs to the request.
    /// </summary>
    private static bool TryNormalize(JsonNode? value, int depth, out JsonObject normalized, out string fault)
    {
        normalized = [];
        fault = "";
        if (depth > MaxDepth)
        {
            fault = "Values are nested too deeply.";
            return false;
        }
        // An empty object and one with two typed members are both refused, so later code can take
        // the first member as the type.
        if (value is not JsonObject { Count: 1 } typed)
        {
            fault = "A value is an object with exactly one typed member.";
            return false;
        }
        var (kind, inner) = typed.First();
        switch (kind)
        {
            // A JSON null arrives as a null reference, so both that and the text NULL_VALUE are
            // accepted; the stored form is always null.
            case "nullValue" when inner is null || inner.GetValueKind() == JsonValueKind.String && (string?)inner == "NULL_VALUE":
                normalized["nullValue"] = null;
                return true;
            case "booleanValue" when inner?.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                normalized["booleanValue"] = inner.GetValue<bool>();
                return true;
            case "integerValue" when Integer(inner) is { } whole:
                // Kept as decimal text so that the full 64-bit range survives. The number 5 and
                // the texts "5", "+5" and "005" all become "5".
                normalized["integerValue"] = whole.ToString(CultureInfo.InvariantCulture);
                return true;
            // JSON has no number for NaN or the infinities, so they are stored as text, which
            // Double reads back.
            case "doubleValue" when Double(inner) is { } real:
                normalized["doubleValue"] = double.IsFinite(real) ? real
                    : double.IsNaN(real) ? "NaN" : double.IsPositiveInfinity(real) ? "Infinity" : "-Infinity";
                return true;
            // Parsing and formatting again moves the time to UTC with six digits: T02:00:00+02:00
            // becomes T00:00:00.000000Z.
            case "timestampValue" when inner?.GetValueKind() == JsonValueKind.String && DocumentTime.TryParse((string?)inner, out var micros):
                normalized["timestampValue"] = DocumentTime.Format(micros);
                return true;
            case "stringValue" when inner?.GetValueKind() == JsonValueKind.String:
                normalized["stringValue"] = (string?)inner;
                return true;
            // An empty object passes the key test too, so a missing or null list becomes an empty
            // array.
            case "arrayValue" when inner is JsonObject array && array.All(m => m.Key == "values"):
                if (array["values"] is not (null or JsonArray))
                {
                    fault = "arrayValue.values must be a list.";
                    return false;
                }
                var items = new JsonArray();
                foreach (var item in array["values"] as JsonArray ?? [])
                {
                    // Only direct nesting is refused; an array inside a map inside an array is
                    // allowed.
                    if (item is JsonObject member && member.ContainsKey("arrayValue"))
                    {
                        fault = "An array may not hold an array directly.";
                        return false;
                    }
                    if (!TryNormalize(item, depth + 1, out var checkedItem, out fault))
                    {
                        return false;
                    }
                    items.Add(checkedItem);
                }
                normalized["arrayValue"] = new JsonObject { ["values"] = items };
                return true;
            case "mapValue" when inner is JsonObject map && map.All(m => m.Key == "fields"):
                // Going back through the field check applies the name rules at each nested level
                // as well.
                if (!TryNormalizeFields(map["fields"], depth + 1, out var fields, out fault))
                {
                    return false;
                }
                normalized["mapValue"] = new JsonObject { ["fields"] = fields };
                return true;
            // Reached by an unknown type name and also by a known one whose guard failed, such as
            // an integerValue of "abc".
            default:
                fault = $"'{kind}' is not a supported value, or its content does not fit its type.";
                return false;
        }
    }

    /// <summary>
    /// Null means not a 64-bit integer: 1.5, text with spaces and numbers beyond the range of long
    /// all end there.
    /// </summary>
    private static long? Integer(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.String => long.TryParse((string?)node, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : null,
        JsonValueKind.Number => node.AsValue().TryGetValue<long>(out var whole) ? whole : null,
        _ => null,
    };

    /// <summary>
    /// Text is accepted only for the three exact, case-sensitive names; "1.5" as text gives null
    /// and is refused.
    /// </summary>
    private static double? Double(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.Number => node.GetValue<double>(),
        JsonValueKind.String => (string?)node switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            _ => null,
        },
        _ => null,
    };

    /// <summary>Type order of the protocol: null, booleans, numbers, timestamps, strings, arrays, maps.</summary>
    private static int TypeRank(JsonObject value) => value.First().Key switch
    {
        "nullValue" => 0,
        "booleanValue" => 1,
        "integerValue" or "doubleValue" => 2,
        "timestampValue" => 3,
        "stringValue" => 4,
        "arrayValue" => 8,
        _ => 9,
    };

    /// <summary>Compares two canonical values in the protocol's order.</summary>
    public static int Compare(JsonObject a, JsonObject b)
    {
        // Different types are settled by rank alone. Past this point both sides have the same
        // type, except that integers and doubles share a rank, so switching on the key of a is
        // enough.
        var rank = TypeRank(a).CompareTo(TypeRank(b));
        if (rank != 0)
        {
            return rank;
        }
        switch (a.First().Key)
        {
            case "nullValue":
                return 0;
            case "booleanValue":
                return a["booleanValue"]!.GetValue<bool>().CompareTo(b["booleanValue"]!.GetValue<bool>());
            case "integerValue" or "doubleValue":
                return CompareNumbers(a, b);
            case "timestampValue":
                DocumentTime.TryParse((string?)a["timestampValue"], out var ta);
                DocumentTime.TryParse((string?)b["timestampValue"], out var tb);
                return ta.CompareTo(tb);
            case "stringValue":
                return CompareUtf8((string)a["stringValue"]!, (string)b["stringValue"]!);
            case "arrayValue":
                // The first differing item decides; if one list is a prefix of the other, the
                // shorter sorts first, so [1] comes before [1, 0] and [1, 0] before [2].
                var la = (JsonArray)a["arrayValue"]!["values"]!;
                var lb = (JsonArray)b["arrayValue"]!["values"]!;
                for (var i = 0; i < Math.Min(la.Count, lb.Count); i++)
                {
                    var item = Compare((JsonObject)la[i]!, (JsonObject)lb[i]!);
                    if (item != 0)
                    {
                        return item;
                    }
                }
                return la.Count.CompareTo(lb.Count);
            default:
                // Sorting the keys first makes the stored member order irrelevant. At each
                // position the key is compared before the value, so {a: 2} comes before {b: 1},
                // and {a: 1} before {a: 1, b: 0}.
                var ma = ((JsonObject)a["mapValue"]!["fields"]!).OrderBy(m => m.Key, StringComparer.Ordinal).ToList();
                var mb = ((JsonObject)b["mapValue"]!["fields"]!).OrderBy(m => m.Key, StringComparer.Ordinal).ToList();
                for (var i = 0; i < Math.Min(ma.Count, mb.Count); i++)
                {
                    var key = CompareUtf8(ma[i].Key, mb[i].Key);
                    if (key != 0)
                    {
                        return key;
                    }
                    var item = Compare((JsonObject)ma[i].Value!, (JsonObject)mb[i].Value!);
                    if (item != 0)
                    {
                        return item;
                    }
                }
                return ma.Count.CompareTo(mb.Count);
        }
    }

    /// <summary>Equal in the protocol's order (so the integer 1 equals the double 1.0); null for a missing value.</summary>
    public static bool AreEqual(JsonObject? a, JsonObject? b) =>
        a is null || b is null ? a is null && b is null : Compare(a, b) == 0;

    private static int CompareNumbers(JsonObject a, JsonObject b)
    {
        // Two integers are compared as long because double cannot tell 9007199254740992 from
        // 9007199254740993. A mixed pair is compared as doubles, with that rounding.
        if (a.ContainsKey("integerValue") && b.ContainsKey("integerValue"))
        {
            return long.Parse((string)a["integerValue"]!, CultureInfo.InvariantCulture).CompareTo(long.Parse((string)b["integerValue"]!, CultureInfo.InvariantCulture));
        }
        var da = AsDouble(a);
        var db = AsDouble(b);
        // NaN sorts before every other number
        return double.IsNaN(da) ? (double.IsNaN(db) ? 0 : -1) : double.IsNaN(db) ? 1 : da.CompareTo(db);
    }

    /// <summary>
    /// Large integers may be rounded here. A doubleValue that Double cannot read counts as NaN.
    /// </summary>
    public static double AsDouble(JsonObject number) => number.ContainsKey("integerValue")
        ? long.Parse((string)number["integerValue"]!, CultureInfo.InvariantCulture)
        : Double(number["doubleValue"]) ?? double.NaN;

    /// <summary>
    /// UTF-8 byte order follows code points, while ordinal string order follows UTF-16 units:
    /// U+1F600 sorts after U+FFFD here, but before it ordinally.
    /// </summary>
    private static int CompareUtf8(string a, string b) => Encoding.UTF8.GetBytes(a).AsSpan().SequenceCompareTo(Encoding.UTF8.GetBytes(b));

    /// <summary>A value as plain JSON for rule expressions: numbers, text, booleans, null, lists and objects; timestamps in milliseconds.</summary>
    public static JsonNode? ToPlain(JsonObject value)
    {
        // Strips the type wrapper, recursing through arrays and maps. Non-finite doubles stay as
        // text because JSON has no number for them, and 1500 microseconds become 1.5 milliseconds.
        var (kind, inner) = value.First();
        return kind switch
        {
            "nullValue" => null,
            "booleanValue" => inner!.GetValue<bool>(),
            "integerValue" => long.Parse((string)inner!, CultureInfo.InvariantCulture),
            "doubleValue" => AsDouble(value) is var d && double.IsFinite(d) ? d : (string?)inner,
            "timestampValue" => DocumentTime.TryParse((string?)inner, out var micros) ? micros / 1000.0 : null,
            "stringValue" => (string?)inner,
            "arrayValue" => new JsonArray(((JsonArray)inner!["values"]!).Select(item => ToPlain((JsonObject)item!)).ToArray()),
            _ => PlainFields((JsonObject)inner!["fields"]!),
        };
    }

    /// <summary>
    /// Unwraps each field through ToPlain, so {"a": {"integerValue": "5"}} becomes {"a": 5}.
    /// </summary>
    public static JsonObject PlainFields(JsonObject fields)
    {
        var plain = new JsonObject();
        foreach (var (name, value) in fields)
        {
            plain[name] = ToPlain((JsonObject)value!);
        }
        return plain;
    }

    /// <summary>
    /// Uses the same text form as TryNormalize, so a time set by the server compares like one sent
    /// by a client.
    /// </summary>
    public static JsonObject Timestamp(long micros) => new() { ["timestampValue"] = DocumentTime.Format(micros) };
}
