/*
 * Converts ObjectFields between three forms: the JSON text kept in the database for custom
 * entries, the change object a client sends, and the full JSON object sent back. Apply builds new
 * fields and leaves its input untouched, and ToJson writes the same keys that Apply reads.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Storage;

/// <summary>Reads client-set metadata from JSON and writes it back.</summary>
public static class ObjectFieldsJson
{
    /// <summary>
    /// The JSON text "null" gives an empty dictionary; malformed text throws JsonException.
    /// </summary>
    public static Dictionary<string, string> CustomFromText(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? [];

    public static string CustomToText(IReadOnlyDictionary<string, string> custom) => JsonSerializer.Serialize(custom);

    /// <summary>Applies a JSON object of changes: a present key sets its field, a null clears it; custom entries merge.</summary>
    public static ObjectFields Apply(ObjectFields fields, JsonObject changes, string? fallbackContentType = null)
    {
        var custom = new Dictionary<string, string>(fields.Custom, StringComparer.Ordinal);
        // Without a "metadata" key the entries stay as they are, and a value that is neither null
        // nor an object is ignored.
        if (changes.TryGetPropertyValue("metadata", out var metadata))
        {
            if (metadata is null)
            {
                custom.Clear();
            }
            else if (metadata is JsonObject entries)
            {
                foreach (var (key, value) in entries)
                {
                    if (value is null)
                    {
                        custom.Remove(key);
                    }
                    else
                    {
                        // Custom values are stored as strings, so other JSON is kept as its text:
                        // 5 becomes "5" and true becomes "true".
                        custom[key] = value.GetValueKind() == JsonValueKind.String ? (string)value! : value.ToJsonString();
                    }
                }
            }
        }
        // An absent key keeps the current value. A present one that is not a string, such as 5,
        // clears the field just as null does.
        string? Field(string name, string? current) =>
            changes.TryGetPropertyValue(name, out var value) ? value?.GetValueKind() == JsonValueKind.String ? (string?)value : null : current;
        var contentType = Field("contentType", fields.ContentType);
        // The content type cannot be cleared: null or empty falls back to fallbackContentType,
        // then to the default.
        return new ObjectFields(
            string.IsNullOrEmpty(contentType) ? fallbackContentType ?? ObjectFields.DefaultContentType : contentType,
            Field("cacheControl", fields.CacheControl),
            Field("contentDisposition", fields.ContentDisposition),
            Field("contentEncoding", fields.ContentEncoding),
            Field("contentLanguage", fields.ContentLanguage),
            custom);
    }

    public static JsonObject ToJson(ObjectFields fields)
    {
        var custom = new JsonObject();
        foreach (var (key, value) in fields.Custom)
        {
            custom[key] = value;
        }
        // Unset fields appear as keys with a null value instead of being left out.
        return new JsonObject
        {
            ["contentType"] = fields.ContentType,
            ["cacheControl"] = fields.CacheControl,
            ["contentDisposition"] = fields.ContentDisposition,
            ["contentEncoding"] = fields.ContentEncoding,
            ["contentLanguage"] = fields.ContentLanguage,
            ["metadata"] = custom,
        };
    }
}
