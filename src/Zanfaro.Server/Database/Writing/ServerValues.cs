/*
 * Walks a value about to be written and swaps its placeholders for numbers. The public overload
 * starts at the root path; the private one recurses and extends the path, so that an increment
 * finds the stored value at the same spot. Objects are changed in place.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Writing;

/// <summary>Replaces <c>{".sv": "timestamp"}</c> and <c>{".sv": {"increment": n}}</c> placeholders at write time.</summary>
public static class ServerValues
{
    /// <param name="current">The stored value at a path relative to the written location (for increments).</param>
    public static JsonNode? Resolve(JsonNode? value, long now, Func<DatabasePath, JsonNode?> current) =>
        Resolve(value, now, current, DatabasePath.Root);

    private static JsonNode? Resolve(JsonNode? value, long now, Func<DatabasePath, JsonNode?> current, DatabasePath at)
    {
        if (value is not JsonObject obj)
        {
            return value;
        }
        if (obj.TryGetPropertyValue(TreeInput.ServerValueKey, out var placeholder))
        {
            if (placeholder is JsonObject increment && TreeNodes.TryGetNumber(increment["increment"], out var step))
            {
                // Two whole numbers are added as long, wrapping on overflow; otherwise the sum
                // comes from TryGetNumber, with 0 for a stored value it cannot read. Stored 5 plus
                // 2 gives 7; nothing stored plus 2.5 gives 2.5.
                if (TreeNodes.TryGetLong(increment["increment"], out var wholeStep) && TreeNodes.TryGetLong(current(at), out var wholeNow))
                {
                    return JsonValue.Create(unchecked(wholeNow + wholeStep));
                }
                return TreeNodes.Number((TreeNodes.TryGetNumber(current(at), out var existing) ? existing : 0) + step);
            }
            return JsonValue.Create(now);
        }
        // The keys are copied first because the loop removes and adds members, which a live
        // enumeration does not survive.
        foreach (var key in obj.Select(member => member.Key).ToList())
        {
            var child = obj[key];
            var resolved = Resolve(child, now, current, at.Child(key));
            if (!ReferenceEquals(resolved, child))
            {
                obj.Remove(key);
                if (resolved is not null)
                {
                    obj[key] = resolved;
                }
            }
        }
        return obj;
    }
}
