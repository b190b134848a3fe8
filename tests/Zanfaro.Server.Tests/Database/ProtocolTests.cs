/*
 * Exercises the database's HTTP protocol: canonical storage, push keys, multi-path patches, server
 * values, silent answers and conditional writes. The tests share the class fixture's server, so
 * each works below random locations from Unique and stays clear of the others' data. Conditional
 * tests read a tag with ETagAsync, send it back as if-match through ConditionalAsync, then read
 * the location to see whether the write took effect.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Tests.Database;

public sealed class ProtocolTests(OpenServerFixture fixture) : IClassFixture<OpenServerFixture>
{
    private DatabaseServer Server => fixture.Server;

    private static string Unique() => "t" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// The rows show what canonical means: keys come back sorted, nulls and empty objects vanish,
    /// and 5.0 is written as 5. A null array element leaves a gap, so ["x",null,"z"] has keys 0 and
    /// 2 only. When nothing is left, as in the third row, the location itself reads as null.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":\"x\",\"c\":true,\"d\":2.5}", "{\"a\":1,\"b\":\"x\",\"c\":true,\"d\":2.5}")]
    [InlineData("[\"x\",null,\"z\"]", "{\"0\":\"x\",\"2\":\"z\"}")]
    [InlineData("{\"a\":null,\"b\":{},\"c\":{\"d\":null}}", "null")]
    [InlineData("{\"n\":5.0,\"big\":12345678901234}", "{\"big\":12345678901234,\"n\":5}")]
    [InlineData("\"text\"", "\"text\"")]
    public async Task Put_stores_the_canonical_tree(string written, string read)
    {
        var location = Unique();
        using var put = await Server.SendAsync(HttpMethod.Put, location + ".json", written);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal(read, await Server.GetJsonAsync(location + ".json"));
    }

    [Fact]
    public async Task Writes_below_a_leaf_replace_it_and_removing_the_last_child_removes_the_parent()
    {
        var location = Unique();
        await Server.PutAsync(location + ".json", "5");
        // The location holds the leaf 5, which cannot have children, so this write discards the 5
        // and builds the objects a and b need.
        await Server.PutAsync(location + "/a/b.json", "1");
        Assert.Equal("{\"a\":{\"b\":1}}", await Server.GetJsonAsync(location + ".json"));
        // Removing b leaves a empty, and removing a leaves the location empty; empty objects do
        // not exist in the tree, so the whole chain disappears.
        using var delete = await Server.SendAsync(HttpMethod.Delete, location + "/a/b.json");
        Assert.Equal("null", await delete.Content.ReadAsStringAsync());
        Assert.Equal("null", await Server.GetJsonAsync(location + ".json"));
    }

    [Fact]
    public async Task Push_keys_are_twenty_characters_in_creation_order()
    {
        var location = Unique();
        var keys = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            // Each post is awaited before the next starts, so the loop order is the creation order
            // that the keys must reproduce.
            using var response = await Server.SendAsync(HttpMethod.Post, location + ".json", $"{{\"n\":{i}}}");
            var name = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["name"]!.GetValue<string>();
            Assert.Equal(20, name.Length);
            Assert.All(name, c => Assert.Contains(c, Zanfaro.Server.Database.Writing.PushKeys.Alphabet));
            keys.Add(name);
        }
        // Ordinal comparison looks at code units; a culture's sort order need not follow them and
        // could fail on correct keys.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        var stored = JsonNode.Parse(await Server.GetJsonAsync(location + ".json"))!.AsObject();
        // The key at position i must hold n = i, which ties each returned name to the value that
        // was posted with it.
        Assert.Equal(Enumerable.Range(0, 30), keys.Select(k => stored[k]!["n"]!.GetValue<int>()));
    }

    [Fact]
    public async Task Patch_writes_every_path_and_deletes_nulls()
    {
        var location = Unique();
        await Server.PutAsync(location + ".json", "{\"keep\":1,\"gone\":2,\"deep\":{\"x\":1}}");
        // Each member name is a path of its own: deep/y adds beside the existing x, while a plain
        // name replaces that child. The null deletes gone, and keep is untouched because it is not
        // mentioned.
        using var patch = await Server.SendAsync(HttpMethod.Patch, location + ".json", "{\"gone\":null,\"deep/y\":2,\"new\":{\"z\":3}}");
        Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        Assert.Equal("{\"deep\":{\"x\":1,\"y\":2},\"keep\":1,\"new\":{\"z\":3}}", await Server.GetJsonAsync(location + ".json"));
    }

    /// <summary>
    /// The bodies are refused for different reasons: one path lies inside another, a key contains
    /// '.', a nested key contains '$', and the body is an array. Where a valid "ok":1 comes along,
    /// it must not be applied either, so a patch takes effect as a whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"a/b\":2}")]
    [InlineData("{\"ok\":1,\"bad.key\":2}")]
    [InlineData("{\"ok\":1,\"x\":{\"$y\":1}}")]
    [InlineData("[1,2]")]
    public async Task A_bad_patch_changes_nothing(string body)
    {
        var location = Unique();
        await Server.PutAsync(location + ".json", "{\"ok\":0}");
        using var patch = await Server.SendAsync(HttpMethod.Patch, location + ".json", body);
        Assert.Equal(HttpStatusCode.BadRequest, patch.StatusCode);
        Assert.Contains("error", await patch.Content.ReadAsStringAsync());
        Assert.Equal("{\"ok\":0}", await Server.GetJsonAsync(location + ".json"));
    }

    [Fact]
    public async Task Server_timestamp_is_the_server_clock_in_milliseconds()
    {
        var location = Unique();
        // The stored time must fall between two readings taken around the write, so the check
        // needs no tolerance but compares the server's clock with the test's.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await Server.PutAsync(location + ".json", "{\"at\":{\".sv\":\"timestamp\"},\"nested\":{\"at\":{\".sv\":\"timestamp\"}}}");
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stored = JsonNode.Parse(await Server.GetJsonAsync(location + ".json"))!;
        var at = stored["at"]!.GetValue<long>();
        Assert.InRange(at, before, after);
        // Both placeholders belong to one write and must resolve to the same instant, not to two
        // separate clock readings.
        Assert.Equal(at, stored["nested"]!["at"]!.GetValue<long>());
    }

    [Fact]
    public async Task Concurrent_increments_all_count()
    {
        var location = Unique();
        await Server.PutAsync(location + "/n.json", "10");
        // Starting at 10, forty increments of 2 must give 90. If two requests read the same old
        // value, one addition would be lost and the total would be lower.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(async _ =>
        {
            using var response = await Server.SendAsync(HttpMethod.Put, location + "/n.json", "{\".sv\":{\"increment\":2}}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }));
        // With nothing stored yet, the increment counts from zero, so 1.5 itself is stored.
        await Server.PutAsync(location + "/fresh.json", "{\".sv\":{\"increment\":1.5}}");
        Assert.Equal("{\"fresh\":1.5,\"n\":90}", await Server.GetJsonAsync(location + ".json"));
    }

    [Fact]
    public async Task Print_silent_answers_no_content_but_writes()
    {
        var location = Unique();
        using var response = await Server.SendAsync(HttpMethod.Put, location + ".json?print=silent", "{\"a\":1}");
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync());
        Assert.Equal("{\"a\":1}", await Server.GetJsonAsync(location + ".json"));
    }

    [Fact]
    public async Task Conditional_writes_succeed_only_on_the_current_etag()
    {
        var location = Unique();
        await Server.PutAsync(location + ".json", "{\"v\":1}");
        var tag = await ETagAsync(location);

        // A failed precondition answers with the current value and its tag, so a client can retry
        // without another read.
        using var stale = await ConditionalAsync(HttpMethod.Put, location, "{\"v\":2}", "\"not-the-tag\"");
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.StatusCode);
        Assert.Equal("{\"v\":1}", await stale.Content.ReadAsStringAsync());
        Assert.Equal(tag, stale.Headers.ETag!.Tag);

        using var fresh = await ConditionalAsync(HttpMethod.Put, location, "{\"v\":2}", tag);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        Assert.NotEqual(tag, await ETagAsync(location));

        // The tag was taken at {"v":1}, and the value is now {"v":2}, so the delete must be
        // refused until a new tag is read.
        using var oldDelete = await ConditionalAsync(HttpMethod.Delete, location, null, tag);
        Assert.Equal(HttpStatusCode.PreconditionFailed, oldDelete.StatusCode);
        using var delete = await ConditionalAsync(HttpMethod.Delete, location, null, await ETagAsync(location));
        Assert.Equal(HttpStatusCode.OK, delete.StatusCode);
        Assert.Equal("null", await Server.GetJsonAsync(location + ".json"));
    }

    // {tag} is the location's current ETag as the server gave it (quoted), {bare} the same without quotes.
    [Theory]
    [InlineData(true, "{tag}", HttpStatusCode.OK)]
    [InlineData(true, "\"other\", {tag}", HttpStatusCode.OK)]
    [InlineData(true, "*", HttpStatusCode.OK)]
    [InlineData(false, "*", HttpStatusCode.PreconditionFailed)]
    [InlineData(true, "\"other\"", HttpStatusCode.PreconditionFailed)]
    [InlineData(true, "W/{tag}", HttpStatusCode.PreconditionFailed)]
    [InlineData(true, "W/{tag}, \"other\"", HttpStatusCode.PreconditionFailed)]
    [InlineData(true, "{bare}", HttpStatusCode.BadRequest)]
    [InlineData(true, "W/W/{tag}", HttpStatusCode.BadRequest)]
    [InlineData(true, "//{tag}", HttpStatusCode.BadRequest)]
    [InlineData(true, "w/{tag}", HttpStatusCode.BadRequest)]
    [InlineData(true, "{tag} junk", HttpStatusCode.BadRequest)]
    public async Task If_match_compares_strong_tags_only(bool exists, string header, HttpStatusCode expected)
    {
        var location = Unique();
        if (exists)
        {
            await Server.PutAsync(location + ".json", "{\"v\":1}");
        }
        // A missing location has a tag as well, so this works for both values of exists.
        var tag = await ETagAsync(location);
        // A header that is well formed but matches nothing gives 412, as weak tags do even when
        // their text is equal. A malformed header gives 400: missing quotes, a doubled or
        // lower-case weak prefix, or trailing text. The star matches any existing value, so it
        // fails only where nothing is stored.
        var value = header.Replace("{tag}", tag, StringComparison.Ordinal).Replace("{bare}", tag.Trim('"'), StringComparison.Ordinal);

        using var response = await ConditionalAsync(HttpMethod.Put, location, "{\"v\":2}", value);

        Assert.Equal(expected, response.StatusCode);
        // Only an accepted write may show {"v":2}; otherwise the earlier state must remain, which
        // is null when nothing was seeded.
        Assert.Equal(expected == HttpStatusCode.OK ? "{\"v\":2}" : exists ? "{\"v\":1}" : "null", await Server.GetJsonAsync(location + ".json"));
    }

    [Fact]
    public async Task Equal_values_have_equal_etags_and_missing_values_have_one_too()
    {
        var a = Unique();
        var b = Unique();
        // The two trees are written differently, one at once with an array and one in pieces with
        // index keys out of order, yet end up equal. The tag therefore depends on the content, not
        // on the location or the way it was written.
        await Server.PutAsync(a + ".json", "{\"x\":1,\"y\":[1,2]}");
        await Server.PutAsync(b + "/y.json", "{\"1\":2,\"0\":1}");
        await Server.PutAsync(b + "/x.json", "1");
        Assert.Equal(await ETagAsync(a), await ETagAsync(b));
        Assert.Equal(await ETagAsync(Unique()), await ETagAsync(Unique()));
    }

    private async Task<string> ETagAsync(string location)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/db/" + location + ".json");
        // The server is asked for the tag through this header. The status check expects OK for a
        // missing location too, since a read there answers null.
        request.Headers.Add("X-Firebase-ETag", "true");
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return response.Headers.ETag!.Tag;
    }

    private Task<HttpResponseMessage> ConditionalAsync(HttpMethod method, string location, string? json, string etag)
    {
        var request = new HttpRequestMessage(method, "/db/" + location + ".json");
        // The typed header collection rejects malformed tags, and the tests need such text to
        // reach the server unchanged.
        request.Headers.TryAddWithoutValidation("if-match", etag);
        if (json is not null)
        {
            request.Content = new StringContent(json);
        }
        return Server.Http.SendAsync(request);
    }
}
