/*
 * Sends malformed, oversized and badly addressed requests to a real server and checks that they
 * are refused without touching stored data. One server, started by the fixture with a 64 KiB write
 * limit, is shared by the tests in the class, so they write to separate locations to stay
 * independent. A refused write is judged by its status, by a word in the JSON "error" member, and
 * by reading the location back afterwards. One test goes the other way and proves that unusual but
 * legal keys still pass.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Zanfaro.Server.Tests.Database;

public sealed class SmallLimitServerFixture : IAsyncLifetime
{
    public DatabaseServer Server { get; private set; } = null!;

    /// <summary>
    /// The limit sits between two rows of Cases: the 70 KiB string exceeds 65,536 bytes and meets
    /// the size check, while 5,000 nested objects come to 25,000 + 1 + 5,000 = 30,001 bytes and so
    /// must be refused for depth instead. Changing it can make a row fail for the wrong reason.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await DatabaseServer.StartAsync(configure: options => options.Database.MaxWriteBytes = 64 * 1024);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class BadInputTests(SmallLimitServerFixture fixture) : IClassFixture<SmallLimitServerFixture>
{
    private DatabaseServer Server => fixture.Server;

    /// <summary>
    /// A row holds the method, the raw body, the expected status and a fragment of the error text.
    /// The fragment matters because nearly all rows share status 400, so the status alone would not
    /// show which rule refused the body.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> Cases => new()
    {
        { "PUT", "{\"a\":", HttpStatusCode.BadRequest, "couldn't parse" },
        { "PUT", "{\"a\":1} {\"b\":2}", HttpStatusCode.BadRequest, "couldn't parse" },
        { "PUT", "{\"bad.key\":1}", HttpStatusCode.BadRequest, "contains '.'" },
        { "PUT", "{\"a\":{\"b#c\":1}}", HttpStatusCode.BadRequest, "contains '#'" },
        { "PUT", "{\"\":1}", HttpStatusCode.BadRequest, "empty" },
        { "PUT", "{\"ctl\\u0001\":1}", HttpStatusCode.BadRequest, "control" },
        { "PUT", "{\"" + new string('k', 769) + "\":1}", HttpStatusCode.BadRequest, "768" },
        { "PUT", string.Concat(Enumerable.Repeat("[", 40)) + string.Concat(Enumerable.Repeat("]", 40)), HttpStatusCode.BadRequest, "deeper" },
        { "PUT", string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5000), HttpStatusCode.BadRequest, "deeper" },
        { "PUT", "{\"a\":{\".sv\":\"later\"}}", HttpStatusCode.BadRequest, "server value" },
        { "PUT", "{\"a\":{\".sv\":\"timestamp\",\"b\":1}}", HttpStatusCode.BadRequest, "only member" },
        { "PUT", "{\".priority\":1}", HttpStatusCode.BadRequest, "priorities" },
        { "PUT", "\"" + new string('x', 70 * 1024) + "\"", HttpStatusCode.RequestEntityTooLarge, "too large" },
        { "PATCH", "\"text\"", HttpStatusCode.BadRequest, "object" },
        { "PATCH", "{\"a/../b\":1}", HttpStatusCode.BadRequest, "contains '.'" },
        // a sibling that sorts between a path and its child as text ('-' before '/') hides no overlap
        { "PATCH", "{\"a/b\":1,\"a/b-x\":2,\"a/b/c\":3}", HttpStatusCode.BadRequest, "\"a/b\" contains \"a/b/c\"" },
        { "POST", "{\"x\":[1,{\"$y\":2}]}", HttpStatusCode.BadRequest, "contains '$'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_writes_are_refused_with_the_fault_named_and_change_nothing(string method, string body, HttpStatusCode status, string fault)
    {
        // A random location per row keeps rows apart on the shared server.
        var location = "bad" + Guid.NewGuid().ToString("N")[..8];
        // The seeded value gives the final read something to compare with: a partly applied or
        // emptied location would no longer read as {"kept":true}.
        await Server.PutAsync(location + ".json", "{\"kept\":true}");
        using var response = await Server.SendAsync(new HttpMethod(method), location + ".json", body);
        Assert.Equal(status, response.StatusCode);
        var error = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>();
        Assert.Contains(fault, error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("{\"kept\":true}", await Server.GetJsonAsync(location + ".json"));
    }

    /// <summary>
    /// The first four paths hide a forbidden character behind percent encoding (%2E is '.', %23 is
    /// '#', %5B and %5D are brackets, %01 is a control character), so they are caught only if the
    /// check sees the decoded key. The last lacks the .json ending.
    /// </summary>
    [Theory]
    [InlineData("users/a%2Eb.json")]
    [InlineData("users/a%23b.json")]
    [InlineData("users/a%5Bb%5D.json")]
    [InlineData("users/%01.json")]
    [InlineData("users/x")]
    public async Task Bad_paths_are_refused(string location)
    {
        using var response = await Server.SendAsync(HttpMethod.Put, location, "1");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("path", JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Keys_with_encoded_spaces_and_unicode_are_fine()
    {
        // Only the key is escaped; the slash and the .json ending must stay literal to keep their
        // meaning in the URL.
        await Server.PutAsync("ok/" + Uri.EscapeDataString("a b ü 😀") + ".json", "1");
        var stored = JsonNode.Parse(await Server.GetJsonAsync("ok.json"))!.AsObject();
        Assert.Equal(["a b ü 😀"], stored.Select(member => member.Key));
    }

    [Fact]
    public async Task An_oversized_body_is_refused_before_it_is_read_whole()
    {
        // With its two quotes the body is 204,802 bytes, over three times the limit.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes("\"" + new string('y', 200 * 1024) + "\""));
        using var response = await Server.Http.PutAsync("/db/huge.json", content);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // Nothing else writes to this location, so "null" means that no part of the body was
        // stored.
        Assert.Equal("null", await Server.GetJsonAsync("huge.json"));
    }
}
