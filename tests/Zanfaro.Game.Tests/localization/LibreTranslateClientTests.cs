/*
 * Runs LibreTranslateClient against an HttpListener on the loopback address, so real requests and
 * replies are checked. The constructor starts the listener and the Serve loop; a test sets answer
 * if it needs a special reply, calls the client, then inspects the result and the bodies in
 * received. Serve records a body before it replies, so a test that has awaited the client finds
 * its request there. One test also covers how TranslatorFactory chooses between this client and
 * the built-in translator.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Tests.Localization;

/// <summary>The HTTP adapter against a real local HTTP listener.</summary>
public sealed class LibreTranslateClientTests : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Uri baseAddress;
    private readonly List<JsonElement> received = [];
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// The timeout turns a reply that never comes into a failed test instead of a hang.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Serve calls this for each POST to the translate path; a test that needs another reply must
    /// replace it before calling the client.
    /// </summary>
    private Func<JsonElement, (int Status, string Body)> answer = _ => (200, """{"translatedText":"x"}""");

    public LibreTranslateClientTests()
    {
        var port = FreePort();
        // A listener prefix has to end with a slash and name its port, so a free port is looked up
        // first.
        baseAddress = new Uri($"http://127.0.0.1:{port}/api/");
        listener.Prefixes.Add(baseAddress.AbsoluteUri);
        listener.Start();
        // Not awaited, as the loop lasts as long as the test. It runs up to its first wait for a
        // request before the constructor goes on.
        _ = Serve();
    }

    public void Dispose()
    {
        // Cancelled before the listener closes: closing breaks the pending wait with an exception,
        // and Serve treats any exception as a normal end only once stop is set.
        stop.Cancel();
        listener.Close();
        http.Dispose();
    }

    [Fact]
    public async Task Posts_q_source_target_and_format_to_translate_and_reads_translatedText()
    {
        // The reply is built from the request's own target and q, so the expected text appears
        // only if both were sent and the reply was read.
        answer = body => (200, JsonSerializer.Serialize(new { translatedText = "[" + body.GetProperty("target").GetString() + "] " + body.GetProperty("q").GetString() }));
        var client = new LibreTranslateClient(http, baseAddress, apiKey: "k-123");

        var result = await client.TranslateAsync("Когда будильник звонит", "auto", "en", CancellationToken.None);

        Assert.True(result.Succeeded);
        Assert.Equal("[en] Когда будильник звонит", result.Text);
        var request = Assert.Single(received);
        Assert.Equal("Когда будильник звонит", request.GetProperty("q").GetString());
        Assert.Equal("auto", request.GetProperty("source").GetString());
        Assert.Equal("en", request.GetProperty("target").GetString());
        Assert.Equal("text", request.GetProperty("format").GetString());
        Assert.Equal("k-123", request.GetProperty("api_key").GetString());
        Assert.Equal(new Uri(baseAddress, "translate"), client.Endpoint);
    }

    [Fact]
    public async Task Leaves_out_the_api_key_when_there_is_none()
    {
        // Without its last slash, plain Uri joining would replace "api" by "translate" and miss
        // the listener's /api/ prefix. The single received request shows that the client keeps the
        // whole base path.
        var client = new LibreTranslateClient(http, new Uri(baseAddress.AbsoluteUri.TrimEnd('/')));
        await client.TranslateAsync("a", "en", "fr", CancellationToken.None);
        Assert.False(Assert.Single(received).TryGetProperty("api_key", out _));
    }

    [Theory]
    [InlineData(500, """{"error":"model crashed"}""", "model crashed")]
    [InlineData(429, "slow down", "429")]
    [InlineData(200, """{"something":"else"}""", "no translatedText")]
    [InlineData(200, "not json", "no translatedText")]
    public async Task A_failure_reports_an_error_and_gives_the_original_text_back(int status, string body, string errorPart)
    {
        answer = _ => (status, body);
        var client = new LibreTranslateClient(http, baseAddress);
        var result = await client.TranslateAsync("keep me", "auto", "fr", CancellationToken.None);
        // A status of 200 is not enough: a body without translatedText, or one that is not JSON,
        // fails as well. For an error status the message carries the service's error text, or the
        // status code when the body has none.
        Assert.False(result.Succeeded);
        Assert.Equal("keep me", result.Text);
        Assert.Contains(errorPart, result.Error);
    }

    [Fact]
    public async Task An_unreachable_service_is_an_error_not_an_exception()
    {
        // FreePort has already let go of this port, so nothing answers there and the connection
        // fails.
        var client = new LibreTranslateClient(http, new Uri($"http://127.0.0.1:{FreePort()}/"));
        var result = await client.TranslateAsync("keep me", "auto", "fr", CancellationToken.None);
        Assert.False(result.Succeeded);
        Assert.Equal("keep me", result.Text);
    }

    [Fact]
    public void The_factory_picks_the_service_only_for_an_http_address()
    {
        Assert.IsType<BuiltInTranslator>(TranslatorFactory.Create("", TimeSpan.FromSeconds(1), null, "k"));
        // An address that is not http is handled like an empty one: the built-in translator is
        // used and no exception is thrown.
        Assert.IsType<BuiltInTranslator>(TranslatorFactory.Create("file:///etc/passwd", TimeSpan.FromSeconds(1), null, "k"));
        Assert.IsType<LibreTranslateClient>(TranslatorFactory.Create(baseAddress.AbsoluteUri, TimeSpan.FromSeconds(1), null, "k"));
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Dispose has closed the listener, which ends the wait.
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var text = await reader.ReadToEndAsync();
            var ok = context.Request.HttpMethod == "POST" && context.Request.Url!.AbsolutePath.EndsWith("/translate", StringComparison.Ordinal);
            // Clone detaches the element from its document, so it can stay in received on its own.
            var json = JsonDocument.Parse(text).RootElement.Clone();
            lock (received)
            {
                received.Add(json);
            }
            // A wrong method or path gets 404 with an empty object, which the client reports as a
            // failure; the body has been recorded all the same.
            var (status, body) = ok ? answer(json) : (404, "{}");
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.OutputStream.WriteAsync(bytes);
            // Closing the response completes it, and only then does the loop wait for the next
            // request, so requests are handled one at a time.
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, and disposing the socket on return frees it
        // for the caller.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        // The real number is known only after Start; before that the endpoint still says 0.
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
