using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Database.Json;

/// <summary>
/// Operations on tree values held as <see cref="JsonNode"/>: objects, strings, numbers
/// (long when integral, else double) and booleans. Null and empty objects mean "no value".
/// </summary>
public static class TreeNodes
{
    public static JsonNode? Child(JsonNode? node, string key) =>
        node is JsonObject obj && obj.TryGetPropertyValue(key, out var child) ? child : null;

    public static JsonNode? At(JsonNode? node, IReadOnlyList<string> segments, int start = 0)
    {
        for (var i = start; i < segments.Count && node is not null; i++)
        {
            node = Child(node, segments[i]);
        }
        return node;
    }

    /// <summary>
    /// Sets <paramref name="value"/> at <paramref name="segments"/> below <paramref name="root"/>,
    /// changing <paramref name="root"/> in place where it can; returns the new root. Objects
    /// left empty by a removal disappear.
    /// </summary>
    public static JsonNode? SetAt(JsonNode? root, IReadOnlyList<string> segments, JsonNode? value, int start = 0)
    {
        if (start >= segments.Count)
        {
            return value;
        }
        var obj = root as JsonObject;
        if (obj is null)
        {
            if (value is null)
            {
                return root;
            }
            obj = new JsonObject();
        }
        var key = segments[start];
        obj.TryGetPropertyValue(key, out var existing);
        if (existing is not null)
        {
            obj.Remove(key);
        }
        var updated = SetAt(existing, segments, value, start + 1);
        if (updated is not null)
        {
            obj[key] = updated;
        }
        return obj.Count == 0 ? null : obj;
    }

    public static bool IsLeaf(JsonNode? node) => node is JsonValue;

    /// <summary>The number of a numeric leaf as a double, for ordering and arithmetic.</summary>
    public static bool TryGetNumber(JsonNode? node, out double number)
    {
        number = 0;
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
        {
            return false;
        }
        if (value.TryGetValue<long>(out var whole))
        {
            number = whole;
            return true;
        }
        return value.TryGetValue(out number);
    }

    public static bool TryGetLong(JsonNode? node, out long number)
    {
        number = 0;
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out number);
    }

    /// <summary>A number leaf: integral values within ±2^53 are kept as long.</summary>
    public static JsonValue Number(double number) =>
        Math.Abs(number) < 9007199254740992d && Math.Floor(number) == number
            ? JsonValue.Create((long)number)
            : JsonValue.Create(number);

    public static bool DeepEquals(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b);

    public static JsonNode? Clone(JsonNode? node) => node?.DeepClone();

    /// <summary>Counts nodes, to bound work on very large values.</summary>
    public static IEnumerable<(List<string> Path, JsonNode Node)> Walk(JsonNode? node)
    {
        if (node is null)
        {
            yield break;
        }
        var stack = new Stack<(List<string>, JsonNode)>();
        stack.Push(([], node));
        while (stack.Count > 0)
        {
            var (path, current) = stack.Pop();
            yield return (path, current);
            if (current is JsonObject obj)
            {
                foreach (var (key, child) in obj)
                {
                    if (child is not null)
                    {
                        stack.Push(([.. path, key], child));
                    }
                }
            }
        }
    }
}
