/*
 * Evaluates a query over the children of a value already read, as QueryExecutor needs when no key
 * list came from the store. Select computes a sort value per child, drops those outside the
 * bounds, sorts the rest and cuts to the limit, in that order. ToObject then packs the chosen
 * children into a JSON object.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Queries;

/// <summary>Applies a query to a value in memory: order, bounds and limit over its children.</summary>
public static class QueryWindow
{
    /// <summary>The matching children in query order; empty for a leaf or no value.</summary>
    public static List<KeyValuePair<string, JsonNode>> Select(JsonNode? value, QueryParameters query)
    {
        if (value is not JsonObject obj)
        {
            return [];
        }
        var childPath = query.Order == QueryOrder.Child ? query.ChildPathSegments().Segments : [];
        // Members holding null count as absent. The sort value is worked out once per child and
        // serves both the bounds check and the sort.
        var entries = obj.Where(member => member.Value is not null)
            .Select(member => (member.Key, Value: member.Value!, Sort: SortValue(member.Key, member.Value!, query.Order, childPath)))
            .Where(entry => InBounds(entry.Key, entry.Sort, query))
            .ToList();
        entries.Sort((a, b) => Compare(a.Key, a.Sort, b.Key, b.Sort, query.Order));
        IEnumerable<(string Key, JsonNode Value, JsonNode? Sort)> window = entries;
        if (query.LimitToFirst is { } first)
        {
            window = entries.Take(first);
        }
        else if (query.LimitToLast is { } last)
        {
            // Keeps the end of the window in ascending order: 5 matches with a limit of 2 skip 3,
            // and a limit of 9 skips 0 and returns all 5.
            window = entries.Skip(Math.Max(0, entries.Count - last));
        }
        return window.Select(entry => KeyValuePair.Create(entry.Key, entry.Value)).ToList();
    }

    public static JsonObject? ToObject(IEnumerable<KeyValuePair<string, JsonNode>> children)
    {
        var result = new JsonObject();
        foreach (var (key, value) in children)
        {
            // A JsonNode can have only one parent, so a child still attached to the value it was
            // read from is cloned; assigning it directly would throw.
            result[key] = value.Parent is null ? value : value.DeepClone();
        }
        return result.Count == 0 ? null : result;
    }

    /// <summary>
    /// May be null when nothing lies at the child path; such a child still takes part and is placed
    /// by ValueOrder.
    /// </summary>
    private static JsonNode? SortValue(string key, JsonNode value, QueryOrder order, IReadOnlyList<string> childPath) => order switch
    {
        QueryOrder.Value => value,
        QueryOrder.Child => TreeNodes.At(value, childPath),
        _ => JsonValue.Create(key),
    };

    private static int Compare(string keyA, JsonNode? sortA, string keyB, JsonNode? sortB, QueryOrder order)
    {
        // Children with equal values fall through to key order, which keeps the result, and what a
        // limit cuts off, deterministic.
        if (order is QueryOrder.Value or QueryOrder.Child)
        {
            var byValue = ValueOrder.Compare(sortA, sortB);
            if (byValue != 0)
            {
                return byValue;
            }
        }
        return KeyOrder.Instance.Compare(keyA, keyB);
    }

    private static bool InBounds(string key, JsonNode? sort, QueryParameters query)
    {
        if (query.Start is { } start)
        {
            // c is negative before the bound and 0 on it: with a start of 5, a child at 5 stays
            // for startAt and is dropped for startAfter.
            var c = CompareToBound(key, sort, start.Value, query.Order);
            if (c < 0 || (c == 0 && start.Exclusive))
            {
                return false;
            }
        }
        if (query.End is { } end)
        {
            var c = CompareToBound(key, sort, end.Value, query.Order);
            if (c > 0 || (c == 0 && end.Exclusive))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Key bounds use KeyOrder, the same order as the sort, so "10" lies after a start of "9". The
    /// bound must hold a string here, which QueryParser ensures.
    /// </summary>
    private static int CompareToBound(string key, JsonNode? sort, JsonNode? bound, QueryOrder order) =>
        order == QueryOrder.Key
            ? KeyOrder.Instance.Compare(key, bound?.GetValue<string>())
            : ValueOrder.Compare(sort, bound);
}
