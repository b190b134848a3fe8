using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Queries;

public enum QueryOrder
{
    None,
    Key,
    Value,
    Child,
}

/// <summary>A bound of a query window: a value (a key when ordering by key) and whether it is excluded.</summary>
public sealed record QueryBound(JsonNode? Value, bool Exclusive);

/// <summary>The query parameters of a read or stream.</summary>
public sealed record QueryParameters
{
    public static QueryParameters None { get; } = new();

    public QueryOrder Order { get; init; }

    /// <summary>The child path for <see cref="QueryOrder.Child"/> ("rating", "meta/time").</summary>
    public string? ChildPath { get; init; }

    public QueryBound? Start { get; init; }

    public QueryBound? End { get; init; }

    public int? LimitToFirst { get; init; }

    public int? LimitToLast { get; init; }

    public bool Shallow { get; init; }

    public bool IsQuery => Order != QueryOrder.None;

    /// <summary>A stable text of the query, for sharing streams and logs.</summary>
    public string Describe() =>
        $"{Order}|{ChildPath}|{Json.CanonicalJson.Serialize(Start?.Value)}{(Start?.Exclusive == true ? ">" : "")}|" +
        $"{Json.CanonicalJson.Serialize(End?.Value)}{(End?.Exclusive == true ? "<" : "")}|{LimitToFirst}|{LimitToLast}|{Shallow}";

    internal DatabasePath ChildPathSegments() => ChildPath is null ? DatabasePath.Root : DatabasePath.Parse(ChildPath);
}
