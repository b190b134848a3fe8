/*
 * Checks that a chunked upload survives the loss of one answer. A message handler forwards the
 * second chunk and then throws instead of handing back the response, so the server holds bytes the
 * client was never told about. The client has to carry on from the server's state, and the stored
 * object must equal the source byte for byte.
 */
using Zanfaro.Cloud;
using Zanfaro.Cloud.Storage;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Storage;

public sealed class ResumableRetryTests
{
    /// <summary>Lets the chunk at one offset reach the server, then reports the connection as lost once.</summary>
    private sealed class LoseOneAnswer(long offset) : DelegatingHandler(new SocketsHttpHandler())
    {
        public int Lost { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken);
            // Requests without the offset header pass untouched, and the check on Lost lets the
            // retry of the same offset through.
            if (Lost == 0 && request.Headers.TryGetValues("X-Goog-Upload-Offset", out var values) && values.Single() == offset.ToString())
            {
                Lost++;
                response.Dispose();
                throw new HttpRequestException("connection reset");
            }
            return response;
        }
    }

    [Fact]
    public async Task ALostChunkAnswerIsResumedFromWhatTheServerHas()
    {
        await using var server = await RunningServer.StartAsync();
        var handler = new LoseOneAnswer(offset: 256 * 1024);
        using var app = new CloudApp(new CloudAppOptions(new Uri(server.Origin), new InMemoryCredentialPersistence())
        {
            StorageBucket = RunningServer.Bucket,
            Handler = handler,
        });
        await app.Auth.SignInAnonymouslyAsync();
        app.Storage.ResumableThreshold = 1000;
        // Without a loss, 900,000 bytes in chunks of 262,144 start at offsets 0, 262,144, 524,288
        // and 786,432, so the handler's offset matches the second chunk.
        app.Storage.ChunkSize = 256 * 1024;
        var data = new byte[900_000];
        new Random(5).NextBytes(data);

        var stored = await app.Storage.GetReference("public/resumed-after-loss.bin").PutBytesAsync(data, new StorageMetadataChange { ContentType = "video/mp4" });

        Assert.Equal(1, handler.Lost);
        Assert.Equal(900_000, stored.Size);
        Assert.Equal(data, await app.Storage.GetReference("public/resumed-after-loss.bin").GetBytesAsync(1_000_000));
    }
}
