/*
 * Checks LoopbackRedirectListener with real HTTP requests to the port it opens. Start opens the
 * port and yields RedirectUri, and WaitForAnswerAsync then completes with the full address of the
 * first request for that path, or with null on timeout or cancellation. Either way the port is
 * closed afterwards.
 */
using System.Net;
using System.Net.Sockets;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Tests.Platform;

public sealed class LoopbackRedirectListenerTests
{
    /// <summary>
    /// An upper limit for waits that should end much sooner, so a hang becomes a failure.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_first_request_for_the_redirect_path_is_the_answer_and_then_the_port_refuses()
    {
        using var listener = LoopbackRedirectListener.Start("/signin", "<p>done</p>");
        using var http = new HttpClient();
        var origin = new Uri(listener.RedirectUri).GetLeftPart(UriPartial.Authority);
        // an idle connection, as a browser's preconnect, holds nothing up
        using var idle = new TcpClient();
        // This connection sends no bytes, so a listener that served one connection to its end
        // before the next would stall here.
        await idle.ConnectAsync(IPAddress.Loopback, new Uri(origin).Port);
        var waiting = listener.WaitForAnswerAsync(Long, CancellationToken.None);

        using (var other = await http.GetAsync(origin + "/favicon.ico"))
        {
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        }
        // "/signinx" begins with "/signin", so this fails if the path is matched by prefix.
        using (var prefix = await http.GetAsync(origin + "/signinx?code=1"))
        {
            Assert.Equal(HttpStatusCode.NotFound, prefix.StatusCode);
        }
        Assert.False(waiting.IsCompleted);
        using (var page = await http.GetAsync(listener.RedirectUri + "?code=abc&state=xyz"))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Equal("<p>done</p>", await page.Content.ReadAsStringAsync());
        }

        Assert.Equal(listener.RedirectUri + "?code=abc&state=xyz", await waiting);
        // A refused connection surfaces as HttpRequestException, whereas an error status would
        // come back as a normal response.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(listener.RedirectUri + "?code=second&state=xyz"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task No_answer_in_time_or_a_stopped_wait_gives_nothing_and_closes_the_port(bool stopped)
    {
        using var listener = LoopbackRedirectListener.Start("/signin", "");
        using var stop = new CancellationTokenSource();
        // With stopped set, the 30 second limit leaves cancellation as the only way to end in
        // time; otherwise 200 ms simply run out.
        var waiting = listener.WaitForAnswerAsync(stopped ? Long : TimeSpan.FromMilliseconds(200), stop.Token);
        if (stopped)
        {
            await stop.CancelAsync();
        }

        // Cancellation also ends in null, not in an exception; WaitAsync throws if the listener
        // hangs.
        Assert.Null(await waiting.WaitAsync(Long));
        using var http = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(listener.RedirectUri + "?code=late"));
    }

    [Fact]
    public void The_redirect_address_is_a_loopback_address_with_a_port_of_its_own()
    {
        using var first = LoopbackRedirectListener.Start("/signin", "");
        // Both listeners are open at once, so a fixed port could not serve them.
        using var second = LoopbackRedirectListener.Start("/signin", "");

        var address = new Uri(first.RedirectUri);
        Assert.Equal("127.0.0.1", address.Host);
        Assert.Equal("/signin", address.AbsolutePath);
        Assert.NotEqual(address.Port, new Uri(second.RedirectUri).Port);
    }
}
