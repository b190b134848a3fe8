/*
 * Turns a document's data into the JSON of one write for a commit. Set splits the entries: plain
 * values go into the update's fields, server times into transforms, because DocumentValueCodec
 * refuses a FieldValue. Delete needs only the document's full name.
 */
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Documents;

/// <summary>Writes of a commit, with <see cref="FieldValue.ServerTimestamp"/> entries sent as server-time transforms.</summary>
internal static class WriteBuilder
{
    public static JsonObject Set(string names, string path, IReadOnlyDictionary<string, object?> data, bool? mustExist = null, bool merge = false)
    {
        var plain = data.Where(entry => entry.Value is not FieldValue).ToList();
        var write = new JsonObject
        {
            ["update"] = new JsonObject { ["name"] = names + "/" + path, ["fields"] = DocumentValueCodec.EncodeFields(plain) },
        };
        // The mask limits the write to the named fields; without it the whole document is
        // replaced. Server-time fields stay out of it, since their transforms name them.
        if (merge)
        {
            write["updateMask"] = new JsonObject { ["fieldPaths"] = new JsonArray(plain.Select(entry => (JsonNode?)JsonValue.Create(Quote(entry.Key))).ToArray()) };
        }
        var times = data.Where(entry => ReferenceEquals(entry.Value, FieldValue.ServerTimestamp)).ToList();
        if (times.Count > 0)
        {
            write["updateTransforms"] = new JsonArray(times.Select(entry => (JsonNode)new JsonObject
            {
                ["fieldPath"] = Quote(entry.Key),
                ["setToServerValue"] = "REQUEST_TIME",
            }).ToArray());
        }
        // Null sends no precondition, so the write applies whether or not the document exists;
        // true demands it, false forbids it.
        if (mustExist is { } exists)
        {
            write["currentDocument"] = new JsonObject { ["exists"] = exists };
        }
        return write;
    }

    public static JsonObject Delete(string names, string path) => new() { ["delete"] = names + "/" + path };

    /// <summary>A top-level field name as a field path: plain names as they are, others in back quotes.</summary>
    public static string Quote(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? name
            : "`" + name.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("`", "\\`", StringComparison.Ordinal) + "`";
}
