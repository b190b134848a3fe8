/*
 * Drives the documents client end to end: a test signs up a user through SignedInAsync, writes and
 * reads documents over HTTP, and checks both the data and the refusals that come back. The
 * server's clock is moved by hand, which makes server timestamps predictable and gives posts a
 * definite order. The shipped rules are in force, so whether a write passes depends on who is
 * signed in and on how the write is made. The codec test at the end needs no client; it sends
 * values through JSON text and back.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Zanfaro.Cloud.Documents;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Cloud.Tests.Documents;

/// <summary>The documents client against a real server with the shipped rules.</summary>
public sealed class CloudDocumentsTests : IAsyncLifetime
{
    private RunningServer server = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and awaits this first, so tests
    /// share no users, documents or clock. The sign-up limit is raised because the tests register
    /// several accounts in quick succession.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await RunningServer.StartAsync(o => o.Auth.SignUpLimit.PermitLimit = 10_000, rules: ServerDefaults.Rules().Document);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>A signed-in app; with <paramref name="verified"/> its address is confirmed through the outbox and the token refreshed.</summary>
    private async Task<(CloudApp App, string Email)> SignedInAsync(bool verified)
    {
        var app = server.NewApp();
        // The random part gives each call its own account, so two users in one test do not collide
        // and the outbox can be searched by recipient.
        var email = $"docs-{Guid.NewGuid():N}@example.com";
        await app.Auth.CreateUserWithEmailAndPasswordAsync(email, "docs-pass");
        if (verified)
        {
            await app.Auth.SendEmailVerificationAsync();
            // Picks the last message in the list for this recipient. The code is whatever follows
            // the last ": " in the body; the + 2 steps over the colon and the space, and Trim
            // removes any line end after it.
            var mail = server.Service<Outbox>().List(1000).Last(entry => entry.Recipient == email).Body;
            using var _ = await server.Http.PostAsJsonAsync("/auth/v1/accounts:update", new JsonObject { ["oobCode"] = mail[(mail.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim() });
            await app.Auth.ReloadAsync();
            // A token keeps the claims it was issued with, so the one from sign-up still says the
            // address is unconfirmed. Without the forced refresh the rules would go on judging the
            // user by that old token.
            await app.Auth.GetIdTokenAsync(forceRefresh: true, default);
        }
        return (app, email);
    }

    [Fact]
    public async Task A_profile_is_set_updated_and_read_with_the_servers_time()
    {
        // The address must be confirmed for this write: Refusals_carry_the_protocols_status makes
        // the same kind of write without confirmation and gets PERMISSION_DENIED.
        var (app, email) = await SignedInAsync(verified: true);
        using var _ = app;
        var profile = app.Documents.Collection("users").Document(email);
        await profile.SetAsync(new Dictionary<string, object?>
        {
            ["name"] = "Ada", ["email"] = email, ["bio"] = "Plays cards", ["timestamp"] = FieldValue.ServerTimestamp,
        });
        // Moves the clock between the two writes so that their stamps differ by a minute. Had the
        // update kept the first stamp, the comparison with the current clock below would fail.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await profile.UpdateAsync(new Dictionary<string, object?> { ["name"] = "Ada L.", ["bio"] = "Wins", ["timestamp"] = FieldValue.ServerTimestamp });

        var read = await profile.GetAsync();
        Assert.True(read.Exists);
        Assert.Equal("Ada L.", read.GetString("name"));
        Assert.Equal("Wins", read.GetString("bio"));
        // The update did not name the email, so finding it here shows that UpdateAsync merges
        // fields and does not replace the document.
        Assert.Equal(email, read.GetString("email"));
        var stamp = Assert.IsType<DateTimeOffset>(read.Get("timestamp"));
        Assert.Equal(server.Clock.GetUtcNow(), stamp, TimeSpan.FromMilliseconds(1));
        // Reading an absent document is not an error; it gives a snapshot whose Exists is false.
        Assert.False((await app.Documents.Document("users/nobody@example.com").GetAsync()).Exists);
    }

    [Fact]
    public async Task Refusals_carry_the_protocols_status()
    {
        var (app, email) = await SignedInAsync(verified: false);
        using var _ = app;
        // Kept as a delegate so that the call, and with it the exception, happens inside
        // ThrowsAsync.
        var write = () => app.Documents.Document("users/" + email).SetAsync(new Dictionary<string, object?>
        {
            ["name"] = "Ada", ["email"] = email, ["bio"] = "b", ["timestamp"] = FieldValue.ServerTimestamp,
        });
        var refused = await Assert.ThrowsAsync<CloudDocumentsException>(write);
        Assert.Equal(("PERMISSION_DENIED", 403), (refused.Status, refused.HttpStatus));
        // Updating needs an existing document, so this fails with NOT_FOUND and does not create
        // post/none.
        var missing = await Assert.ThrowsAsync<CloudDocumentsException>(() =>
            app.Documents.Document("post/none").UpdateAsync(new Dictionary<string, object?> { ["likes"] = "1" }));
        Assert.Equal("NOT_FOUND", missing.Status);
    }

    /// <summary>
    /// The like count is stored as text, starting at "0", which is why the transaction below parses
    /// it and writes it back as a string.
    /// </summary>
    private static Dictionary<string, object?> Post(string text) => new()
    {
        ["name"] = "Ada", ["text"] = text, ["timestamp"] = FieldValue.ServerTimestamp, ["likes"] = "0",
    };

    [Fact]
    public async Task Posts_come_newest_first_and_likes_from_two_players_at_once_are_all_counted()
    {
        var (author, _) = await SignedInAsync(verified: false);
        var (fan, _) = await SignedInAsync(verified: false);
        using var a = author;
        using var f = fan;
        var posts = author.Documents.Collection("post");
        DocumentReference? last = null;
        for (var i = 0; i < 3; i++)
        {
            // One second between posts gives each its own server timestamp. With equal stamps the
            // descending order, and so which two of the three posts the limit keeps, would not be
            // settled by the query's key.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            last = await posts.AddAsync(Post($"post number {i}"));
        }
        var newest = await fan.Documents.Collection("post").OrderByDescending("timestamp").Limit(2).GetAsync();
        Assert.Equal(["post number 2", "post number 1"], newest.Select(p => p.GetString("text")));
        Assert.Equal(last!.Id, newest[0].Id);

        async Task LikeAsync(CloudApp app)
        {
            // The reference is built from the given app, so the like is made as that app's user
            // and not as the author who holds the last reference.
            var reference = app.Documents.Document(last.Path);
            await app.Documents.RunTransactionAsync(async transaction =>
            {
                // The count must be read through the transaction and inside the callback. The
                // callback can run more than once, and a value read outside it would be stale on
                // the second run, so a like would be lost.
                var post = await transaction.GetAsync(reference);
                var likes = long.Parse(post.GetString("likes")!) + 1;
                transaction.Update(reference, new Dictionary<string, object?> { ["likes"] = likes.ToString() });
                return likes;
            });
        }
        // likes racing each other: a commit that lost the race is aborted and its transaction runs again
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            // Each of the four tasks likes once as the author and once as the fan, which makes 4 ×
            // 2 = 8 likes.
            await LikeAsync(author);
            await LikeAsync(fan);
        })));
        // Starting from "0", only eight commits that each build on the one before give "8"; one
        // overwritten like would leave 7 or less.
        Assert.Equal("8", (await last.GetAsync()).GetString("likes"));

        // outside a transaction the count does not move
        var direct = await Assert.ThrowsAsync<CloudDocumentsException>(() => fan.Documents.Document(last.Path).UpdateAsync(new Dictionary<string, object?> { ["likes"] = "9" }));
        Assert.Equal("PERMISSION_DENIED", direct.Status);
    }

    [Fact]
    public void Values_travel_in_their_types()
    {
        // The 123 milliseconds show whether the fraction of a second survives the encoding.
        var time = new DateTimeOffset(2026, 12, 24, 23, 0, 0, 123, TimeSpan.Zero);
        var value = new Dictionary<string, object?>
        {
            ["text"] = "é😀", ["whole"] = long.MaxValue, ["real"] = 0.5, ["flag"] = true, ["none"] = null, ["time"] = time,
            ["list"] = new List<object?> { 1L, "two" }, ["map"] = new Dictionary<string, object?> { ["inner"] = -3L },
        };
        // Going through a JSON string, and not just the node tree, makes each type survive real
        // serialisation. long.MaxValue is far above 2^53, so it would come back changed if it
        // passed through a double.
        var decoded = DocumentValueCodec.DecodeFields(JsonNode.Parse(DocumentValueCodec.EncodeFields(value).ToJsonString())!.AsObject());
        // Comparing the keys shows that the null entry is kept as a field; the null check at the
        // end could not tell that on its own from the other values.
        Assert.Equal(value.Keys.Order(), decoded.Keys.Order());
        Assert.Equal(long.MaxValue, decoded["whole"]);
        Assert.Equal(time, decoded["time"]);
        Assert.Equal([1L, "two"], (List<object?>)decoded["list"]!);
        Assert.Equal(-3L, ((Dictionary<string, object?>)decoded["map"]!)["inner"]);
        Assert.Null(decoded["none"]);
    }
}
