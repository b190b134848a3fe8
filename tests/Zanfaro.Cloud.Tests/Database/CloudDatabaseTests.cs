/*
 * Exercises reads, writes, queries, transactions and access rules of the database client against
 * the server of CloudServerFixture. That server is shared by the class, so tests mostly work below
 * a random path under "open", which its rules let anyone use, or below "private" with a signed-in
 * user's id. Values are written in one form and read back in another, which pins how .NET values,
 * raw JSON and snapshots correspond. The last test needs no server and covers the JSON mapping of
 * records.
 */
using Zanfaro.Cloud.Database;

namespace Zanfaro.Cloud.Tests.Database;

public sealed class CloudDatabaseTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>
{
    private CloudServer Server => fixture.Server;

    private DatabaseReference Fresh(CloudDatabase database) => database.GetReference("open/" + Guid.NewGuid().ToString("N")[..10]);

    [Fact]
    public async Task Values_round_trip_as_plain_dotnet_values()
    {
        var database = Server.AnonymousClient();
        var location = Fresh(database);
        // Lower bound for the timestamp the server fills in. It can be compared with the local
        // clock because the server runs on the same machine.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await location.SetValueAsync(new Dictionary<string, object?>
        {
            ["text"] = "héllo", ["whole"] = 42, ["real"] = 2.5, ["flag"] = true, ["list"] = new[] { "a", "b", "c" },
            ["sparse"] = new Dictionary<string, object?> { ["0"] = 1, ["5"] = 2 }, ["at"] = ServerValue.Timestamp, ["gone"] = null,
        });
        var snapshot = await location.GetValueAsync();
        var value = Assert.IsType<Dictionary<string, object?>>(snapshot.Value);
        Assert.Equal("héllo", value["text"]);
        // Whole numbers come back as long whatever type was written, so the int 42 is compared
        // with 42L.
        Assert.Equal(42L, value["whole"]);
        Assert.Equal(2.5, value["real"]);
        Assert.Equal(true, value["flag"]);
        Assert.Equal(new List<object?> { "a", "b", "c" }, value["list"]);
        // Keys 0 and 5 fill just two of six slots, so the value stays a dictionary, unlike the
        // dense list above.
        Assert.IsType<Dictionary<string, object?>>(value["sparse"]);
        Assert.InRange((long)value["at"]!, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.False(value.ContainsKey("gone"));
        // Eight entries were written, and the null one is not stored, which leaves seven.
        Assert.Equal(7, snapshot.ChildrenCount);
        Assert.True(snapshot.HasChild("list/2"));
        Assert.Equal("c", snapshot.Child("list/2").Value);
        Assert.Equal("list", snapshot.Child("list").Key);
        // A missing child gives a snapshot whose Exists is false, not a null reference.
        Assert.False(snapshot.Child("nothing").Exists);
    }

    [Fact]
    public async Task Push_update_and_remove_work_on_references()
    {
        var database = Server.AnonymousClient();
        var list = Fresh(database);
        var keys = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var child = list.Push();
            keys.Add(child.Key!);
            await child.SetRawJsonValueAsync($"{{\"n\":{i}}}");
        }
        // Keys must sort ordinally in the order they were pushed, so that children read back by
        // key appear in order of creation.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        // One update mixes three cases: a path with a slash changes a value below a child, null
        // deletes a child, and a missing parent is created on the way. With the removal that
        // follows, entries 0, 3 and 4 and "extra" remain.
        await list.UpdateChildrenAsync(new Dictionary<string, object?> { [keys[0] + "/n"] = 10, [keys[1]] = null, ["extra/deep"] = "x" });
        await list.Child(keys[2]).RemoveValueAsync();
        var snapshot = await list.GetValueAsync();
        Assert.Equal([keys[0], keys[3], keys[4], "extra"], snapshot.Children.Select(c => c.Key));
        Assert.Equal(10L, snapshot.Child(keys[0] + "/n").Value);
        Assert.Equal(list.Path, list.Child("a").Parent!.Path);
        Assert.Equal("/", list.Root.Path);
    }

    [Fact]
    public async Task Query_answers_come_back_in_query_order()
    {
        var database = Server.AnonymousClient();
        // A fixed path, because the server rules declare the index on "score" for this location.
        var board = database.GetReference("open/board");
        await board.SetRawJsonValueAsync("""{"p1":{"score":5},"p2":{"score":9},"p3":{"score":1},"p4":{"score":9},"p5":{}}""");
        // Ascending by score, with ties broken by key, the order is p5 (no score), p3 (1), p1 (5),
        // p2 (9), p4 (9), so the last three are p1, p2 and p4.
        var top = await board.OrderByChild("score").LimitToLast(3).GetValueAsync();
        Assert.Equal(["p1", "p2", "p4"], top.Children.Select(c => c.Key));
        // Both ends are inclusive, so the two 9s stay in. The score of 1 and the child without a
        // score fall out.
        var range = await board.OrderByChild("score").StartAt(2).EndAt(9).GetValueAsync();
        Assert.Equal(["p1", "p2", "p4"], range.Children.Select(c => c.Key));
        var keys = Fresh(database);
        await keys.SetRawJsonValueAsync("""{"b":1,"10":1,"9":1,"a":1,"-2":1}""");
        // Keys that are integers come first, in numeric order, then the others as text. Plain text
        // order would put "10" before "9".
        Assert.Equal(["-2", "9", "10", "a", "b"], (await keys.GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal(["10", "a"], (await keys.OrderByKey().StartAt("10").LimitToFirst(2).GetValueAsync()).Children.Select(c => c.Key));
    }

    [Fact]
    public async Task Concurrent_transactions_from_two_clients_lose_no_increment()
    {
        var (_, first) = await Server.SignedInClientAsync();
        var second = Server.AnonymousClient();
        var path = "open/" + Guid.NewGuid().ToString("N")[..10];
        // Twelve transactions run on each client at once against the same location. One that loses
        // a race has to run its callback again, so the callback computes from the data it is given
        // and keeps no state outside.
        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => (i % 2 == 0 ? first : second).GetReference(path).RunTransaction(data =>
        {
            // While no count exists the value is null, the pattern does not match, and counting
            // starts from 0.
            data.Child("count").Value = (data.Child("count").Value is long n ? n : 0) + 1;
            return TransactionResult.Success(data);
        })));
        Assert.Equal(24L, (await second.GetReference(path + "/count").GetValueAsync()).Value);
        var aborted = await Assert.ThrowsAsync<DatabaseException>(() => first.GetReference(path).RunTransaction(_ => TransactionResult.Abort()));
        Assert.Equal(DatabaseErrorCode.TransactionAborted, aborted.Error.Code);
    }

    [Fact]
    public async Task Rules_apply_to_the_signed_in_user()
    {
        var (app, mine) = await Server.SignedInClientAsync();
        var uid = app.Auth.CurrentUser!.UserId;
        await mine.GetReference($"private/{uid}/x").SetValueAsync(1);
        Assert.Equal(1L, (await mine.GetReference($"private/{uid}/x").GetValueAsync()).Value);
        var anonymous = Server.AnonymousClient();
        // This client carries no sign-in, so the rule's test for auth fails, although the path is
        // the one its owner has just written.
        var denied = await Assert.ThrowsAsync<DatabaseException>(() => anonymous.GetReference($"private/{uid}/x").SetValueAsync(2));
        Assert.Equal(DatabaseErrorCode.PermissionDenied, denied.Error.Code);
        // A dot is not allowed in a key. The write goes to the user's own branch, so permission
        // cannot be what refuses it.
        Assert.Equal(DatabaseErrorCode.InvalidData,
            (await Assert.ThrowsAsync<DatabaseException>(() => mine.GetReference($"private/{uid}").SetRawJsonValueAsync("{\"a.b\":1}"))).Error.Code);
    }

    /// <summary>
    /// Mixes public fields with a property so that the mapping is tested for both.
    /// </summary>
    private sealed record Situation
    {
        public string situationText = "";
        public int verifiedState;
        public string Language { get; set; } = "";
    }

    [Fact]
    public async Task Records_serialise_by_member_name_in_order()
    {
        var json = JsonRecord.ToJson(new Situation { situationText = "Text", verifiedState = 1, Language = "English" });
        // Members are sorted by ordinal name, not by declaration: the capital L puts "Language"
        // first although it is declared last.
        Assert.Equal("{\"Language\":\"English\",\"situationText\":\"Text\",\"verifiedState\":1}", json);
        // The number arrives as the string "2" and must still be converted to the int member.
        var back = JsonRecord.FromJson<Situation>("{\"situationText\":\"T\",\"verifiedState\":\"2\",\"Language\":\"L\"}")!;
        Assert.Equal(("T", 2, "L"), (back.situationText, back.verifiedState, back.Language));
    }
}
