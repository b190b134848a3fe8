/*
 * Holds the operations on database values kept as JsonNode trees. Parse turns response text into a
 * normalized tree, Split makes the path segments that At and SetAt follow, and Serialize writes a
 * tree back as text. The shared rule is that absent data is a null reference: Normalize and SetAt
 * leave out nulls and objects that become empty, so a parent never outlives its last child. SetAt
 * changes the tree it is given, while Normalize builds a new one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>Tree values as JsonNode: parsing (fully built, safe to read from any thread), paths and edits.</summary>
internal static class JsonTree
{
    /// <summary>
    /// The text "null" gives a null reference, meaning no data. Text that is not valid JSON throws
    /// JsonException.
    /// </summary>
    public static JsonNode? Parse(string json)
    {
        var node = JsonNode.Parse(json);
        Materialize(node);
        return Normalize(node);
    }

    /// <summary>Builds every lazily parsed member now, so later reads never mutate the node.</summary>
    private static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                // Enumerating is what makes System.Text.Json build the members, so the loop
                // matters even where the children are plain values.
                foreach (var (_, child) in obj)
                {
                    Materialize(child);
                }
                break;
            case JsonArray array:
                foreach (var child in array)
                {
                    Materialize(child);
                }
                break;
        }
    }

    /// <summary>Arrays become objects keyed "0", "1", …; nulls and empty objects vanish.</summary>
    public static JsonNode? Normalize(JsonNode? node)
    {
        // Works from the leaves up, so a parent whose children all vanish vanishes too.
        // {"a":{"b":null},"c":[null,5]} becomes {"c":{"1":5}}: "a" is left empty and dropped, and
        // 5 keeps its array index as key.
        switch (node)
        {
            case JsonObject obj:
                var result = new JsonObject();
                foreach (var (key, child) in obj)
                {
                    if (Normalize(child) is { } normalized)
                    {
                        result[key] = normalized;
                    }
                }
                return result.Count == 0 ? null : result;
            case JsonArray array:
                var items = new JsonObject();
                for (var i = 0; i < array.Count; i++)
                {
                    if (Normalize(array[i]) is { } normalized)
                    {
                        items[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = normalized;
                    }
                }
                return items.Count == 0 ? null : items;
            case JsonValue value when value.GetValueKind() == JsonValueKind.Null:
                return null;
            default:
                // A JsonNode can have only one parent, so the value must be cloned before it can
                // be put into the new tree.
                return node?.DeepClone();
        }
    }

    /// <summary>
    /// Leading, trailing and doubled slashes do not count: "/a//b/" gives ["a", "b"], and "" or "/"
    /// gives no segments, which means the location itself.
    /// </summary>
    public static string[] Split(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Returns the node inside the tree, not a copy. A missing key or a plain value on the way
    /// gives null, and an empty path gives the node itself.
    /// </summary>
    public static JsonNode? At(JsonNode? node, IReadOnlyList<string> segments)
    {
        foreach (var key in segments)
        {
            node = node is JsonObject obj && obj.TryGetPropertyValue(key, out var child) ? child : null;
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>The tree with <paramref name="value"/> at <paramref name="segments"/> (null removes); edits in place where it can.</summary>
    public static JsonNode? SetAt(JsonNode? root, IReadOnlyList<string> segments, JsonNode? value, int start = 0)
    {
        // The end of the path: the value replaces whatever was here. The caller must keep the
        // returned root, since it can be a new object or null, and the value must not belong to
        // another tree yet.
        if (start >= segments.Count)
        {
            return value;
        }
        var obj = root as JsonObject;
        if (obj is null)
        {
            // Removing below a missing or plain value changes nothing, whereas writing below one
            // replaces it with an object.
            if (value is null)
            {
                return root;
            }
            obj = new JsonObject();
        }
        var key = segments[start];
        obj.TryGetPropertyValue(key, out var existing);
        // Detaches the child before descending, because a node that still has a parent cannot be
        // assigned again below. The key moves to the end of the object, so member order carries no
        // meaning in these trees.
        obj.Remove(key);
        if (SetAt(existing, segments, value, start + 1) is { } updated)
        {
            obj[key] = updated;
        }
        // Lets a removal empty its ancestors: removing a/b from {"a":{"b":1}} leaves "a" empty, so
        // it is not put back, and the root becomes null.
        return obj.Count == 0 ? null : obj;
    }

    /// <summary>JSON text with object members in key order.</summary>
    public static string Serialize(JsonNode? node)
    {
        using var buffer = new MemoryStream();
        // This block must close before the buffer is read, as disposing the writer flushes its
        // remaining bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            Write(writer, node);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Write(Utf8JsonWriter writer, JsonNode? node)
    {
        if (node is JsonObject obj)
        {
            writer.WriteStartObject();
            foreach (var (key, child) in obj.OrderBy(member => member.Key, TreeOrder.Keys))
            {
                writer.WritePropertyName(key);
                Write(writer, child);
            }
            writer.WriteEndObject();
        }
        else if (node is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            node.WriteTo(writer);
        }
    }

    /// <summary>
    /// Compares content, not member order, so a key moved by SetAt makes no difference. Two nulls
    /// are the same.
    /// </summary>
    public static bool Same(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b);
}
