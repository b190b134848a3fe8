/*
 * Checks over HTTP that the shipped rules tie an object in the shared folders to the account that
 * stored it. Each test starts its own server with those rules, signs up accounts with TokenAsync,
 * acts through the upload, download and send helpers, and compares status codes. Some tests also
 * read the recorded owner from the server's ObjectStore. The cases are replacing and deleting, two
 * first uploads at once, the start of a resumable upload, and a database whose table has no owner
 * column.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Storage;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Storage;

/// <summary>Owners of stored objects under the shipped rules, on a real server.</summary>
public sealed class ObjectOwnerTests
{
    private const string Bucket = RunningServer.Bucket;

    /// <summary>
    /// Has to be passed to RunningServer.StartAsync, whose own default rules contain no check of
    /// owners.
    /// </summary>
    private static JsonObject ShippedRules => ServerDefaults.Rules().Document;

    private static string ObjectPath(string name) => $"/storage/v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}";

    private static async Task<string> TokenAsync(RunningServer server)
    {
        var (_, body) = await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        return (string)body["idToken"]!;
    }

    /// <summary>
    /// Answers the status alone and disposes the response, since refusals are expected results here
    /// and not errors.
    /// </summary>
    private static async Task<HttpStatusCode> SendAsync(RunningServer server, HttpMethod method, string target, string token, HttpContent? content = null)
    {
        using var request = new HttpRequestMessage(method, target) { Content = content };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await server.Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The same POST stores a new object and replaces an existing one, so the rules have to tell
    /// the two apart by what is stored under the name.
    /// </summary>
    private static Task<HttpStatusCode> UploadAsync(RunningServer server, string name, byte[] bytes, string token)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        return SendAsync(server, HttpMethod.Post, $"/storage/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}", token, content);
    }

    /// <summary>
    /// Throws on a refusal, so a returned body also proves that the caller was allowed to read.
    /// </summary>
    private static async Task<byte[]> DownloadAsync(RunningServer server, string name, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ObjectPath(name) + "?alt=media");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await server.Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Theory]
    [InlineData("Feeds/Image/post.png")]
    [InlineData("images/wall.png")]
    public async Task Another_account_can_neither_replace_change_nor_delete_an_object_but_may_take_a_new_name(string name)
    {
        await using var server = await RunningServer.StartAsync(rules: ShippedRules);
        var owner = await TokenAsync(server);
        var other = await TokenAsync(server);
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, name, [1, 2, 3], owner));

        // The second account tries to replace, patch and delete in turn. Reading the bytes back
        // with its own token then shows both that nothing changed and that reading is open to it.
        Assert.Equal(HttpStatusCode.Forbidden, await UploadAsync(server, name, [6, 6, 6], other));
        Assert.Equal(HttpStatusCode.Forbidden, await SendAsync(server, HttpMethod.Patch, ObjectPath(name), other, new StringContent("""{"metadata":{"x":"y"}}""")));
        Assert.Equal(HttpStatusCode.Forbidden, await SendAsync(server, HttpMethod.Delete, ObjectPath(name), other));
        Assert.Equal([1, 2, 3], await DownloadAsync(server, name, other));
        // The refusals concern the object, not the account, which may still store under a free
        // name in the same folder.
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, name + ".copy", [4], other));

        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, name, [7, 8], owner));
        Assert.Equal([7, 8], await DownloadAsync(server, name, other));
        Assert.Equal(HttpStatusCode.NoContent, await SendAsync(server, HttpMethod.Delete, ObjectPath(name), owner));
        // Ownership ends with the object: once the owner has deleted it, the other account can
        // take the name.
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, name, [9], other));
    }

    [Fact]
    public async Task Two_accounts_racing_for_one_new_name_leave_exactly_one_owner()
    {
        await using var server = await RunningServer.StartAsync(rules: ShippedRules);
        // Tokens, uids and answers keep the same order, so one index identifies an account in all
        // three.
        var players = new[] { await TokenAsync(server), await TokenAsync(server) };
        var uids = new List<string>();
        foreach (var token in players)
        {
            // The lookup gives the account's localId, the value that the store is expected to
            // record as Owner.
            var (_, lookup) = await server.AuthAsync("lookup", new JsonObject { ["idToken"] = token });
            uids.Add((string)lookup["users"]![0]!["localId"]!);
        }

        // One round may happen to run one upload after the other, so the race is repeated, with a
        // new name each time.
        for (var round = 0; round < 20; round++)
        {
            var name = $"Feeds/Image/race-{round}.png";
            // Both uploads are started before either is awaited. Account 0 sends the byte 0 and
            // account 1 the byte 1, so the stored content tells whose upload won.
            var answers = await Task.WhenAll(players.Select((token, i) => UploadAsync(server, name, [(byte)i], token)));

            var winner = Array.IndexOf(answers, HttpStatusCode.OK);
            // Proves that there is one winner before its index is used, since IndexOf answers -1
            // when no upload succeeded. The loser is then 1 - winner: if account 1 won, answers[0]
            // must be Forbidden.
            Assert.Equal(1, answers.Count(a => a == HttpStatusCode.OK));
            Assert.Equal(HttpStatusCode.Forbidden, answers[1 - winner]);
            // The recorded owner and the stored byte must point to the same account; a mismatch
            // would mean that the loser's write had partly gone through.
            Assert.Equal(uids[winner], server.Service<ObjectStore>().Get(Bucket, name)!.Owner);
            Assert.Equal([(byte)winner], await DownloadAsync(server, name, players[0]));
        }
    }

    [Fact]
    public async Task A_resumable_upload_over_anothers_object_is_refused_at_the_start()
    {
        await using var server = await RunningServer.StartAsync(rules: ShippedRules);
        var owner = await TokenAsync(server);
        var other = await TokenAsync(server);
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, "Feeds/Image/pic.png", [1], owner));

        using var start = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{Bucket}/o?name={Uri.EscapeDataString("Feeds/Image/pic.png")}")
        {
            Content = new StringContent("""{"contentType":"image/png"}"""),
        };
        start.Headers.Authorization = new AuthenticationHeaderValue("Bearer", other);
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        // Sends just the start command and no image bytes, so the refusal has to come before any
        // content is transferred.
        start.Headers.Add("X-Goog-Upload-Command", "start");
        using var started = await server.Http.SendAsync(start);

        Assert.Equal(HttpStatusCode.Forbidden, started.StatusCode);
    }

    [Fact]
    public async Task Objects_stored_before_owners_were_kept_still_download_but_players_cannot_replace_them()
    {
        var folder = Directory.CreateTempSubdirectory("zanfaro-legacy-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            var (blobId, bytes) = ("00112233445566778899aabbccddeeff", new byte[] { 5, 4, 3 });
            // Blobs lie in a folder named after the first two characters of their id, here "00".
            // The id and the length of 3 bytes must agree with the row inserted below.
            Directory.CreateDirectory(Path.Combine(data, "storage", "blobs", blobId[..2]));
            await File.WriteAllBytesAsync(Path.Combine(data, "storage", "blobs", blobId[..2], blobId), bytes);
            // The database is built by hand before the server starts, so that the server meets an
            // existing table without an owner column.
            using (var old = new SqliteConnection($"Data Source={Path.Combine(data, "storage", "objects.db")}"))
            {
                old.Open();
                using var create = old.CreateCommand();
                // the table as it was before owners were recorded
                create.CommandText = """
                    CREATE TABLE objects(bucket TEXT NOT NULL, name TEXT NOT NULL, blob_id TEXT NOT NULL, size INTEGER NOT NULL,
                        content_type TEXT NOT NULL, cache_control TEXT, content_disposition TEXT, content_encoding TEXT, content_language TEXT,
                        metadata TEXT NOT NULL, md5 TEXT NOT NULL, generation INTEGER NOT NULL, metageneration INTEGER NOT NULL,
                        created_at INTEGER NOT NULL, updated_at INTEGER NOT NULL, download_tokens TEXT NOT NULL, PRIMARY KEY(bucket, name));
                    INSERT INTO objects VALUES('zanfaro-test.appspot.com', 'Feeds/Image/old.png', '00112233445566778899aabbccddeeff', 3,
                        'image/png', NULL, NULL, NULL, NULL, '{}', 'md5', 1, 1, 0, 0, 'token');
                    """;
                create.ExecuteNonQuery();
            }
            // Disposing the connection just returns it to the pool; clearing the pool closes the
            // file before the server opens it.
            SqliteConnection.ClearAllPools();

            // Points the server at the prepared folder instead of its own. The server is disposed
            // at the end of the try block, before the finally block deletes that folder.
            await using var server = await RunningServer.StartAsync(options => options.DataFolder = data, rules: ShippedRules);
            var player = await TokenAsync(server);

            // An object from the old table has a null owner. Players can still read it, but none
            // of them counts as its owner, so replacing and deleting are refused.
            Assert.Null(server.Service<ObjectStore>().Get(Bucket, "Feeds/Image/old.png")!.Owner);
            Assert.Equal(bytes, await DownloadAsync(server, "Feeds/Image/old.png", player));
            Assert.Equal(HttpStatusCode.Forbidden, await UploadAsync(server, "Feeds/Image/old.png", [1], player));
            Assert.Equal(HttpStatusCode.Forbidden, await SendAsync(server, HttpMethod.Delete, ObjectPath("Feeds/Image/old.png"), player));
            Assert.Equal(HttpStatusCode.OK, await UploadAsync(server, "Feeds/Image/new.png", [1], player));
            // New uploads into the same old database do get an owner.
            Assert.NotNull(server.Service<ObjectStore>().Get(Bucket, "Feeds/Image/new.png")!.Owner);
        }
        finally
        {
            // Needed also when the test fails midway, because a pooled connection could still hold
            // the database file open and block the deletion.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
