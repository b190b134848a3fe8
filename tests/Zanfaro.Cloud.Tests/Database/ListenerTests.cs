/*
 * Checks which events listeners receive, in which order, and how they behave when access is
 * refused or the server goes away. Record turns the events of a query into short text lines in an
 * EventLog, so whole sequences can be compared. Tests wait for a "value" line before comparing,
 * because it follows the child events of the same change. ListenerTests shares one server through
 * its fixture, while ReconnectTests starts its own because it restarts it.
 */
using Zanfaro.Cloud.Database;
using Zanfaro.Server.Database;

namespace Zanfaro.Cloud.Tests.Database;

public sealed class ListenerTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>
{
    private CloudServer Server => fixture.Server;

    /// <summary>
    /// A null previous name means the child is first and is shown as "-", as in "added a after -"
    /// followed by "added b after a".
    /// </summary>
    private static string Describe(string kind, ChildChangedEventArgs e) => $"{kind} {e.Snapshot?.Key} after {e.PreviousChildName ?? "-"}";

    private static void Record(Query query, EventLog<string> log)
    {
        query.ChildAdded += (_, e) => log.Add(Describe("added", e));
        query.ChildChanged += (_, e) => log.Add(Describe("changed", e));
        query.ChildRemoved += (_, e) => log.Add(Describe("removed", e));
        query.ChildMoved += (_, e) => log.Add(Describe("moved", e));
        // On an error there is no value to print, so the line holds the error code, such as "value
        // PermissionDenied"; otherwise it holds the raw JSON.
        query.ValueChanged += (_, e) => log.Add("value " + (e.DatabaseError?.Code.ToString() ?? e.Snapshot!.GetRawJsonValue()));
    }

    [Fact]
    public async Task Value_and_child_events_follow_writes_in_order()
    {
        var database = Server.AnonymousClient();
        var location = database.GetReference("open/" + Guid.NewGuid().ToString("N")[..10]);
        await location.SetRawJsonValueAsync("{\"a\":1,\"b\":2}");
        var log = new EventLog<string>();
        Record(location, log);
        // The value line is the last of the initial events, so once it is there the snapshot below
        // is complete.
        await log.WaitAsync(events => events.Contains("value {\"a\":1,\"b\":2}"));
        Assert.Equal(["added a after -", "added b after a", "value {\"a\":1,\"b\":2}"], log.Snapshot());

        await location.Child("c").SetValueAsync(3);
        await location.Child("a").SetValueAsync(10);
        // Both changes are one write and must give one value event. The removal of b is reported
        // before the addition of d.
        await location.UpdateChildrenAsync(new Dictionary<string, object?> { ["b"] = null, ["d/e"] = true });
        var events = await log.WaitAsync(e => e.Contains("value {\"a\":10,\"c\":3,\"d\":{\"e\":true}}"));
        // Skips the three initial events checked above. The previous name is "-" for the removed
        // child too, although b stood after a.
        Assert.Equal([
            "added c after b", "value {\"a\":1,\"b\":2,\"c\":3}",
            "changed a after -", "value {\"a\":10,\"b\":2,\"c\":3}",
            "removed b after -", "added d after c", "value {\"a\":10,\"c\":3,\"d\":{\"e\":true}}",
        ], events.Skip(3));
    }

    [Fact]
    public async Task A_query_listener_follows_its_window_with_moves()
    {
        var database = Server.AnonymousClient();
        var board = database.GetReference("open/" + Guid.NewGuid().ToString("N")[..10]);
        await board.SetRawJsonValueAsync("{\"x\":{\"score\":1},\"y\":{\"score\":2},\"z\":{\"score\":3}}");
        var top = board.OrderByChild("score").LimitToLast(2);
        var log = new EventLog<string>();
        Record(top, log);
        await log.WaitAsync(e => e.Any(line => line.StartsWith("value", StringComparison.Ordinal)));
        // The window of two over the scores 1, 2 and 3 holds y and z, so x is not reported at
        // first.
        Assert.Equal(["added y after -", "added z after y"], log.Snapshot().Take(2));

        // Raising x from 1 to 5 makes the order y (2), z (3), x (5). The window becomes z and x,
        // so y leaves and x enters after z. The JSON still lists x before z, as it is written by
        // key and not by score.
        await board.Child("x/score").SetValueAsync(5);
        var events = await log.WaitAsync(e => e.Count(line => line.StartsWith("value", StringComparison.Ordinal)) == 2);
        Assert.Equal(["removed y after -", "added x after z", "value {\"x\":{\"score\":5},\"z\":{\"score\":3}}"], events.Skip(3));

        // With z at 9 the order in the window turns from z, x to x, z. No child enters or leaves,
        // so z is reported as moved and then as changed.
        await board.Child("z/score").SetValueAsync(9);
        events = await log.WaitAsync(e => e.Count(line => line.StartsWith("value", StringComparison.Ordinal)) == 3);
        Assert.Equal(["moved z after x", "changed z after x"], events.Skip(6).Take(2));
    }

    [Fact]
    public async Task Listeners_of_one_location_and_query_share_one_stream()
    {
        var database = Server.AnonymousClient();
        var path = "open/" + Guid.NewGuid().ToString("N")[..10];
        var broker = Server.Host.Services.GetService(typeof(RealtimeDatabase)) as RealtimeDatabase;
        // The count is taken relative to this value because the server is shared and may hold
        // streams of other tests.
        var before = broker!.Broker.Count;
        var first = new EventLog<string>();
        var second = new EventLog<string>();
        // Both handlers are kept in variables because unsubscribing needs the same delegate again.
        EventHandler<ValueChangedEventArgs> one = (_, e) => first.Add(e.Snapshot!.GetRawJsonValue());
        EventHandler<ValueChangedEventArgs> two = (_, e) => second.Add(e.Snapshot!.GetRawJsonValue());
        database.GetReference(path).ValueChanged += one;
        // Waits for the initial event, so the first stream is open before the second listener
        // joins.
        await first.WaitAsync(e => e.Count == 1);
        // A new reference object for the same path must join the existing stream, and the new
        // listener must still get the current value.
        database.GetReference(path).ValueChanged += two;
        await second.WaitAsync(e => e.Count == 1);
        Assert.Equal(before + 1, broker.Broker.Count);

        await database.GetReference(path).SetValueAsync("v");
        await first.WaitAsync(e => e.Contains("\"v\""));
        await second.WaitAsync(e => e.Contains("\"v\""));
        // Removal also goes through new reference objects, so handlers have to be tracked by
        // location and query and not by the object they were added to.
        database.GetReference(path).ValueChanged -= one;
        database.GetReference(path).ValueChanged -= two;
        // Polled, because the server notices the closed stream some time after the client has
        // dropped it.
        await Until(() => broker.Broker.Count == before);
    }

    [Fact]
    public async Task A_refused_listener_gets_a_permission_error()
    {
        var database = Server.AnonymousClient();
        var log = new EventLog<string>();
        // The client has no sign-in, which the rule for "private" demands. The refusal arrives as
        // an event and not as an exception.
        Record(database.GetReference("private/someone"), log);
        await log.WaitAsync(e => e.Contains("value PermissionDenied"));
    }

    /// <summary>
    /// Checks every 20 ms and fails after 10 s, for state on the server that raises no event a test
    /// could await.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Condition never held.");
            await Task.Delay(20);
        }
    }
}

public sealed class ReconnectTests
{
    [Fact]
    public async Task A_listener_reconnects_after_the_server_restarts_and_sees_what_changed()
    {
        await using var server = await CloudServer.StartAsync();
        var database = server.AnonymousClient();
        var location = database.GetReference("open/r");
        await location.SetRawJsonValueAsync("{\"a\":1}");
        var log = new EventLog<string>();
        location.ChildAdded += (_, e) => log.Add("added " + e.Snapshot!.Key);
        location.ValueChanged += (_, e) => log.Add("value " + e.Snapshot!.GetRawJsonValue());
        await log.WaitAsync(e => e.Contains("value {\"a\":1}"));

        // The data folder survives the restart, so a is still stored, and the pause leaves the
        // listener really cut off for a while.
        await server.RestartAsync(TimeSpan.FromMilliseconds(300));
        // Writing through another client means the listener can learn of b just from its own
        // reopened stream.
        var writer = server.AnonymousClient();
        await writer.GetReference("open/r/b").SetValueAsync(2);
        var events = await log.WaitAsync(e => e.Contains("value {\"a\":1,\"b\":2}"));
        // Compares the whole list: after reconnecting, the client must report the difference alone
        // and not repeat "added a" or the old value.
        Assert.Equal(["added a", "value {\"a\":1}", "added b", "value {\"a\":1,\"b\":2}"], events);
    }
}
