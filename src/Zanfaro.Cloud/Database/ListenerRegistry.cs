/*
 * Lets handlers on the same path and query string share one SharedListener. The events of Query
 * call Add and Remove: the first handler creates the listener, and it is dropped and stopped when
 * its own Remove returns true. StopAll ends them all when the database is disposed. The lock is
 * held during the calls into the listener too, so a handler cannot join one that is just being
 * stopped.
 */
namespace Zanfaro.Cloud.Database;

internal enum ListenerKind
{
    Value,
    ChildAdded,
    ChildChanged,
    ChildRemoved,
    ChildMoved,
}

/// <summary>One shared listener per location and query; it lives while it has handlers.</summary>
internal sealed class ListenerRegistry(CloudDatabase database)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, SharedListener> listeners = new(StringComparer.Ordinal);

    public int Count
    {
        get
        {
            lock (gate)
            {
                return listeners.Count;
            }
        }
    }

    public void Add(Query query, ListenerKind kind, Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (gate)
        {
            var key = Key(query);
            if (!listeners.TryGetValue(key, out var listener))
            {
                listener = new SharedListener(database, query.Reference, query.Parameters);
                listeners[key] = listener;
            }
            listener.Add(kind, handler);
        }
    }

    public void Remove(Query query, ListenerKind kind, Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (gate)
        {
            var key = Key(query);
            if (listeners.TryGetValue(key, out var listener) && listener.Remove(kind, handler))
            {
                listeners.Remove(key);
                listener.Stop();
            }
        }
    }

    public void StopAll()
    {
        lock (gate)
        {
            foreach (var listener in listeners.Values)
            {
                listener.Stop();
            }
            listeners.Clear();
        }
    }

    /// <summary>
    /// Equal queries must give equal text here, whichever Query object they come from. A plain
    /// location a/b gives "/a/b?", and with LimitToFirst(2) it gives
    /// "/a/b?orderBy=%22%24key%22&amp;limitToFirst=2".
    /// </summary>
    private static string Key(Query query) => "/" + string.Join('/', query.PathSegments) + "?" + query.Parameters.ToQueryString();
}
