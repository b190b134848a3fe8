/*
 * Checks ordering, bounds, limits, index upkeep and shallow reads through HTTP queries on a shared
 * server. KeysAsync turns an answer into its member names, and the tests rely on which children a
 * window holds rather than on their order in the JSON. Where order matters, OrderAsync works it
 * out from windows of growing size. Some tests use fixed locations such as scores and rooms and
 * write their data there first.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Tests.Database;

public sealed class QueryTests(OpenServerFixture fixture) : IClassFixture<OpenServerFixture>
{
    private DatabaseServer Server => fixture.Server;

    /// <summary>The full order of a location's children, found window by window with limitToFirst.</summary>
    private async Task<List<string>> OrderAsync(string location, string orderBy, int count, string extra = "")
    {
        // The window of size k holds the first k children, so the one key not seen before is the
        // child at position k. If the first window is {f} and the second {f,t}, then t comes
        // second. The count must not exceed the number of matching children, or a window adds
        // nothing and the single-item check fails.
        var order = new List<string>();
        var seen = new HashSet<string>();
        for (var k = 1; k <= count; k++)
        {
            // orderBy is JSON text, so callers pass it with its quotes, and escaping keeps those
            // and '$' intact in the address.
            var keys = await KeysAsync($"{location}.json?orderBy={Uri.EscapeDataString(orderBy)}&limitToFirst={k}{extra}");
            var added = keys.Where(key => !seen.Contains(key)).ToList();
            Assert.Single(added);
            seen.Add(added[0]);
            order.Add(added[0]);
        }
        return order;
    }

    private async Task<List<string>> KeysAsync(string query)
    {
        var json = await Server.GetJsonAsync(query);
        // An empty result is the JSON null, which parses to no object and becomes an empty list.
        return JsonNode.Parse(json) is JsonObject obj ? obj.Select(member => member.Key).ToList() : [];
    }

    [Fact]
    public async Task Key_order_puts_32_bit_integers_first_then_code_units()
    {
        var location = "keys" + Guid.NewGuid().ToString("N")[..8];
        // Only canonical integers within 32 bits sort as numbers: 2147483647 does, while
        // 2147483648, 007 and -0 sort as strings. Strings go by UTF-16 code unit, so the emoji,
        // whose first unit is d83d, comes before ffff although its code point is higher.
        string[] keys = ["b", "a", "10", "9", "-1", "007", "2147483648", "-0", "Z", "\u00e9", "\ud83d\ude00", "\uffff", "2147483647"];
        var body = new JsonObject();
        foreach (var key in keys)
        {
            body[key] = 1;
        }
        await Server.PutAsync(location + ".json", body.ToJsonString());
        var order = await OrderAsync(location, "\"$key\"", keys.Length);
        Assert.Equal(["-1", "9", "10", "2147483647", "-0", "007", "2147483648", "Z", "a", "b", "\u00e9", "\ud83d\ude00", "\uffff"], order);
    }

    [Fact]
    public async Task Value_order_is_null_false_true_numbers_strings_objects_with_ties_by_key()
    {
        var location = "values" + Guid.NewGuid().ToString("N")[..8];
        // The two children with 7 are written in reverse to show that ties fall back to key order.
        // Strings compare by code unit, so "B" comes before "a".
        await Server.PutAsync(location + ".json",
            "{\"o\":{\"x\":1},\"s2\":\"a\",\"s1\":\"B\",\"n3\":2.5,\"n2\":-3,\"n1\":100,\"t\":true,\"f\":false,\"tie2\":7,\"tie1\":7}");
        var order = await OrderAsync(location, "\"$value\"", 10);
        Assert.Equal(["f", "t", "n2", "n3", "tie1", "tie2", "n1", "s1", "s2", "o"], order);
    }

    /// <summary>
    /// By score the data runs none (no score, so null), flag (true), low (-2), five, ten, tenB, big
    /// (1e6), word, obj. Starting after 5 and ending before "zzz" therefore gives ten, tenB, big
    /// and word. By meta/rank the children without a rank come first in key order, which puts big
    /// and flag at the front, and five (1) and low (2) at the end.
    /// </summary>
    public static TheoryData<string, string[]> ChildQueries => new()
    {
        { "orderBy=\"score\"&limitToFirst=3", ["none", "flag", "low"] },
        { "orderBy=\"score\"&limitToLast=2", ["word", "obj"] },
        { "orderBy=\"score\"&startAt=5&endAt=10", ["five", "ten", "tenB"] },
        { "orderBy=\"score\"&startAfter=5&endBefore=\"zzz\"", ["ten", "tenB", "big", "word"] },
        { "orderBy=\"score\"&equalTo=10", ["ten", "tenB"] },
        { "orderBy=\"score\"&startAt=10&limitToFirst=1", ["ten"] },
        { "orderBy=\"score\"&endAt=true", ["none", "flag"] },
        { "orderBy=\"score\"&startAt=\"a\"", ["word", "obj"] },
        { "orderBy=\"meta/rank\"&limitToFirst=2", ["big", "flag"] },
        { "orderBy=\"meta/rank\"&startAt=1&limitToFirst=2", ["five", "low"] },
        { "orderBy=\"meta/rank\"&limitToLast=1&endAt=2", ["low"] },
        { "orderBy=\"$key\"&startAt=\"low\"&endAt=\"ten\"", ["low", "none", "obj", "ten"] },
        { "orderBy=\"$key\"&limitToLast=2", ["tenB", "word"] },
        { "orderBy=\"$value\"&limitToFirst=1", ["big"] },
    };

    /// <summary>The same queries on an indexed and an unindexed copy of the data give the same windows.</summary>
    [Theory]
    [MemberData(nameof(ChildQueries))]
    public async Task Child_queries_with_and_without_index_agree(string query, string[] expected)
    {
        const string data = """
            {"none":{"other":1},"flag":{"score":true},"low":{"score":-2,"meta":{"rank":2}},"five":{"score":5,"meta":{"rank":1}},
             "ten":{"score":10},"tenB":{"score":10},"big":{"score":1e6},"word":{"score":"abc"},"obj":{"score":{"x":1}}}
            """;
        await Server.PutAsync("scores.json", data);
        var copy = "plain" + Guid.NewGuid().ToString("N")[..8];
        await Server.PutAsync(copy + ".json", data);
        var indexed = await KeysAsync("scores.json?" + query);
        var unindexed = await KeysAsync(copy + ".json?" + query);
        // Sorting both sides compares only which children are in the window, not the order in
        // which the answer lists them.
        Assert.Equal(expected.Order(StringComparer.Ordinal), indexed.Order(StringComparer.Ordinal));
        Assert.Equal(expected.Order(StringComparer.Ordinal), unindexed.Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Index_follows_writes_at_every_depth()
    {
        var room = "r" + Guid.NewGuid().ToString("N")[..8];
        var messages = $"rooms/{room}/messages";
        await Server.PutAsync($"rooms/{room}.json", "{\"messages\":{\"a\":{\"time\":3},\"b\":{\"time\":1}}}");
        await Server.PutAsync($"{messages}/c.json", "{\"time\":2}");
        await Server.PutAsync($"{messages}/a/time.json", "0");
        // One patch adds d through a path two levels down and removes b, so the index must gain
        // one entry and lose another.
        using (await Server.SendAsync(HttpMethod.Patch, $"rooms/{room}/messages.json", "{\"d/time\":-1,\"b\":null}"))
        {
        }
        // By now a has time 0, c has 2, d has -1 and b is gone, which gives d, a, c.
        Assert.Equal(["d", "a", "c"], await OrderAsync(messages, "\"time\"", 3));
        // This replaces everything under rooms from far above the indexed children. Entries left
        // over from the old tree would show at once: d with -1 would still come before y with 8.
        await Server.PutAsync("rooms.json", $"{{\"{room}\":{{\"messages\":{{\"z\":{{\"time\":9}},\"y\":{{\"time\":8}}}}}}}}");
        Assert.Equal(["y"], await KeysAsync($"{messages}.json?orderBy=\"time\"&limitToFirst=1"));
        Assert.Equal(["y", "z"], (await KeysAsync($"{messages}.json?orderBy=\"time\"&startAt=0")).Order().ToList());
    }

    [Fact]
    public async Task Shallow_answers_true_for_objects_and_leaves_as_they_are()
    {
        await Server.PutAsync("shallow.json", "{\"obj\":{\"deep\":{\"x\":1}},\"n\":3,\"s\":\"t\"}");
        // A child that is an object is reduced to true whatever it contains; a leaf keeps its
        // value, also when the location itself is a leaf.
        Assert.Equal("{\"n\":3,\"obj\":true,\"s\":\"t\"}", await Server.GetJsonAsync("shallow.json?shallow=true"));
        Assert.Equal("3", await Server.GetJsonAsync("shallow/n.json?shallow=true"));
    }

    /// <summary>
    /// Reasons for refusal, row by row: a limit without orderBy, an orderBy that is not quoted
    /// JSON, a number as key bound, a limit of zero, both limits at once, equalTo beside startAt,
    /// an object as bound, shallow combined with an order, and '.' in a child path.
    /// </summary>
    [Theory]
    [InlineData("limitToFirst=2")]
    [InlineData("orderBy=score")]
    [InlineData("orderBy=\"$key\"&startAt=5")]
    [InlineData("orderBy=\"score\"&limitToFirst=0")]
    [InlineData("orderBy=\"score\"&limitToFirst=2&limitToLast=2")]
    [InlineData("orderBy=\"score\"&equalTo=1&startAt=1")]
    [InlineData("orderBy=\"score\"&startAt={\"a\":1}")]
    [InlineData("shallow=true&orderBy=\"$key\"")]
    [InlineData("orderBy=\"a.b\"")]
    public async Task Malformed_queries_are_refused(string query)
    {
        using var response = await Server.SendAsync(HttpMethod.Get, "scores.json?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>();
        Assert.NotEmpty(error);
    }
}
