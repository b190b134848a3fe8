/*
 * Converts preferences to indented JSON and back. Serialize writes one single-property object per
 * key, where the property name records the kind, and TryParse uses that name to rebuild the typed
 * value. Reading is all or nothing: a wrong version or one unreadable entry makes the result null,
 * so a caller does not get a partial set.
 */
using System.Globalization;
using System.Text.Json;

namespace Zanfaro.Engine.Storage;

/// <summary>
/// The preferences file format: {"format":1,"values":{"key":{"int":5},"other":{"float":0.5},"name":{"text":"x"}}}.
/// Floats that JSON cannot hold (NaN, infinities) are written as their invariant text.
/// </summary>
internal static class PreferencesFile
{
    /// <summary>
    /// Written to the file and compared for equality on reading, so raising it makes TryParse
    /// refuse files written earlier.
    /// </summary>
    private const int FormatVersion = 1;

    public static byte[] Serialize(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            // Ordinal sorting makes the output independent of the input's enumeration order, so
            // equal values give equal bytes.
            foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteNumber("int", value.Int);
                        break;
                    // Must stay ahead of the plain Float case: WriteNumber throws on NaN and
                    // infinities, which therefore go on to the string form, such as "NaN".
                    case PreferenceKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("float", value.Float);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("text", value.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // The writer has been disposed by this point, which flushes it; reading the buffer earlier
        // could miss the end of the JSON.
        return buffer.ToArray();
    }

    /// <summary>Parses a whole file; null when the content is not a complete, well-formed preferences file.</summary>
    public static Dictionary<string, PreferenceValue>? TryParse(byte[] content)
    {
        try
        {
            using var document = JsonDocument.Parse(content);
            var root = document.RootElement;
            // The object check has to come first, because TryGetProperty throws on other kinds of
            // element.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format)
                || !format.TryGetInt32(out var version) || version != FormatVersion
                || !root.TryGetProperty("values", out var values)
                || values.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in values.EnumerateObject())
            {
                if (TryReadValue(entry.Value) is not { } value)
                {
                    return null;
                }
                // Assigning through the indexer means a key that appears twice keeps its last
                // value instead of throwing.
                result[entry.Name] = value;
            }
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static PreferenceValue? TryReadValue(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        // Exactly one property is required: the first MoveNext rejects an empty object, and the
        // second rejects one naming two kinds, such as both int and text.
        using var properties = element.EnumerateObject();
        if (!properties.MoveNext())
        {
            return null;
        }
        var property = properties.Current;
        if (properties.MoveNext())
        {
            return null;
        }
        var value = property.Value;
        // The kind is tested before the TryGet calls because they throw on elements that are not
        // numbers. An int of 5 is accepted, while 5.5 or 3000000000 does not fit Int32 and falls
        // to null, as does an unknown property name.
        return property.Name switch
        {
            "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) => PreferenceValue.Of(number),
            "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var real) => PreferenceValue.Of(real),
            "float" when value.ValueKind == JsonValueKind.String
                && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special) => PreferenceValue.Of(special),
            "text" when value.ValueKind == JsonValueKind.String => PreferenceValue.Of(value.GetString()!),
            _ => null,
        };
    }
}
