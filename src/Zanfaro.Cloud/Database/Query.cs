/*
 * Combines a location with query parameters and offers two ways to use them: GetValueAsync reads
 * once through the REST client, and the events subscribe through the database's ListenerRegistry.
 * The builder methods go through Ordered, Limited and Bound, which check the current parameters
 * and return a new Query with a changed copy. The order has to be chosen first: a limit or bound
 * on an unordered query fixes it to key order, and a later OrderBy call then throws.
 */
using System.Text.Json.Nodes;

namespace Zanfaro.Cloud.Database;

/// <summary>
/// A location with an order, bounds and a limit. Queries are values: each builder call gives a
/// new one. Listeners of equal queries share one stream; events arrive on worker threads.
/// </summary>
public class Query
{
    internal Query(CloudDatabase database, string[] path, QueryParameters spec)
    {
        Database = database;
        PathSegments = path;
        Parameters = spec;
    }

    public CloudDatabase Database { get; }

    internal string[] PathSegments { get; }

    internal QueryParameters Parameters { get; }

    /// <summary>The location without any query.</summary>
    public DatabaseReference Reference => this as DatabaseReference ?? new DatabaseReference(Database, PathSegments);

    public Query OrderByChild(string path)
    {
        var segments = JsonTree.Split(path);
        if (segments.Length == 0)
        {
            throw new ArgumentException("The child path is empty.", nameof(path));
        }
        // Joining the split segments gives one spelling per path, so "/a//b/" and "a/b" produce
        // the same query string and share a listener.
        return Ordered(QueryOrderKind.Child, string.Join('/', segments));
    }

    public Query OrderByKey() => Ordered(QueryOrderKind.Key, null);

    public Query OrderByValue() => Ordered(QueryOrderKind.Value, null);

    public Query LimitToFirst(int limit) => Limited(limit, first: true);

    public Query LimitToLast(int limit) => Limited(limit, first: false);

    /// <summary>
    /// A null value is a real bound, JSON null, and not the absence of one. It needs an order by
    /// child or value, since key order accepts only strings.
    /// </summary>
    public Query StartAt(string? value) => Bound(value is null ? null : JsonValue.Create(value), start: true);

    /// <summary>
    /// Throws on a query without an order, because that means key order, where bounds must be
    /// strings.
    /// </summary>
    public Query StartAt(double value) => Bound(JsonValue.Create(value), start: true);

    public Query StartAt(bool value) => Bound(JsonValue.Create(value), start: true);

    public Query EndAt(string? value) => Bound(value is null ? null : JsonValue.Create(value), start: false);

    public Query EndAt(double value) => Bound(JsonValue.Create(value), start: false);

    public Query EndAt(bool value) => Bound(JsonValue.Create(value), start: false);

    /// <summary>
    /// Both bounds are inclusive, so equal ones select exactly that value. This uses up the start
    /// and the end, and another StartAt or EndAt throws.
    /// </summary>
    public Query EqualTo(string? value) => StartAt(value).EndAt(value);

    public Query EqualTo(double value) => StartAt(value).EndAt(value);

    public Query EqualTo(bool value) => StartAt(value).EndAt(value);

    /// <summary>Reads the location or window once.</summary>
    public async Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        var answer = await Database.Rest.SendAsync(HttpMethod.Get, PathSegments, Parameters.ToQueryString(), null, null, cancellationToken).ConfigureAwait(false);
        var node = JsonTree.Parse(answer.Body);
        if (!Parameters.IsDefault)
        {
            // Applies the query's own bounds, order and limit to the answer. A plain value has no
            // children to select, so the snapshot of a real query on it does not exist.
            node = WindowObject(Parameters, node);
        }
        // The parameters go along so that the snapshot lists its children in the query's order.
        return new DataSnapshot(Reference, node, Parameters);
    }

    /// <summary>
    /// The event has no storage here: handlers are kept under the path and query string. They can
    /// therefore be removed through another Query object, as long as it is built equal. A null
    /// handler is ignored.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add => Database.Listeners.Add(this, ListenerKind.Value, value);
        remove => Database.Listeners.Remove(this, ListenerKind.Value, value);
    }

    public event EventHandler<ChildChangedEventArgs>? ChildAdded
    {
        add => Database.Listeners.Add(this, ListenerKind.ChildAdded, value);
        remove => Database.Listeners.Remove(this, ListenerKind.ChildAdded, value);
    }

    public event EventHandler<ChildChangedEventArgs>? ChildChanged
    {
        add => Database.Listeners.Add(this, ListenerKind.ChildChanged, value);
        remove => Database.Listeners.Remove(this, ListenerKind.ChildChanged, value);
    }

    public event EventHandler<ChildChangedEventArgs>? ChildRemoved
    {
        add => Database.Listeners.Add(this, ListenerKind.ChildRemoved, value);
        remove => Database.Listeners.Remove(this, ListenerKind.ChildRemoved, value);
    }

    public event EventHandler<ChildChangedEventArgs>? ChildMoved
    {
        add => Database.Listeners.Add(this, ListenerKind.ChildMoved, value);
        remove => Database.Listeners.Remove(this, ListenerKind.ChildMoved, value);
    }

    /// <summary>
    /// Copies the selected children into a new object in window order. The clones are needed
    /// because the originals still belong to the source tree. An empty window gives null, the same
    /// as no data.
    /// </summary>
    internal static JsonObject? WindowObject(QueryParameters spec, JsonNode? value)
    {
        var window = new JsonObject();
        foreach (var (key, child) in spec.Window(value))
        {
            window[key] = child.DeepClone();
        }
        return window.Count == 0 ? null : window;
    }

    private Query Ordered(QueryOrderKind order, string? childPath)
    {
        // Also true after a limit or bound has set key order: LimitToFirst(2).OrderByChild("age")
        // throws, while OrderByChild("age").LimitToFirst(2) works.
        if (Parameters.Order != QueryOrderKind.None)
        {
            throw new InvalidOperationException("A query has one order.");
        }
        return new Query(Database, PathSegments, Parameters with { Order = order, ChildPath = childPath });
    }

    private Query Limited(int limit, bool first)
    {
        if (limit < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(limit), "A limit is at least 1.");
        }
        // The first and last limits exclude each other, so Window and the query string have at
        // most one to apply.
        if (Parameters.LimitFirst is not null || Parameters.LimitLast is not null)
        {
            throw new InvalidOperationException("A query has one limit.");
        }
        // Stores key order explicitly, which is what blocks a later change of order.
        var spec = Parameters.Order == QueryOrderKind.None ? Parameters with { Order = QueryOrderKind.Key } : Parameters;
        return new Query(Database, PathSegments, first ? spec with { LimitFirst = limit } : spec with { LimitLast = limit });
    }

    private Query Bound(JsonNode? value, bool start)
    {
        // Checks the flag and not the value, since a bound that was set can itself be null.
        if (start ? Parameters.HasStart : Parameters.HasEnd)
        {
            throw new InvalidOperationException(start ? "A query has one start." : "A query has one end.");
        }
        var spec = Parameters.Order == QueryOrderKind.None ? Parameters with { Order = QueryOrderKind.Key } : Parameters;
        // Tests the parameters after the default order is filled in, so StartAt(5) on a plain
        // location is rejected here. The pattern also rejects null. CompareToBound relies on this
        // when it reads a key bound as a string.
        if (spec.Order == QueryOrderKind.Key && (value is not JsonValue key || !key.TryGetValue<string>(out _)))
        {
            throw new ArgumentException("When ordering by key, bounds are keys (strings).");
        }
        return new Query(Database, PathSegments, start ? spec with { Start = value, HasStart = true } : spec with { End = value, HasEnd = true });
    }
}
