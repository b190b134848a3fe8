/*
 * Exercises the storage service end to end, through the cloud client where it can express the
 * request and through raw HTTP where headers, tokens or names must be controlled exactly. The
 * tests share one running server from the class fixture, so objects and blob files of earlier
 * tests are still there. For that reason tests use object names of their own and compare blob file
 * counts before and after a step instead of expecting fixed totals. The test of the server-wide
 * size limit starts a separate server because it needs other options.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Zanfaro.Cloud;
using Zanfaro.Cloud.Storage;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Storage;

public sealed class StorageTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private RunningServer Server => shared.Server;

    /// <summary>
    /// The same count and seed give the same bytes again, so a test can rebuild the expected
    /// content instead of keeping it. Different seeds keep two versions of an object
    /// distinguishable.
    /// </summary>
    private static byte[] Bytes(int count, int seed = 7)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Each call signs in through a new app, which gives the rule tests two distinct users when
    /// they call it twice. The caller disposes the app.
    /// </summary>
    private async Task<CloudApp> SignedInAppAsync()
    {
        var app = Server.NewApp();
        await app.Auth.SignInAnonymouslyAsync();
        return app;
    }

    /// <summary>
    /// Escaping turns the slashes of the name into %2F, so the whole name stays one segment of the
    /// URL: public/x.bin becomes public%2Fx.bin.
    /// </summary>
    private static string ObjectPath(string name) => $"/storage/v0/b/{RunningServer.Bucket}/o/{Uri.EscapeDataString(name)}";

    [Fact]
    public async Task SmallUploadCarriesItsMetadataAndDownloadsTheSameBytes()
    {
        using var app = await SignedInAppAsync();
        var data = Bytes(5000);
        var reference = app.Storage.GetReference("public/notes/first.bin");
        var stored = await reference.PutBytesAsync(data, new StorageMetadataChange
        {
            ContentType = "application/x-test",
            CacheControl = "max-age=60",
            CustomMetadata = new Dictionary<string, string?> { ["owner"] = "ada" },
        });

        Assert.Equal("public/notes/first.bin", stored.Path);
        Assert.Equal("first.bin", stored.Name);
        Assert.Equal(5000, stored.Size);
        Assert.Equal("application/x-test", stored.ContentType);
        Assert.Equal("max-age=60", stored.CacheControl);
        Assert.Equal("ada", stored.CustomMetadata["owner"]);
        // The hash is the Base64 text of the 16 raw MD5 bytes, not the hexadecimal form.
        Assert.Equal(Convert.ToBase64String(MD5.HashData(data)), stored.Md5Hash);
        Assert.Single(stored.DownloadTokens);
        Assert.Equal(data, await reference.GetBytesAsync(10_000));
        // The metadata returned by the upload must agree with a later read in every member; strict
        // also fails on extra ones.
        Assert.Equivalent(stored, await reference.GetMetadataAsync(), strict: true);
    }

    [Fact]
    public async Task LargeUploadGoesInResumableChunksWithProgress()
    {
        using var app = await SignedInAppAsync();
        // 700,000 bytes lie above this threshold, so the upload goes in chunks that end at
        // 262,144, 524,288 and 700,000.
        app.Storage.ResumableThreshold = 100_000;
        app.Storage.ChunkSize = 256 * 1024;
        var data = Bytes(700_000, seed: 3);
        var file = Path.Combine(Server.Folder, "upload.bin");
        await File.WriteAllBytesAsync(file, data);
        var sent = new List<long>();
        var reference = app.Storage.GetReference("public/big/clip.bin");

        var stored = await reference.PutFileAsync(file, new StorageMetadataChange { ContentType = "video/mp4" }, new SyncProgress(sent.Add));

        Assert.Equal(700_000, stored.Size);
        Assert.Equal("video/mp4", stored.ContentType);
        Assert.Equal(700_000, sent[^1]);
        // Comparing the list with its sorted copy proves that progress never goes backwards, while
        // equal neighbours are still accepted.
        Assert.Equal(sent.Order(), sent);
        // A report at exactly one chunk length shows that progress is given during the transfer
        // and not just at its end.
        Assert.Contains(sent, n => n == 256 * 1024);

        var received = new List<long>();
        var copy = Path.Combine(Server.Folder, "download.bin");
        Assert.Equal(700_000, await reference.GetFileAsync(copy, new SyncProgress(received.Add)));
        Assert.Equal(data, await File.ReadAllBytesAsync(copy));
        Assert.Equal(700_000, received[^1]);
        // No partial file may be left beside the finished download.
        Assert.False(File.Exists(copy + ".part"));
    }

    [Fact]
    public async Task SimpleUploadTakesTheBodyAndContentType()
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes("plain words"));
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
        // This form has no upload protocol headers: the name travels in the query, and the body is
        // the object itself.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{RunningServer.Bucket}/o?name=public%2Fsimple.txt") { Content = content };
        using var app = await SignedInAppAsync();
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await app.Auth.GetIdTokenAsync(false, default));
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var metadata = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal("public/simple.txt", (string?)metadata["name"]);
        // The size is a JSON string, not a number; the cast to string would throw on a number. The
        // text "plain words" is 11 bytes long.
        Assert.Equal("11", (string?)metadata["size"]);
        Assert.Equal("text/plain", (string?)metadata["contentType"]);
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 10-19 is 10 bytes. An open end runs to the last byte,
    /// 990 to 999 of 1000, and a bare -5 means the last five bytes, 995 to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=990-", 990, 10)]
    [InlineData("bytes=-5", 995, 5)]
    public async Task RangeRequestsAnswerThePartAsked(string range, int start, int length)
    {
        using var app = await SignedInAppAsync();
        var data = Bytes(1000, seed: 11);
        var reference = app.Storage.GetReference("public/ranges.bin");
        await reference.PutBytesAsync(data);
        var url = await reference.GetDownloadUrlAsync();

        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(data[start..(start + length)], await response.Content.ReadAsByteArrayAsync());
        // The end in Content-Range is inclusive too, hence the minus one: start 995 and length 5
        // give bytes 995-999/1000.
        Assert.Equal($"bytes {start}-{start + length - 1}/1000", response.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task DownloadUrlWorksWithoutSignInOnlyWithTheRightToken()
    {
        using var app = await SignedInAppAsync();
        var uid = app.Auth.CurrentUser!.UserId;
        // The object lies in a user's own folder, which other users may not read, so a successful
        // download without sign-in can only come from the token in the URL.
        var reference = app.Storage.GetReference($"users/{uid}/private.bin");
        var data = Bytes(300);
        await reference.PutBytesAsync(data);
        var url = await reference.GetDownloadUrlAsync();

        Assert.Equal(data, await Server.Http.GetByteArrayAsync(url));
        // The 6 is the length of "token=", so the parameter name stays and its value is replaced
        // by a well-formed but unknown token.
        var wrongToken = url.ToString()[..(url.ToString().IndexOf("token=", StringComparison.Ordinal) + 6)] + Guid.NewGuid();
        Assert.Equal(HttpStatusCode.Forbidden, (await Server.Http.GetAsync(wrongToken)).StatusCode);
        // Cutting at the ampersand removes the token parameter altogether and leaves the rest of
        // the query valid. This relies on the token not being the first parameter.
        var noToken = url.ToString()[..url.ToString().IndexOf("&token=", StringComparison.Ordinal)];
        Assert.Equal(HttpStatusCode.Forbidden, (await Server.Http.GetAsync(noToken)).StatusCode);
    }

    [Fact]
    public async Task MetadataPatchChangesFieldsAndRemovesNullEntries()
    {
        using var app = await SignedInAppAsync();
        var reference = app.Storage.GetReference("public/meta.bin");
        var first = await reference.PutBytesAsync(Bytes(10), new StorageMetadataChange
        {
            CustomMetadata = new Dictionary<string, string?> { ["keep"] = "1", ["drop"] = "2" },
        });

        // A patch merges custom entries: a null value removes the entry, a new key is added, and a
        // key that is not mentioned stays. Here drop goes, added arrives and keep remains.
        var updated = await reference.UpdateMetadataAsync(new StorageMetadataChange
        {
            ContentType = "image/png",
            CustomMetadata = new Dictionary<string, string?> { ["drop"] = null, ["added"] = "3" },
        });

        Assert.Equal("image/png", updated.ContentType);
        Assert.Equal(new Dictionary<string, string> { ["keep"] = "1", ["added"] = "3" }, updated.CustomMetadata);
        // Generation and hash belong to the content, so a change of metadata alone must leave both
        // as they were.
        Assert.Equal(first.Generation, updated.Generation);
        Assert.Equal(first.Md5Hash, updated.Md5Hash);
        Assert.Equivalent(updated, await reference.GetMetadataAsync(), strict: true);
    }

    [Fact]
    public async Task DeleteRemovesTheObjectAndItsFile()
    {
        using var app = await SignedInAppAsync();
        var blobs = Path.Combine(Server.Host.Options.DataFolder, "storage", "blobs");
        var reference = app.Storage.GetReference("public/doomed.bin");
        await reference.PutBytesAsync(Bytes(64, seed: 99));
        // Counted after the upload, so the object's own file is included and exactly one file has
        // to disappear, whatever other tests have stored.
        var before = Directory.GetFiles(blobs, "*", SearchOption.AllDirectories).Length;

        await reference.DeleteAsync();

        Assert.Equal(before - 1, Directory.GetFiles(blobs, "*", SearchOption.AllDirectories).Length);
        var missing = await Assert.ThrowsAsync<CloudStorageException>(() => reference.GetMetadataAsync());
        Assert.Equal("object-not-found", missing.Code);
        // Deleting twice is not silently accepted: the second call reports the same code as
        // reading a missing object.
        Assert.Equal("object-not-found", (await Assert.ThrowsAsync<CloudStorageException>(() => reference.DeleteAsync())).Code);
    }

    [Fact]
    public async Task ReplacingAnObjectLeavesOneFileAndNewBytes()
    {
        using var app = await SignedInAppAsync();
        var blobs = Path.Combine(Server.Host.Options.DataFolder, "storage", "blobs");
        var reference = app.Storage.GetReference("public/replaced.bin");
        var first = await reference.PutBytesAsync(Bytes(100, seed: 1));
        // The count already includes the first version. If it is unchanged after the second
        // upload, the new file was added and the old one removed.
        var count = Directory.GetFiles(blobs, "*", SearchOption.AllDirectories).Length;
        var second = await reference.PutBytesAsync(Bytes(120, seed: 2));
        Assert.Equal(count, Directory.GetFiles(blobs, "*", SearchOption.AllDirectories).Length);
        Assert.True(second.Generation > first.Generation);
        // Download tokens are not carried over to the new content, so a replacement gets different
        // ones.
        Assert.NotEqual(first.DownloadTokens, second.DownloadTokens);
        Assert.Equal(Bytes(120, seed: 2), await reference.GetBytesAsync(1000));
    }

    [Fact]
    public async Task DownloadLargerThanTheLimitFails()
    {
        using var app = await SignedInAppAsync();
        var reference = app.Storage.GetReference("public/too-big-to-hold.bin");
        await reference.PutBytesAsync(Bytes(2000));
        // The limit is one byte below the size of the object, which pins the boundary.
        var fault = await Assert.ThrowsAsync<CloudStorageException>(() => reference.GetBytesAsync(1999));
        Assert.Equal("download-size-exceeded", fault.Code);
    }

    /// <summary>
    /// User ids exist only after sign-in, so the paths carry placeholders that the test fills in.
    /// The avatar limit is inclusive: 4096 bytes pass and 4097 fail. Breaking the size limit gives
    /// a different code from breaking a rule on owner, type or folder.
    /// </summary>
    public static TheoryData<string, string, int, string, string> RuleCases => new()
    {
        // who, path ({me}, {other} stand for user ids), size, content type, expected code or "ok"
        { "nobody", "public/x.bin", 10, "application/octet-stream", "unauthorized" },
        { "me", "public/x.bin", 10, "application/octet-stream", "ok" },
        { "me", "users/{me}/file.bin", 10, "application/octet-stream", "ok" },
        { "me", "users/{other}/file.bin", 10, "application/octet-stream", "unauthorized" },
        { "me", "users/{me}/avatar/face.png", 4096, "image/png", "ok" },
        // A size beyond the path's limit is refused before its bytes are read.
        { "me", "users/{me}/avatar/face.png", 4097, "image/png", "quota-exceeded" },
        { "me", "users/{me}/avatar/face.txt", 100, "text/plain", "unauthorized" },
        { "me", "elsewhere/x.bin", 10, "application/octet-stream", "unauthorized" },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public async Task StorageRulesDecideWhoWritesWhatAndHowBig(string who, string path, int size, string contentType, string expected)
    {
        using var me = await SignedInAppAsync();
        using var other = await SignedInAppAsync();
        using var nobody = Server.NewApp();
        // Any value other than "me" selects the app that has not signed in.
        var app = who == "me" ? me : nobody;
        var name = path.Replace("{me}", me.Auth.CurrentUser!.UserId).Replace("{other}", other.Auth.CurrentUser!.UserId);
        // The upload starts here but is awaited in one of the branches below, so a refusal
        // surfaces where it is expected.
        var upload = app.Storage.GetReference(name).PutBytesAsync(Bytes(size), new StorageMetadataChange { ContentType = contentType });
        if (expected == "ok")
        {
            Assert.Equal(size, (await upload).Size);
        }
        else
        {
            Assert.Equal(expected, (await Assert.ThrowsAsync<CloudStorageException>(() => upload)).Code);
        }
    }

    [Fact]
    public async Task OthersCannotReadAUsersFolder()
    {
        using var owner = await SignedInAppAsync();
        using var other = await SignedInAppAsync();
        var name = $"users/{owner.Auth.CurrentUser!.UserId}/diary.txt";
        // The object must exist before the other user tries, so that the refusals are about access
        // and not about a missing object.
        await owner.Storage.GetReference(name).PutBytesAsync(Encoding.UTF8.GetBytes("dear diary"));
        Assert.Equal("unauthorized", (await Assert.ThrowsAsync<CloudStorageException>(() => other.Storage.GetReference(name).GetBytesAsync(100))).Code);
        Assert.Equal("unauthorized", (await Assert.ThrowsAsync<CloudStorageException>(() => other.Storage.GetReference(name).DeleteAsync())).Code);
    }

    /// <summary>
    /// The names cover parent segments, a single dot, an empty segment, a leading parent segment
    /// and a control character.
    /// </summary>
    [Theory]
    [InlineData("public/../../../etc/passwd")]
    [InlineData("public/./x")]
    [InlineData("public//x")]
    [InlineData("../public/x")]
    [InlineData("public/line\nbreak")]
    public async Task NamesThatCouldEscapeAreRefused(string name)
    {
        using var app = await SignedInAppAsync();
        // The name is escaped by hand and sent raw, so dots and slashes arrive as data and are not
        // collapsed as URL path segments on the way. The valid token makes sure the refusal
        // concerns the name.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{RunningServer.Bucket}/o?name={Uri.EscapeDataString(name)}")
        {
            Content = new ByteArrayContent([1, 2, 3]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await app.Auth.GetIdTokenAsync(false, default));
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Reading carries no token and still gets a bad request, not a forbidden, so the name is
        // judged even for a caller without rights.
        Assert.Equal(HttpStatusCode.BadRequest, (await Server.Http.GetAsync(ObjectPath(name))).StatusCode);
    }

    [Fact]
    public async Task OddButValidNamesStayInsideTheBlobFolder()
    {
        using var app = await SignedInAppAsync();
        // The segment ..hidden merely begins with dots and is not a parent reference. The literal
        // %2e%2e would turn into one if the name were decoded once too often.
        var name = "public/..hidden/ü ñ/%2e%2e/file name.txt";
        await app.Storage.GetReference(name).PutBytesAsync(Encoding.UTF8.GetBytes("odd"));
        Assert.Equal("odd", Encoding.UTF8.GetString(await app.Storage.GetReference(name).GetBytesAsync(10)));
        var root = Path.GetFullPath(Server.Folder);
        var everything = Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories);
        // No file or folder on disk may carry a piece of the object name, which shows that blob
        // paths are not built from it.
        Assert.DoesNotContain(everything, entry => entry.Contains("hidden") || entry.Contains("file name"));
    }

    [Fact]
    public async Task ResumableUploadRefusesAWrongOffsetAndAnswersWhatItHas()
    {
        using var app = await SignedInAppAsync();
        var token = await app.Auth.GetIdTokenAsync(false, default);
        using var start = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{RunningServer.Bucket}/o?name=public%2Fresumed.bin")
        {
            Content = new StringContent("""{"contentType":"application/x-chunks"}""", Encoding.UTF8, "application/json"),
        };
        start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        start.Headers.Add("X-Goog-Upload-Command", "start");
        // The total announced here equals the two accepted chunks of three bytes sent below.
        start.Headers.Add("X-Goog-Upload-Header-Content-Length", "6");
        start.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var started = await Server.Http.SendAsync(start);
        var url = started.Headers.GetValues("X-Goog-Upload-URL").Single();
        Assert.StartsWith(Server.Origin + "/storage/", url);

        // Sends one command to the upload URL of the session. A null offset leaves the header out,
        // as for a query, which carries no bytes.
        async Task<HttpResponseMessage> SendAsync(string command, long? offset, byte[] bytes)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(bytes) };
            request.Headers.Add("X-Goog-Upload-Command", command);
            if (offset is not null)
            {
                request.Headers.Add("X-Goog-Upload-Offset", offset.ToString());
            }
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return await Server.Http.SendAsync(request);
        }

        Assert.Equal(HttpStatusCode.OK, (await SendAsync("upload", 0, [1, 2, 3])).StatusCode);
        // The server holds 3 bytes, so offset 5 would leave a gap. The refused chunk must not
        // count, which the query confirms by still answering 3.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync("upload", 5, [9])).StatusCode);
        using var query = await SendAsync("query", null, []);
        Assert.Equal("3", query.Headers.GetValues("X-Goog-Upload-Size-Received").Single());
        // One request both appends the last bytes and completes the object.
        using var final = await SendAsync("upload, finalize", 3, [4, 5, 6]);
        Assert.Equal("final", final.Headers.GetValues("X-Goog-Upload-Status").Single());
        // The content type comes from the JSON of the start request; the chunk requests do not set
        // one.
        Assert.Equal("application/x-chunks", (string?)JsonNode.Parse(await final.Content.ReadAsStringAsync())!["contentType"]);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, await app.Storage.GetReference("public/resumed.bin").GetBytesAsync(10));
        // Finalizing ends the session, so its URL is no longer known even though the offset of 6
        // would be the right one.
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync("upload", 6, [7])).StatusCode);
    }

    /// <summary>
    /// A token that cannot be verified has to fail by itself. Treating the caller as signed out
    /// would hide the broken token behind the outcome of the access rules.
    /// </summary>
    [Fact]
    public async Task ABadTokenIsUnauthenticatedNotAnonymous()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, ObjectPath("public/whatever.bin"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Firebase", "not.a.token");
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(401, (int)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!["code"]!);
    }

    [Fact]
    public async Task UploadsOverTheServerLimitAreRefused()
    {
        // A server of its own is needed for the lowered limit. It also starts with no objects, so
        // the blob folder can be expected to be empty and not just unchanged.
        await using var small = await RunningServer.StartAsync(o => o.Storage.MaxObjectBytes = 1000);
        using var app = small.NewApp();
        await app.Auth.SignInAnonymouslyAsync();
        var fault = await Assert.ThrowsAsync<CloudStorageException>(() => app.Storage.GetReference("public/huge.bin").PutBytesAsync(Bytes(1001)));
        Assert.Equal(413, fault.HttpStatus);
        Assert.Empty(Directory.GetFiles(Path.Combine(small.Host.Options.DataFolder, "storage", "blobs"), "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Reports on the calling thread at once. Progress&lt;T&gt; posts its callbacks, so values
    /// could arrive late or out of order and the checks on the last and the sorted values would be
    /// unreliable.
    /// </summary>
    private sealed class SyncProgress(Action<long> report) : IProgress<long>
    {
        public void Report(long value) => report(value);
    }
}
