/*
 * Translates between .NET values and the protocol's JSON, which wraps a value in an object whose
 * one member names its type, such as {"integerValue":"42"}. Encode and EncodeFields call each
 * other to go down through nested maps and lists, and Decode and DecodeFields do the same on the
 * way back. No state is kept between calls. A round trip may change the type: an int comes back as
 * a long, a decimal as a double.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Documents;

/// <summary>
/// .NET values to the protocol's typed values and back: text, whole numbers (<see cref="long"/>), <see cref="double"/>,
/// <see cref="bool"/>, <see cref="DateTimeOffset"/>, null, lists and string-keyed maps.
/// </summary>
public static class DocumentValueCodec
{
    /// <summary>
    /// The order of the cases matters: text and maps are also IEnumerable, so they must be matched
    /// before the list case. Integers travel as decimal text, and times are cut to six fractional
    /// digits, so 12:00:00.1234567 is sent with .123456. A DateTime of unspecified kind is taken as
    /// local time by ToUniversalTime.
    /// </summary>
    public static JsonObject Encode(object? value) => value switch
    {
        null => new JsonObject { ["nullValue"] = null },
        string text => new JsonObject { ["stringValue"] = text },
        bool flag => new JsonObject { ["booleanValue"] = flag },
        int or long or short or byte or uint => new JsonObject { ["integerValue"] = Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) },
        double or float or decimal => EncodeDouble(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        DateTimeOffset time => new JsonObject { ["timestampValue"] = time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture) },
        DateTime time => Encode(new DateTimeOffset(time.ToUniversalTime())),
        IDictionary<string, object?> map => new JsonObject { ["mapValue"] = new JsonObject { ["fields"] = EncodeFields(map) } },
        FieldValue => throw new ArgumentException("A server value stands only at the top of a write's data.", nameof(value)),
        IEnumerable list => new JsonObject { ["arrayValue"] = new JsonObject { ["values"] = new JsonArray(list.Cast<object?>().Select(item => (JsonNode)Encode(item)).ToArray()) } },
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot be stored in a document.", nameof(value)),
    };

    public static JsonObject EncodeFields(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var encoded = new JsonObject();
        foreach (var (name, value) in fields)
        {
            encoded[name] = Encode(value);
        }
        return encoded;
    }

    /// <summary>
    /// JSON numbers cannot express NaN or the infinities, so those three go as text, which Decode
    /// maps back.
    /// </summary>
    private static JsonObject EncodeDouble(double value) => new()
    {
        ["doubleValue"] = double.IsFinite(value) ? value : double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity",
    };

    public static object? Decode(JsonNode? node)
    {
        // A typed value has exactly one member; null, another node type or an object with two
        // members decodes to null, as do nullValue and unknown kinds.
        if (node is not JsonObject { Count: 1 } typed)
        {
            return null;
        }
        var (kind, inner) = typed.First();
        return kind switch
        {
            "stringValue" => (string?)inner,
            "booleanValue" => inner?.GetValue<bool>(),
            "integerValue" => long.Parse(inner!.GetValueKind() == JsonValueKind.String ? (string)inner! : inner.ToJsonString(), CultureInfo.InvariantCulture),
            "doubleValue" => inner!.GetValueKind() == JsonValueKind.Number ? inner.GetValue<double>() : (string?)inner switch
            {
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => double.NaN,
            },
            "timestampValue" => DateTimeOffset.Parse((string)inner!, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
            "arrayValue" => (inner?["values"] as JsonArray ?? []).Select(Decode).ToList(),
            "mapValue" => DecodeFields(inner?["fields"] as JsonObject),
            _ => null,
        };
    }

    /// <summary>
    /// A missing map gives an empty dictionary, not null.
    /// </summary>
    public static Dictionary<string, object?> DecodeFields(JsonObject? fields)
    {
        var decoded = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (name, value) in fields ?? [])
        {
            decoded[name] = Decode(value);
        }
        return decoded;
    }
}
