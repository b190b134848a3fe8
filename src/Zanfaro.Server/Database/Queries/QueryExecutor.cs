using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Storage;

namespace Zanfaro.Server.Database.Queries;

/// <summary>
/// Runs a read with query parameters on a store session: key order through the children
/// index, child order through a declared <c>.indexOn</c> index, anything else in memory.
/// </summary>
public static class QueryExecutor
{
    /// <param name="unindexed">Told when a child-ordered query had no index and was run in memory.</param>
    public static JsonNode? Run(ITreeReadSession session, DatabasePath path, QueryParameters query, Action<DatabasePath, string>? unindexed = null)
    {
        if (!query.IsQuery)
        {
            return query.Shallow ? session.ReadShallow(path) : session.Read(path);
        }
        var limit = query.LimitToFirst ?? query.LimitToLast;
        var fromEnd = query.LimitToLast is not null;
        IReadOnlyList<string>? keys = null;
        if (query.Order == QueryOrder.Key)
        {
            var range = new KeyRange(
                query.Start?.Value?.GetValue<string>(), query.Start?.Exclusive ?? false,
                query.End?.Value?.GetValue<string>(), query.End?.Exclusive ?? false);
            keys = session.ChildKeys(path, range, limit, fromEnd);
        }
        else if (query.Order == QueryOrder.Child)
        {
            if (query.Start is null && query.End is null && limit is null)
            {
                // No window: every child answers, and order is the client's business.
                return session.Read(path) as JsonObject;
            }
            var range = new ValueRange(
                query.Start is not null, query.Start?.Value, query.Start?.Exclusive ?? false,
                query.End is not null, query.End?.Value, query.End?.Exclusive ?? false);
            keys = session.IndexedChildKeys(path, query.ChildPath!, range, limit, fromEnd);
            if (keys is null)
            {
                unindexed?.Invoke(path, query.ChildPath!);
            }
        }
        if (keys is null)
        {
            return QueryWindow.ToObject(QueryWindow.Select(session.Read(path), query));
        }
        var result = new JsonObject();
        foreach (var key in keys)
        {
            if (session.Read(path.Child(key)) is { } child)
            {
                result[key] = child;
            }
        }
        return result.Count == 0 ? null : result;
    }
}
