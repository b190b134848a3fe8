/*
 * Describes a query's order, bounds and limit, and applies them in two forms. ToQueryString writes
 * them for the server and also identifies shared listeners; Window makes the selection on a local
 * tree. Query builds the values through its checks and copies them using with-expressions.
 * Snapshots and mutable data also use Window to list children, where the default parameters mean
 * all children in key order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>
/// None and Key sort alike, but only None still lets a query choose its order, and it is the one
/// that can count as default.
/// </summary>
internal enum QueryOrderKind
{
    None,
    Key,
    Value,
    Child,
}

/// <summary>The order, bounds and limit of a query; its REST parameters and the same window applied locally.</summary>
internal sealed record QueryParameters
{
    public static QueryParameters Default { get; } = new();

    public QueryOrderKind Order { get; init; }

    /// <summary>
    /// Set for Child order, which needs it, with segments joined by single slashes.
    /// </summary>
    public string? ChildPath { get; init; }

    public JsonNode? Start { get; init; }

    /// <summary>
    /// Tells a bound of JSON null from no bound, as Start is null in both cases.
    /// </summary>
    public bool HasStart { get; init; }

    public JsonNode? End { get; init; }

    public bool HasEnd { get; init; }

    public int? LimitFirst { get; init; }

    public int? LimitLast { get; init; }

    public bool IsDefault => Order == QueryOrderKind.None && !HasStart && !HasEnd && LimitFirst is null && LimitLast is null;

    /// <summary>Query string parameters (without '?'); also the identity of a shared stream.</summary>
    public string ToQueryString()
    {
        if (IsDefault)
        {
            return "";
        }
        var parts = new List<string>();
        var orderBy = Order switch
        {
            QueryOrderKind.Key => "$key",
            QueryOrderKind.Value => "$value",
            QueryOrderKind.Child => ChildPath!,
            _ => "$key",
        };
        // The name is written as JSON text and then escaped, so age becomes %22age%22. The parts
        // have a fixed order whatever the order of the builder calls, which keeps equal queries on
        // one listener. OrderByChild("age").LimitToFirst(2).StartAt(18) gives
        // orderBy=%22age%22&startAt=18&limitToFirst=2.
        parts.Add("orderBy=" + Uri.EscapeDataString(JsonValue.Create(orderBy).ToJsonString()));
        if (HasStart)
        {
            parts.Add("startAt=" + Uri.EscapeDataString(Start?.ToJsonString() ?? "null"));
        }
        if (HasEnd)
        {
            parts.Add("endAt=" + Uri.EscapeDataString(End?.ToJsonString() ?? "null"));
        }
        if (LimitFirst is { } first)
        {
            parts.Add("limitToFirst=" + first.ToString(CultureInfo.InvariantCulture));
        }
        if (LimitLast is { } last)
        {
            parts.Add("limitToLast=" + last.ToString(CultureInfo.InvariantCulture));
        }
        return string.Join('&', parts);
    }

    /// <summary>The children of <paramref name="value"/> in this query's order, within its bounds and limit.</summary>
    public List<KeyValuePair<string, JsonNode>> Window(JsonNode? value)
    {
        // Plain values and missing data have no children, so the window is empty.
        if (value is not JsonObject obj)
        {
            return [];
        }
        var segments = ChildPath is null ? [] : JsonTree.Split(ChildPath);
        // Bounds come before the limit. With keys a, b, c, d, a start at "b" and a first limit of
        // 2, the result is b and c; cutting first would leave only b.
        var children = obj.Where(member => member.Value is not null)
            .Select(member => KeyValuePair.Create(member.Key, member.Value!))
            .Where(child => InBounds(child.Key, child.Value, segments))
            .ToList();
        children.Sort((a, b) => Compare(a.Key, a.Value, b.Key, b.Value, segments));
        if (LimitFirst is { } first && children.Count > first)
        {
            children = children.Take(first).ToList();
        }
        else if (LimitLast is { } last && children.Count > last)
        {
            // Keeps the end of the list, still in ascending order: of 5 children with a limit of
            // 2, the first 3 are skipped.
            children = children.Skip(children.Count - last).ToList();
        }
        return children;
    }

    /// <summary>
    /// A child without the ordered path gets a null sort value. It is not dropped for that, but
    /// sorted and checked against the bounds as null.
    /// </summary>
    private JsonNode? SortValue(string key, JsonNode value, string[] segments) => Order switch
    {
        QueryOrderKind.Value => value,
        QueryOrderKind.Child => JsonTree.At(value, segments),
        _ => JsonValue.Create(key),
    };

    private int Compare(string keyA, JsonNode a, string keyB, JsonNode b, string[] segments)
    {
        if (Order is QueryOrderKind.Value or QueryOrderKind.Child)
        {
            var byValue = TreeOrder.CompareValues(SortValue(keyA, a, segments), SortValue(keyB, b, segments));
            if (byValue != 0)
            {
                return byValue;
            }
        }
        // Children with equal values are ordered by key. List.Sort is not stable, so without this
        // their order, and which of them a limit keeps, would not be settled.
        return TreeOrder.CompareKeys(keyA, keyB);
    }

    /// <summary>
    /// Both ends are inclusive, and an end that is not set lets everything through.
    /// </summary>
    private bool InBounds(string key, JsonNode value, string[] segments)
    {
        if (HasStart && CompareToBound(key, value, Start, segments) < 0)
        {
            return false;
        }
        return !HasEnd || CompareToBound(key, value, End, segments) <= 0;
    }

    /// <summary>
    /// Compares only the key or the sort value with the bound, without the key as tie-breaker, so
    /// children whose value equals the bound are kept whatever their keys are.
    /// </summary>
    private int CompareToBound(string key, JsonNode value, JsonNode? bound, string[] segments) =>
        Order is QueryOrderKind.Key or QueryOrderKind.None
            ? TreeOrder.CompareKeys(key, bound?.GetValue<string>())
            : TreeOrder.CompareValues(SortValue(key, value, segments), bound);

    public override string ToString()
    {
        var text = new StringBuilder(ToQueryString());
        return text.ToString();
    }
}
