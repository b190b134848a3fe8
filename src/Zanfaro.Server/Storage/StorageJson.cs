/*
 * Builds the JSON bodies of the storage protocol: Metadata describes a stored object, and Error
 * wraps a failure.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Storage;

/// <summary>The metadata answer of the storage protocol.</summary>
public static class StorageJson
{
    public static JsonObject Metadata(ObjectRecord record)
    {
        // The stored fields go in first, so the entries set below overwrite any of the same name.
        var json = ObjectFieldsJson.ToJson(record.Fields);
        json["name"] = record.Name;
        json["bucket"] = record.Bucket;
        // 64-bit numbers are sent as strings, since JavaScript clients lose precision above 2^53.
        json["generation"] = record.Generation.ToString(CultureInfo.InvariantCulture);
        json["metageneration"] = record.Metageneration.ToString(CultureInfo.InvariantCulture);
        json["timeCreated"] = Time(record.TimeCreated);
        json["updated"] = Time(record.Updated);
        json["storageClass"] = "STANDARD";
        json["size"] = record.Size.ToString(CultureInfo.InvariantCulture);
        json["md5Hash"] = record.Md5Hash;
        json["etag"] = record.Md5Hash;
        json["downloadTokens"] = record.DownloadTokens;
        // Has to run before the loop, which removes entries left null so that clients see them as
        // absent.
        json["contentEncoding"] ??= "identity";
        // ToList takes a copy of the keys; removing entries while enumerating the object itself
        // would throw.
        foreach (var empty in json.Where(p => p.Value is null).Select(p => p.Key).ToList())
        {
            json.Remove(empty);
        }
        return json;
    }

    public static JsonObject Error(StorageError error) => new()
    {
        ["error"] = new JsonObject { ["code"] = error.Status, ["message"] = error.Message },
    };

    private static string Time(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
