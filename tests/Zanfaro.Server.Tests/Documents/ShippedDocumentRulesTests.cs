/*
 * Runs the rules that ship with the server against real accounts and checks who may write, read
 * and delete profiles and posts. Each test case gets its own server and creates its accounts
 * through AccountAsync, confirming the e-mail only where the case calls for it. The theories start
 * from a request that is allowed and change one aspect per row, so a 403 points to the rule behind
 * that aspect.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Tests.ServiceFixtures;
using static Zanfaro.Server.Tests.Documents.DocumentCalls;

namespace Zanfaro.Server.Tests.Documents;

/// <summary>The shipped document rules: profiles under the owner's verified e-mail, posts whose likes move only by one inside a transaction.</summary>
public sealed class ShippedDocumentRulesTests : IAsyncLifetime
{
    private RunningServer server = null!;
    private DocumentCalls calls = null!;

    public async Task InitializeAsync()
    {
        // The raised sign-up limit keeps account creation from being throttled; the rules are the
        // shipped ones and not the test defaults.
        server = await RunningServer.StartAsync(o => o.Auth.SignUpLimit.PermitLimit = 10_000, rules: ServerDefaults.Rules().Document);
        calls = new DocumentCalls(server.Http);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// With a server-set timestamp added, these fields form the accepted profile that the cases
    /// below depart from.
    /// </summary>
    private static JsonObject Profile(string email, string name = "Ada", string bio = "Plays cards") => new()
    {
        ["name"] = Text(name), ["email"] = Text(email), ["bio"] = Text(bio),
    };

    [Theory]
    [InlineData("own", true)]
    [InlineData("unverified", false)]
    [InlineData("someone-else", false)]
    [InlineData("extra-field", false)]
    [InlineData("caller-time", false)]
    [InlineData("other-email-field", false)]
    [InlineData("signed-out", false)]
    public async Task A_profile_is_written_only_by_the_owner_of_its_verified_address(string situation, bool allowed)
    {
        var (token, email, _) = await AccountAsync(server, verified: situation != "unverified");
        // Only the document path changes here, while the e-mail field stays the caller's own;
        // "other-email-field" does the reverse, so path and field are tested apart.
        var target = situation == "someone-else" ? "rival@example.com" : email;
        var fields = Profile(situation == "other-email-field" ? "rival@example.com" : email);
        var times = new[] { "timestamp" };
        if (situation == "extra-field")
        {
            fields["coins"] = new JsonObject { ["integerValue"] = "1000000" };
        }
        if (situation == "caller-time")
        {
            // The time is sent as a plain field and the transform is dropped, so the value comes
            // from the caller and not from the server.
            fields["timestamp"] = new JsonObject { ["timestampValue"] = "2030-01-01T00:00:00Z" };
            times = [];
        }
        var (status, body) = await calls.CommitAsync([Update("users/" + target, fields, times)], token: situation == "signed-out" ? null : token);
        Assert.Equal(allowed ? 200 : 403, status);
        if (!allowed)
        {
            // The error name separates a refusal by the rules from other failures.
            Assert.Equal("PERMISSION_DENIED", Status(body));
        }
    }

    [Fact]
    public async Task The_owner_updates_name_and_bio_and_others_only_read()
    {
        var (owner, email, _) = await AccountAsync(server, verified: true);
        var (reader, _, _) = await AccountAsync(server, verified: true);
        Assert.Equal(200, (await calls.CommitAsync([Update("users/" + email, Profile(email), "timestamp")], token: owner)).Status);

        // The mask limits the write to these two fields, so e-mail and timestamp stay as stored
        // although the body omits them.
        var mask = new JsonObject { ["fieldPaths"] = new JsonArray("name", "bio") };
        var update = Update("users/" + email, new JsonObject { ["name"] = Text("Ada L."), ["bio"] = Text("Wins") });
        update["updateMask"] = mask;
        Assert.Equal(200, (await calls.CommitAsync([update], token: owner)).Status);
        // The first commit gave update a parent array, so it is cloned. The content is the same,
        // which leaves the token as the only difference.
        Assert.Equal(403, (await calls.CommitAsync([update.DeepClone()], token: reader)).Status);

        var (status, read) = await calls.SendAsync("GET", "users/" + email, token: reader);
        Assert.Equal(200, status);
        Assert.Equal("Wins", (string?)read!["fields"]!["bio"]!["stringValue"]);
        // No token is sent here: a profile is readable for another signed-in player but not for a
        // signed-out caller.
        Assert.Equal(403, (await calls.SendAsync("GET", "users/" + email)).Status);
        // The reader's attempt comes before the owner's, while the document still exists.
        Assert.Equal(403, (await calls.SendAsync("DELETE", "users/" + email, token: reader)).Status);
        Assert.Equal(200, (await calls.SendAsync("DELETE", "users/" + email, token: owner)).Status);
    }

    /// <summary>
    /// Likes are stored as text and not as an integer, which is why a spelling such as "01" needs
    /// its own case.
    /// </summary>
    private static JsonObject Post(string likes, string text = "First post!") => new()
    {
        ["name"] = Text("Ada"), ["text"] = Text(text), ["likes"] = Text(likes),
    };

    /// <summary>
    /// The second row starts with likes already counted, and the third has a text of a single
    /// character.
    /// </summary>
    [Theory]
    [InlineData("0", "First post!", true)]
    [InlineData("5", "First post!", false)]
    [InlineData("0", "x", false)]
    public async Task A_new_post_starts_without_likes(string likes, string text, bool allowed)
    {
        var (token, _, _) = await AccountAsync(server, verified: false);
        // The random id makes this write a create and not an update.
        var (status, _) = await calls.CommitAsync([Update("post/" + Guid.NewGuid().ToString("N"), Post(likes, text), "timestamp")], token: token);
        Assert.Equal(allowed ? 200 : 403, status);
    }

    /// <summary>
    /// The post starts at "0", so only "1" is accepted: "2" skips a step, "0" does not move, and
    /// "01" equals one as a number but is different text.
    /// </summary>
    [Theory]
    [InlineData("in-transaction", "1", true)]
    [InlineData("outside-transaction", "1", false)]
    [InlineData("in-transaction", "2", false)]
    [InlineData("in-transaction", "0", false)]
    [InlineData("in-transaction", "01", false)]
    [InlineData("text-changed", "1", false)]
    public async Task Likes_move_by_one_and_only_inside_a_transaction(string how, string likes, bool allowed)
    {
        var (author, _, _) = await AccountAsync(server, verified: false);
        var (fan, _, _) = await AccountAsync(server, verified: false);
        var id = "post/" + Guid.NewGuid().ToString("N");
        Assert.Equal(200, (await calls.CommitAsync([Update(id, Post("0"), "timestamp")], token: author)).Status);
        var (_, stored) = await calls.SendAsync("GET", id, token: fan);
        string? transaction = null;
        if (how != "outside-transaction")
        {
            transaction = await calls.BeginAsync(fan);
            // The transaction reads the post before writing it, as a client that counts likes
            // would.
            await calls.SendAsync("GET", $"{id}?transaction={transaction}", token: fan);
        }
        // The write has no mask, so it starts from all stored fields, and only what a case changes
        // differs from the stored post. The clone detaches them from the answer they came in.
        var fields = (JsonObject)stored!["fields"]!.DeepClone();
        fields["likes"] = Text(likes);
        if (how == "text-changed")
        {
            fields["text"] = Text("rewritten by a fan");
        }
        // For "outside-transaction" the id is still null, so the same write goes out as a plain
        // commit.
        var (status, _) = await calls.CommitAsync([Update(id, fields)], transaction, fan);
        Assert.Equal(allowed ? 200 : 403, status);
    }

    [Fact]
    public async Task Posts_are_read_only_by_signed_in_players_and_nobody_deletes_them()
    {
        var (author, _, _) = await AccountAsync(server, verified: false);
        var id = "post/" + Guid.NewGuid().ToString("N");
        await calls.CommitAsync([Update(id, Post("0"), "timestamp")], token: author);
        var query = new JsonObject
        {
            ["structuredQuery"] = new JsonObject { ["from"] = new JsonArray(new JsonObject { ["collectionId"] = "post" }), ["limit"] = 20 },
        };
        Assert.Equal(200, (await calls.SendAsync("POST", Root + ":runQuery", query, author)).Status);
        // The same query without a token, so only the missing sign-in can explain the refusal.
        Assert.Equal(403, (await calls.SendAsync("POST", Root + ":runQuery", query.DeepClone())).Status);
        // Even the author is refused, the caller with the strongest claim to delete the post.
        Assert.Equal(403, (await calls.SendAsync("DELETE", id, token: author)).Status);
        // other collections are closed
        Assert.Equal(403, (await calls.CommitAsync([Update("anything/x", new JsonObject())], token: author)).Status);
    }
}
