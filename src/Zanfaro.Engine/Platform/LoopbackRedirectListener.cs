using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zanfaro.Engine.Platform;

/// <summary>
/// Receives the browser's redirect at the end of a sign-in on http://127.0.0.1:&lt;free port&gt;/&lt;path&gt;:
/// the first request for that path is the answer, after which the port is closed, so a second request is refused.
/// Requests for other paths get a 404 and do not count.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private const int MaxRequestBytes = 16 * 1024;
    private static readonly TimeSpan RequestReadTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private readonly string path;
    private readonly string answerPage;
    private readonly string origin;
    private int closed;

    private LoopbackRedirectListener(TcpListener listener, string path, string answerPage)
    {
        this.listener = listener;
        this.path = path;
        this.answerPage = answerPage;
        origin = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        RedirectUri = origin + path;
    }

    /// <summary>The address to name as the redirect, without query.</summary>
    public string RedirectUri { get; }

    /// <param name="path">The redirect path, starting with "/".</param>
    /// <param name="answerPage">The HTML the browser shows once the answer has arrived.</param>
    public static LoopbackRedirectListener Start(string path, string answerPage)
    {
        if (!path.StartsWith('/'))
        {
            throw new ArgumentException("The redirect path must start with '/'.", nameof(path));
        }
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(backlog: 4);
        return new LoopbackRedirectListener(listener, path, answerPage);
    }

    /// <summary>
    /// Waits for the redirect and answers it; returns the full address the browser asked for, or null when
    /// the time ran out or the wait was cancelled. The port is closed when this returns, whatever the outcome.
    /// </summary>
    public async Task<string?> WaitForAnswerAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        waiting.CancelAfter(timeout);
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var accepting = AcceptAsync(answer, waiting.Token);
        try
        {
            return await answer.Task.WaitAsync(waiting.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        finally
        {
            await waiting.CancelAsync().ConfigureAwait(false);
            Dispose();
            await accepting.ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            listener.Stop();
        }
    }

    /// <summary>Takes connections until the port is closed; each is read on its own, so an idle one holds up nothing.</summary>
    private async Task AcceptAsync(TaskCompletionSource<string> answer, CancellationToken cancellationToken)
    {
        var serving = new List<Task>();
        try
        {
            while (!answer.Task.IsCompleted)
            {
                var client = await listener.AcceptTcpClientAsync(cancellationToken).ConfigureAwait(false);
                serving.Add(ServeAsync(client, answer, cancellationToken));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // the port is closed (also when it closed between two connections)
        }
        await Task.WhenAll(serving).ConfigureAwait(false);
    }

    /// <summary>Reads one request: the first for the redirect path is the answer and gets the page, all else a 404.</summary>
    private async Task ServeAsync(TcpClient client, TaskCompletionSource<string> answer, CancellationToken cancellationToken)
    {
        using var connection = client;
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        reading.CancelAfter(RequestReadTimeout);
        try
        {
            var stream = connection.GetStream();
            var target = await ReadRequestTargetAsync(stream, reading.Token).ConfigureAwait(false);
            var matches = target is not null && (target == path || target.StartsWith(path + "?", StringComparison.Ordinal));
            var accepted = matches && answer.TrySetResult(origin + target);
            // the page still goes out while the wait ends
            using var writing = new CancellationTokenSource(RequestReadTimeout);
            await WriteAsync(stream, accepted ? "200 OK" : "404 Not Found", accepted ? answerPage : "Not found", writing.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // a connection that sent nothing in time, or a browser that went away before the page
        }
    }

    /// <summary>The target of a GET request line, once the whole head has arrived; null for anything else.</summary>
    private static async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }
            length += read;
            var head = Encoding.ASCII.GetString(buffer, 0, length);
            if (head.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var requestLine = head[..head.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return requestLine.Length == 3 && requestLine[0] == "GET" && requestLine[1].StartsWith('/') ? requestLine[1] : null;
            }
        }
        return null;
    }

    private static async Task WriteAsync(NetworkStream stream, string status, string body, CancellationToken cancellationToken)
    {
        var content = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {content.Length}\r\n"
            + "Cache-Control: no-store\r\nX-Content-Type-Options: nosniff\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancellationToken).ConfigureAwait(false);
        await stream.WriteAsync(content, cancellationToken).ConfigureAwait(false);
        await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
    }
}
