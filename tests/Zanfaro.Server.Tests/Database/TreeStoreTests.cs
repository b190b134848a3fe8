/*
 * Tests the SQLite tree store directly, without a server: its limit on open readers, its agreement
 * with an in-memory model and the life of its indexes. Tests write through a session that must be
 * committed and read through separate sessions. The random test applies each write to a JsonNode
 * tree as well, and takes TreeNodes and QueryWindow as the reference for what the store should
 * return. The generators at the end draw from the seeded Random passed to them, so a failing seed
 * can be repeated.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Database.Json;
using Zanfaro.Server.Database.Paths;
using Zanfaro.Server.Database.Queries;
using Zanfaro.Server.Database.Storage;

namespace Zanfaro.Server.Tests.Database;

public sealed class TreeStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanfaro-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections would keep the files open, so they are released before the delete.
        // The delete throws if the folder is missing, so each test must have opened a store in it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Readers_open_at_once_are_bounded_and_a_waiting_one_goes_on_when_another_ends()
    {
        using var store = new SqliteTreeStore(Path.Combine(folder, "bounded.sqlite"));
        var open = new List<ITreeReadSession>();
        // as many as a flood of requests could ask for: each beyond the bound waits for a free one
        var waiting = Task.Run(() =>
        {
            // One more than the 32 sessions that may be open at once, so the last OpenRead blocks,
            // which is why the loop runs on its own task.
            for (var i = 0; i < 33; i++)
            {
                var session = store.OpenRead();
                // The task adds to the list while the test thread counts it, and List does not
                // support that without a lock.
                lock (open)
                {
                    open.Add(session);
                }
            }
        });
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The deadline stops the polling if the store never reaches 32, and the assertion that
        // follows then reports the count it did reach.
        while (Count(open) < 32 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }
        Assert.Equal(32, Count(open));
        // False means that the 33rd session is still waiting after 300 ms.
        Assert.False(waiting.Wait(TimeSpan.FromMilliseconds(300)));

        ITreeReadSession first;
        lock (open)
        {
            first = open[0];
        }
        first.Dispose();
        Assert.True(waiting.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(33, Count(open));
        // The session that had to wait must work like the others; nothing has been written, so the
        // root reads as null.
        Assert.Null(open[^1].Read(DatabasePath.Root));
        // The first session is still in the list and is disposed a second time here, so Dispose
        // has to accept repeated calls.
        foreach (var session in open)
        {
            session.Dispose();
        }
    }

    private static int Count(List<ITreeReadSession> sessions)
    {
        lock (sessions)
        {
            return sessions.Count;
        }
    }

    /// <summary>
    /// Random writes at every depth, checked after each against a model tree in memory: whole
    /// reads, key windows, and indexed child windows against the in-memory query.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Store_matches_a_model_tree_under_random_writes(int seed)
    {
        var random = new Random(seed);
        using var store = new SqliteTreeStore(Path.Combine(folder, $"s{seed}.sqlite"));
        // $list stands for any child of lists, so both a and b are indexed, once by the direct
        // child v and once by the nested path m/n.
        store.SetIndexes([new IndexSpec("lists/$list", "v"), new IndexSpec("lists/$list", "m/n")]);
        JsonNode? model = null;
        var history = new List<string>();
        string[] lists = ["a", "b"];
        string[] keys = ["1", "2", "10", "k", "K", "-3", "z"];
        for (var step = 0; step < 300; step++)
        {
            var path = RandomPath(random, lists, keys);
            // The random node first goes through the input conversion, and its result is given to
            // store and model alike, so both work from the same value.
            var value = TreeInput.FromNode(RandomValue(random, path.Depth), path.Depth).Value;
            using (var session = store.OpenWrite())
            {
                // A JsonNode can have only one parent. Store and model therefore get clones, and
                // value stays free for the history below.
                session.Set(path, value?.DeepClone());
                session.Commit();
            }
            model = TreeNodes.SetAt(model, path.Segments, value?.DeepClone());

            using var read = store.OpenRead();
            history.Add($"{path} = {CanonicalJson.Serialize(value)}");
            // Comparing canonical text ignores differences in member order. On failure the message
            // lists each write so far, which is enough to replay the sequence.
            Assert.True(CanonicalJson.Serialize(model) == CanonicalJson.Serialize(read.Read(DatabasePath.Root)), string.Join("\n", history));
            foreach (var list in lists)
            {
                var location = DatabasePath.Parse("lists/" + list);
                var expected = TreeNodes.At(model, location.Segments);
                foreach (var query in Queries(random))
                {
                    var want = QueryWindow.Select(expected, query).Select(pair => pair.Key).ToList();
                    // Whether a bound exists is passed apart from its value, because null is a
                    // valid bound: starting at null is not the same as having no start.
                    var range = new ValueRange(query.Start is not null, query.Start?.Value, query.Start?.Exclusive ?? false,
                        query.End is not null, query.End?.Value, query.End?.Exclusive ?? false);
                    // A query from Queries sets at most one limit, so whichever is present is
                    // passed on, and the last argument tells that it counts from the end.
                    var got = read.IndexedChildKeys(location, query.ChildPath!, range, query.LimitToFirst ?? query.LimitToLast, query.LimitToLast is not null);
                    Assert.NotNull(got);
                    Assert.Equal(want, got);
                }
                // The range includes "10" and excludes "k". Integer keys sort before strings and
                // upper case before lower, so of the keys used here only 10 and K can fall inside
                // it.
                var byKey = read.ChildKeys(location, new KeyRange("10", false, "k", true), null, false);
                Assert.Equal(QueryWindow.Select(expected, new QueryParameters
                {
                    Order = QueryOrder.Key,
                    Start = new QueryBound(JsonValue.Create("10"), false),
                    End = new QueryBound(JsonValue.Create("k"), true),
                }).Select(pair => pair.Key), byKey);
            }
        }
    }

    [Fact]
    public void Indexes_declared_later_are_built_from_stored_data_and_survive_reopening()
    {
        var file = Path.Combine(folder, "reopen.sqlite");
        using (var store = new SqliteTreeStore(file))
        {
            using (var session = store.OpenWrite())
            {
                session.Set(DatabasePath.Parse("users"), TreeInput.Parse("{\"u1\":{\"rating\":5},\"u2\":{\"rating\":1},\"u3\":{\"x\":1}}", 0).Value);
                session.Commit();
            }
            // The data is already committed when the index is declared, so its entries can only
            // come from what is stored.
            store.SetIndexes([new IndexSpec("users", "rating")]);
        }
        using (var reopened = new SqliteTreeStore(file))
        {
            // SetIndexes is not called on the reopened store, so the declaration must have been
            // read from the file.
            Assert.Equal([new IndexSpec("users", "rating")], reopened.Indexes);
            using var read = reopened.OpenRead();
            // u3 has no rating and sorts as null before u2 with 1 and u1 with 5.
            Assert.Equal(["u3", "u2", "u1"], read.IndexedChildKeys(DatabasePath.Parse("users"), "rating", ValueRange.All, null, false));
            // Null says that no such index exists, which a caller can tell apart from an empty
            // result.
            Assert.Null(read.IndexedChildKeys(DatabasePath.Parse("users"), "money", ValueRange.All, null, false));
        }
    }

    private static DatabasePath RandomPath(Random random, string[] lists, string[] keys)
    {
        var segments = new List<string>();
        // Depth runs from 0 to 5. At 0 the path is the root and the write replaces the whole tree;
        // one path in eight of the others leaves the indexed lists for other.
        var depth = random.Next(0, 6);
        if (depth >= 1) segments.Add(random.Next(8) == 0 ? "other" : "lists");
        if (depth >= 2) segments.Add(lists[random.Next(lists.Length)]);
        if (depth >= 3) segments.Add(keys[random.Next(keys.Length)]);
        if (depth >= 4) segments.Add(random.Next(2) == 0 ? "v" : "m");
        if (depth >= 5) segments.Add("n");
        return DatabasePath.FromValidSegments(segments);
    }

    private static JsonNode? RandomValue(Random random, int depth)
    {
        // Above depth 5 two of eight choices build an object; from there on only null and leaves
        // are drawn, which ends the recursion with Compose.
        var choice = random.Next(depth >= 5 ? 6 : 8);
        return choice switch
        {
            0 => null,
            1 => JsonValue.Create(random.Next(-5, 6)),
            2 => JsonValue.Create(random.Next(-5, 6) + 0.5),
            3 => JsonValue.Create(random.Next(2) == 0),
            4 => JsonValue.Create(((char)('a' + random.Next(4))).ToString()),
            5 => JsonValue.Create("\ud83d\ude00" + random.Next(3)),
            _ => Compose(random, depth),
        };
    }

    private static JsonObject? Compose(Random random, int depth)
    {
        var obj = new JsonObject();
        foreach (var key in new[] { "1", "k", "v", "m", "n", "10" })
        {
            // Each key is tried with a chance of one in three, and a null child is left out rather
            // than stored as a member.
            if (random.Next(3) == 0 && RandomValue(random, depth + 1) is { } child)
            {
                obj[key] = child;
            }
        }
        // An object without members counts as no value in the tree, so null is returned in its
        // place.
        return obj.Count == 0 ? null : obj;
    }

    private static IEnumerable<QueryParameters> Queries(Random random)
    {
        // A null here is a bound whose value is null, not a missing bound. The half steps from
        // -2.5 to 2.5 can equal stored numbers, which makes inclusive and exclusive bounds differ.
        JsonNode? Bound() => random.Next(6) switch
        {
            0 => null,
            1 => JsonValue.Create(random.Next(-5, 6)),
            2 => JsonValue.Create(random.Next(2) == 0),
            3 => JsonValue.Create("b"),
            _ => JsonValue.Create(random.Next(-3, 3) + 0.5),
        };
        foreach (var child in new[] { "v", "m/n" })
        {
            yield return new QueryParameters { Order = QueryOrder.Child, ChildPath = child };
            yield return new QueryParameters { Order = QueryOrder.Child, ChildPath = child, LimitToFirst = random.Next(1, 4) };
            // The end bound "zz" lies above the one-letter strings but below the emoji strings and
            // objects, so it cuts off real data before the limit counts from the end.
            yield return new QueryParameters
            {
                Order = QueryOrder.Child, ChildPath = child, LimitToLast = random.Next(1, 4),
                Start = new QueryBound(Bound(), random.Next(2) == 0), End = random.Next(2) == 0 ? null : new QueryBound(JsonValue.Create("zz"), false),
            };
        }
    }
}
