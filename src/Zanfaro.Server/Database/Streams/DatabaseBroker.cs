/*
 * Routes each committed write to the subscribers it concerns. Subscribe walks or creates one node
 * per segment of the subscriber's location and returns a registration whose disposal removes the
 * subscriber and any branch left empty. Publish gathers the targets under the lock and then calls
 * them outside it.
 */
using Zanfaro.Server.Database.Paths;

namespace Zanfaro.Server.Database.Streams;

/// <summary>
/// Fans committed writes out to subscribers: those at, above or below each written path get
/// the write once. Subscribers are kept in a tree of path segments, so a write visits only
/// its own branch.
/// </summary>
public sealed class DatabaseBroker
{
    /// <summary>
    /// Guards changes to the node tree, the watchers and Count, which must move together.
    /// </summary>
    private readonly Lock gate = new();
    private readonly Node root = new();
    private readonly HashSet<IDatabaseSubscriber> watchers = [];

    public int Count { get; private set; }

    /// <param name="watchEverything">Also told of writes elsewhere (its read permission depends on other data).</param>
    public IDisposable Subscribe(IDatabaseSubscriber subscriber, bool watchEverything = false)
    {
        lock (gate)
        {
            var node = root;
            foreach (var key in subscriber.Location.Segments)
            {
                if (!node.Children.TryGetValue(key, out var child))
                {
                    child = new Node();
                    node.Children[key] = child;
                }
                node = child;
            }
            node.Subscribers.Add(subscriber);
            if (watchEverything)
            {
                watchers.Add(subscriber);
            }
            Count++;
        }
        return new Registration(this, subscriber);
    }

    public void Publish(CommittedWrite write)
    {
        // A subscriber reached through several entries, or also listed as a watcher, is held once
        // and so called once per write.
        var targets = new HashSet<IDatabaseSubscriber>(ReferenceEqualityComparer.Instance);
        lock (gate)
        {
            foreach (var (path, _) in write.Entries)
            {
                Collect(path, targets);
            }
            targets.UnionWith(watchers);
        }
        // Delivery works on the gathered set, so callbacks do not hold up Subscribe or
        // Unsubscribe. A subscriber removed after the set was built can still receive this write.
        foreach (var subscriber in targets)
        {
            subscriber.OnCommitted(write);
        }
    }

    private void Collect(DatabasePath path, HashSet<IDatabaseSubscriber> targets)
    {
        // For a write at "a/b" this takes the subscribers of the root, "a" and "a/b", then those
        // in the whole branch below; "a/c" is not visited.
        var node = root;
        targets.UnionWith(node.Subscribers);
        foreach (var key in path.Segments)
        {
            if (!node.Children.TryGetValue(key, out node))
            {
                // Nobody listens at or below the path, and the ancestors passed on the way are
                // already in the set.
                return;
            }
            targets.UnionWith(node.Subscribers);
        }
        var below = new Stack<Node>(node.Children.Values);
        while (below.Count > 0)
        {
            var next = below.Pop();
            targets.UnionWith(next.Subscribers);
            foreach (var child in next.Children.Values)
            {
                below.Push(child);
            }
        }
    }

    private void Unsubscribe(IDatabaseSubscriber subscriber)
    {
        lock (gate)
        {
            var trail = new List<(Node Parent, string Key)>();
            var node = root;
            foreach (var key in subscriber.Location.Segments)
            {
                if (!node.Children.TryGetValue(key, out var child))
                {
                    return;
                }
                trail.Add((node, key));
                node = child;
            }
            // Leaving here when nothing was removed keeps Count equal to the number of live
            // subscriptions.
            if (!node.Subscribers.Remove(subscriber))
            {
                return;
            }
            watchers.Remove(subscriber);
            Count--;
            // Drop branches left empty.
            for (var i = trail.Count - 1; i >= 0; i--)
            {
                var (parent, key) = trail[i];
                var child = parent.Children[key];
                if (child.Subscribers.Count > 0 || child.Children.Count > 0)
                {
                    // A node still in use keeps its ancestors in use as well, so the climb can
                    // end.
                    break;
                }
                parent.Children.Remove(key);
            }
        }
    }

    private sealed class Node
    {
        public Dictionary<string, Node> Children { get; } = new(StringComparer.Ordinal);

        public HashSet<IDatabaseSubscriber> Subscribers { get; } = new(ReferenceEqualityComparer.Instance);
    }

    private sealed class Registration(DatabaseBroker broker, IDatabaseSubscriber subscriber) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            // Only the first Dispose unsubscribes; a repeated one could otherwise remove a later
            // subscription of the same subscriber.
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                broker.Unsubscribe(subscriber);
            }
        }
    }
}
