/*
 * Checks the limits on upload size, on unfinished uploads per account and on how long an idle
 * upload lives, each against a fresh server so that the blob folder can be checked as a whole.
 * Oversized single uploads come from a content type that counts what the transport accepted.
 * Resumable ones go through a small helper that opens a session and sends upload, query and cancel
 * commands to its URL. Expiry is tested by moving the server's clock and running the sweep by
 * hand.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Zanfaro.Server.Tests.Database;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Storage;

/// <summary>Size limits hold while the bytes arrive: a refused upload is not read to its end and leaves nothing behind.</summary>
public sealed class UploadLimitTests
{
    /// <summary>
    /// Far larger than the slack, so a server that read the whole body would clearly fail the
    /// check, yet finite, so the test would still come to an end.
    /// </summary>
    private const long Offered = 256L * 1024 * 1024;

    /// <summary>What an upload may still send once the server has answered: socket buffers, not the body.</summary>
    private const long Slack = 32L * 1024 * 1024;

    /// <summary>
    /// The owner is refused for size and a signed-out caller for lack of access. Neither refusal
    /// may wait for the end of the body.
    /// </summary>
    [Theory]
    [InlineData("1.1", true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("2.0", true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("1.1", false, HttpStatusCode.Forbidden)]
    [InlineData("2.0", false, HttpStatusCode.Forbidden)]
    public async Task A_chunked_upload_beyond_the_path_limit_is_stopped_at_the_limit(string version, bool signedIn, HttpStatusCode expected)
    {
        await using var server = await RunningServer.StartAsync();
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        var uid = (string)signUp["localId"]!;
        using var http = version == "2.0" ? DatabaseServer.CreateClient(server.Origin) : new HttpClient { BaseAddress = new Uri(server.Origin) };
        var body = new EndlessContent(Offered);
        body.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        // The avatar folder allows 4096 bytes of PNG or JPEG, and only to its owner.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{RunningServer.Bucket}/o?name=users%2F{uid}%2Favatar%2Fbig.png") { Content = body };
        if (signedIn)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (string)signUp["idToken"]!);
        }

        // Stays null when the connection breaks before an answer can be read, which the check
        // below accepts as a refusal too.
        HttpStatusCode? status = null;
        try
        {
            using var response = await http.SendAsync(request);
            status = response.StatusCode;
        }
        catch (HttpRequestException)
        {
            // The server may close the connection under a request it will not read.
        }

        // Counts bytes the client handed to the transport, which may exceed what the server read
        // because buffers fill up in between.
        Assert.True(body.Sent < Slack, $"the client could send {body.Sent} bytes");
        Assert.True(status is null || status == expected, $"answered {status}");
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(server.Host.Options.DataFolder, "storage", "blobs"), "*", SearchOption.AllDirectories));
        using var metadata = await server.Http.GetAsync($"/storage/v0/b/{RunningServer.Bucket}/o/users%2F{uid}%2Favatar%2Fbig.png");
        Assert.NotEqual(HttpStatusCode.OK, metadata.StatusCode);
    }

    [Fact]
    public async Task An_upload_within_the_limit_after_a_refused_one_still_works()
    {
        await using var server = await RunningServer.StartAsync();
        using var app = server.NewApp();
        var user = await app.Auth.SignInAnonymouslyAsync();
        var avatar = app.Storage.GetReference($"users/{user.UserId}/avatar/small.png");
        // 5000 bytes exceed the 4096 allowed. Any exception type is accepted, so the test does not
        // depend on how the refusal reaches the client.
        await Assert.ThrowsAnyAsync<Exception>(() => avatar.PutBytesAsync(new byte[5000], new Zanfaro.Cloud.Storage.StorageMetadataChange { ContentType = "image/png" }));
        // Exactly 4096 bytes must pass, through the same app and to the same name, so the refusal
        // leaves nothing that blocks a later upload.
        var stored = await avatar.PutBytesAsync(new byte[4096], new Zanfaro.Cloud.Storage.StorageMetadataChange { ContentType = "image/png" });
        Assert.Equal(4096, stored.Size);
    }

    [Fact]
    public async Task An_abandoned_resumable_upload_expires_within_hours_and_its_bytes_go()
    {
        // The ID token outlives the hours the clock is moved on.
        await using var server = await RunningServer.StartAsync(o => o.Auth.IdTokenLifetime = TimeSpan.FromDays(1));
        var upload = await ResumableUpload.StartAsync(server, "public/abandoned.bin");
        Assert.Equal(HttpStatusCode.OK, await upload.SendAsync(0, 1000));
        // Reusing the token puts both uploads under one account, so they differ only in how long
        // they are left alone.
        var kept = await ResumableUpload.StartAsync(server, "public/slow.bin", upload.IdToken);
        Assert.Equal(HttpStatusCode.OK, await kept.SendAsync(0, 1000));

        // A chunk now and then keeps an upload alive; one left alone for hours is gone.
        server.Clock.Advance(TimeSpan.FromMinutes(90));
        Assert.Equal(HttpStatusCode.OK, await kept.SendAsync(1000, 1000));
        // At this point the first upload has been idle for 180 minutes, the second for only 90
        // because its second chunk renewed it.
        server.Clock.Advance(TimeSpan.FromMinutes(90));
        // Called directly so that the outcome does not depend on when a sweep would run by itself.
        server.Service<Zanfaro.Server.Storage.StorageService>().SweepExpired();
        Assert.Equal(HttpStatusCode.NotFound, await upload.QueryAsync());
        Assert.Equal(HttpStatusCode.OK, await kept.QueryAsync());
        var blobs = Directory.EnumerateFiles(Path.Combine(server.Host.Options.DataFolder, "storage", "blobs"), "*", SearchOption.AllDirectories).ToList();
        // The only file left holds the two chunks of 1000 bytes of the surviving upload; the 1000
        // bytes of the expired one are gone.
        Assert.Equal([2000L], blobs.Select(b => new FileInfo(b).Length));
    }

    [Fact]
    public async Task An_account_has_a_few_unfinished_uploads_holding_a_bounded_number_of_bytes()
    {
        await using var server = await RunningServer.StartAsync(o =>
        {
            o.Storage.MaxUploadSessionsPerAccount = 2;
            o.Storage.MaxUploadSessionBytesPerAccount = 1000;
        });
        var first = await ResumableUpload.StartAsync(server, "public/one.bin");
        var second = await ResumableUpload.StartAsync(server, "public/two.bin", first.IdToken);
        // Two open sessions use up the allowance, even though neither has sent a byte yet.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ResumableUpload.StartRawAsync(server, "public/three.bin", first.IdToken)).Status);
        // Another account has its own allowance.
        var stranger = await ResumableUpload.StartAsync(server, "public/theirs.bin");
        Assert.Equal(HttpStatusCode.OK, await stranger.SendAsync(0, 900));

        Assert.Equal(HttpStatusCode.OK, await first.SendAsync(0, 800));
        // The byte limit is shared by the sessions of an account: 800 + 300 = 1100 is over 1000,
        // although each upload alone would fit.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await second.SendAsync(0, 300));
        // The refused chunk leaves the session open and at zero bytes, so it can be sent again
        // from offset 0.
        Assert.Equal(("0", HttpStatusCode.OK), (await second.ReceivedAsync(), await second.QueryAsync()));
        // Cancelling gives back both the 800 bytes and the session slot, which the next two
        // requests use.
        await first.CancelAsync();
        Assert.Equal(HttpStatusCode.OK, await second.SendAsync(0, 300));
        Assert.Equal(HttpStatusCode.OK, (await ResumableUpload.StartRawAsync(server, "public/three.bin", first.IdToken)).Status);
    }

    [Fact]
    public async Task A_resumable_chunk_beyond_the_path_limit_is_refused_and_not_kept()
    {
        await using var server = await RunningServer.StartAsync();
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });
        var upload = await ResumableUpload.StartAsync(server, $"users/{(string)signUp["localId"]!}/avatar/big.png", (string)signUp["idToken"]!, "image/png");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await upload.SendAsync(0, 5000));
        Assert.Equal("0", await upload.ReceivedAsync());
        // Sending from offset 0 again succeeds only because the refusal kept no bytes and did not
        // end the session.
        Assert.Equal(HttpStatusCode.OK, await upload.SendAsync(0, 4000));
    }

    /// <summary>A resumable upload driven through raw requests.</summary>
    private sealed class ResumableUpload(string url, string idToken)
    {
        /// <summary>
        /// Lets a test open further uploads for the same account.
        /// </summary>
        public string IdToken => idToken;

        /// <summary>
        /// Without a token this signs up a new account, so the upload counts against a separate
        /// allowance. A refused start fails the test here; use StartRawAsync where a refusal is
        /// expected.
        /// </summary>
        public static async Task<ResumableUpload> StartAsync(RunningServer server, string name, string? idToken = null, string contentType = "application/x-chunks")
        {
            idToken ??= (string)(await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true })).Body["idToken"]!;
            var (status, url) = await StartRawAsync(server, name, idToken, contentType);
            Assert.Equal(HttpStatusCode.OK, status);
            return new ResumableUpload(url!, idToken);
        }

        /// <summary>
        /// Returns the status unchecked, and a null URL if the answer has no upload header. No
        /// total length is announced, so size limits are met when the chunks arrive.
        /// </summary>
        public static async Task<(HttpStatusCode Status, string? Url)> StartRawAsync(RunningServer server, string name, string idToken, string contentType = "application/x-chunks")
        {
            using var start = new HttpRequestMessage(HttpMethod.Post, $"/storage/v0/b/{RunningServer.Bucket}/o?name={Uri.EscapeDataString(name)}")
            {
                Content = new StringContent($$"""{"contentType":"{{contentType}}"}""", System.Text.Encoding.UTF8, "application/json"),
            };
            start.Headers.Add("X-Goog-Upload-Protocol", "resumable");
            start.Headers.Add("X-Goog-Upload-Command", "start");
            start.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
            using var started = await server.Http.SendAsync(start);
            return (started.StatusCode, started.Headers.TryGetValues("X-Goog-Upload-URL", out var urls) ? urls.Single() : null);
        }

        public async Task<HttpStatusCode> SendAsync(long offset, int count)
        {
            using var response = await RequestAsync("upload", offset, new byte[count]);
            return response.StatusCode;
        }

        public async Task<HttpStatusCode> QueryAsync()
        {
            using var response = await RequestAsync("query", null, []);
            return response.StatusCode;
        }

        /// <summary>
        /// Asks the server how many bytes it holds, as the header's text; null if the answer lacks
        /// the header.
        /// </summary>
        public async Task<string?> ReceivedAsync()
        {
            using var response = await RequestAsync("query", null, []);
            return response.Headers.TryGetValues("X-Goog-Upload-Size-Received", out var values) ? values.Single() : null;
        }

        public async Task CancelAsync()
        {
            using var response = await RequestAsync("cancel", null, []);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        private async Task<HttpResponseMessage> RequestAsync(string command, long? offset, byte[] bytes)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(bytes) };
            request.Headers.Add("X-Goog-Upload-Command", command);
            if (offset is not null)
            {
                request.Headers.Add("X-Goog-Upload-Offset", offset.ToString());
            }
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
            // Each request on a connection of its own: a refused chunk closes its connection.
            using var http = new HttpClient();
            // The client is disposed on return, so the answer has to be read completely first for
            // the caller to use it.
            return await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
        }
    }

    /// <summary>A body of zeros of unknown length (sent chunked) that counts what the transport took.</summary>
    private sealed class EndlessContent(long total) : HttpContent
    {
        /// <summary>
        /// Written by the task that sends the body and read by the test, hence the interlocked
        /// access.
        /// </summary>
        private long sent;

        public long Sent => Interlocked.Read(ref sent);

        /// <summary>
        /// A write waits while the peer does not read and throws once the connection is closed,
        /// which ends the loop early. Bytes are counted only after the write has completed.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = new byte[64 * 1024];
            while (Sent < total)
            {
                await stream.WriteAsync(chunk);
                Interlocked.Add(ref sent, chunk.Length);
            }
        }

        /// <summary>
        /// Returning false leaves the request without a Content-Length, so the server cannot refuse
        /// it by a declared size and has to count what arrives.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
