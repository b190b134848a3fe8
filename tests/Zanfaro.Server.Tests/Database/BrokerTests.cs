/*
 * Checks how the broker routes a committed write to subscribers and how the write looks from their
 * location. Probes subscribe at related paths, turn what they receive into stream events relative
 * to their own path, and keep them for the assertions. Publish is followed directly by the
 * assertions, so delivery has to finish before it returns.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Streams;

namespace Zanfaro.Server.Tests.Database;

public sealed class BrokerTests
{
    private sealed class Probe(string location) : IDatabaseSubscriber
    {
        public DatabasePath Location { get; } = DatabasePath.Parse(location);

        public List<StreamEvent> Events { get; } = [];

        /// <summary>
        /// The broker hands over the whole write; StreamEvent.For narrows it to what this location
        /// should see, possibly as several events.
        /// </summary>
        public void OnCommitted(CommittedWrite write) => Events.AddRange(StreamEvent.For(Location, write));
    }

    /// <summary>
    /// Builds a plain set, where the written path and its single change are the same; the patch
    /// further down passes true and lists several changes under a common parent.
    /// </summary>
    private static CommittedWrite Set(string path, string json) =>
        new(DatabasePath.Parse(path), false, [(DatabasePath.Parse(path), JsonNode.Parse(json))]);

    [Fact]
    public void Writes_reach_subscribers_at_above_and_below_them_only()
    {
        var broker = new DatabaseBroker();
        var root = new Probe("");
        var above = new Probe("a");
        var exact = new Probe("a/b");
        var below = new Probe("a/b/c");
        var sibling = new Probe("a/x");
        var registrations = new[] { root, above, exact, below, sibling }.Select(p => broker.Subscribe(p)).ToList();

        broker.Publish(Set("a/b", "{\"c\":1,\"d\":2}"));
        Assert.Equal("/b", above.Events.Single().Path.ToEventPath());
        Assert.Equal("/a/b", root.Events.Single().Path.ToEventPath());
        Assert.Equal(("/", "{\"c\":1,\"d\":2}"), (exact.Events.Single().Path.ToEventPath(), exact.Events.Single().Data!.ToJsonString()));
        // The probe below the write gets just its own part: writing {"c":1,"d":2} at a/b reaches
        // a/b/c as 1 at "/".
        Assert.Equal(("/", "1"), (below.Events.Single().Path.ToEventPath(), below.Events.Single().Data!.ToJsonString()));
        Assert.Empty(sibling.Events);

        registrations[2].Dispose();
        // Disposing twice must remove one registration only, which the count of 4 out of 5
        // confirms below.
        registrations[2].Dispose();
        // One patch at "a" is seen in two ways: the probe at "a" gets a single patch with keys
        // relative to it, while those at a/b/c and a/x get a put of their own value, null for the
        // removed a/x.
        broker.Publish(new CommittedWrite(DatabasePath.Parse("a"), true,
            [(DatabasePath.Parse("a/b/c"), JsonNode.Parse("5")), (DatabasePath.Parse("a/x"), null)]));
        Assert.Single(exact.Events);
        Assert.Equal(4, broker.Count);
        Assert.Equal("patch", above.Events[1].Name);
        Assert.Equal(["b/c", "x"], above.Events[1].Children!.Select(c => c.Key));
        Assert.Equal(("put", "/"), (below.Events[1].Name, below.Events[1].Path.ToEventPath()));
        Assert.Equal(("put", "/"), (sibling.Events[0].Name, sibling.Events[0].Path.ToEventPath()));
        Assert.Null(sibling.Events[0].Data);
    }

    [Fact]
    public void Watchers_hear_every_write()
    {
        var broker = new DatabaseBroker();
        var watcher = new Probe("guarded");
        var calls = 0;
        // With watchEverything the location no longer filters, so the write to elsewhere/x counts
        // as well as the one under "guarded".
        using var registration = broker.Subscribe(new CountingSubscriber(watcher.Location, () => calls++), watchEverything: true);
        broker.Publish(Set("elsewhere/x", "1"));
        broker.Publish(Set("guarded/y", "1"));
        Assert.Equal(2, calls);
    }

    private sealed class CountingSubscriber(DatabasePath location, Action counted) : IDatabaseSubscriber
    {
        public DatabasePath Location { get; } = location;

        public void OnCommitted(CommittedWrite write) => counted();
    }
}
