/*
 * Converts between the storage service's JSON and the metadata types. Outgoing changes hold just
 * the fields that were set, while incoming objects are read leniently, with missing or wrongly
 * typed fields replaced by defaults.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Storage;

internal static class StorageJson
{
    /// <summary>
    /// Unset properties are left out of the JSON, which is what leaves them unchanged on the
    /// server. Uploads pass the object's path as the name; metadata updates do not.
    /// </summary>
    public static JsonObject FromChange(StorageMetadataChange? change, string? name = null)
    {
        var json = new JsonObject();
        if (name is not null)
        {
            json["name"] = name;
        }
        if (change?.ContentType is { } contentType)
        {
            json["contentType"] = contentType;
        }
        if (change?.CacheControl is { } cacheControl)
        {
            json["cacheControl"] = cacheControl;
        }
        if (change?.CustomMetadata is { } custom)
        {
            var entries = new JsonObject();
            foreach (var (key, value) in custom)
            {
                // A null value is written as a JSON null, the mark for removing that entry.
                entries[key] = value;
            }
            json["metadata"] = entries;
        }
        return json;
    }

    /// <summary>
    /// Size and generation are expected as strings of digits: "1024" gives 1024, while a JSON
    /// number, a sign or a space gives 0. Download tokens arrive as one comma-separated string, so
    /// "a,b" gives two and a missing field gives an empty list.
    /// </summary>
    public static StorageMetadata ToMetadata(JsonObject json)
    {
        var custom = new Dictionary<string, string>(StringComparer.Ordinal);
        if (json["metadata"] is JsonObject entries)
        {
            foreach (var (key, value) in entries)
            {
                if (value?.GetValueKind() == JsonValueKind.String)
                {
                    custom[key] = (string)value!;
                }
            }
        }
        return new StorageMetadata(
            Text(json, "bucket") ?? "",
            Text(json, "name") ?? "",
            long.TryParse(Text(json, "size"), NumberStyles.None, CultureInfo.InvariantCulture, out var size) ? size : 0,
            Text(json, "contentType") ?? "application/octet-stream",
            Text(json, "cacheControl"),
            custom,
            Text(json, "md5Hash"),
            Time(Text(json, "timeCreated")),
            Time(Text(json, "updated")),
            (Text(json, "downloadTokens") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries),
            long.TryParse(Text(json, "generation"), NumberStyles.None, CultureInfo.InvariantCulture, out var generation) ? generation : 0);
    }

    /// <summary>
    /// A time without an offset is read as UTC; missing or unreadable text gives the default value.
    /// </summary>
    private static DateTimeOffset Time(string? text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time : default;

    private static string? Text(JsonObject json, string name) =>
        json[name]?.GetValueKind() == JsonValueKind.String ? (string?)json[name] : null;
}
