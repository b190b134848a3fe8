/*
 * Accepts SMTP connections on a free loopback port and keeps the text of each DATA section for
 * tests to read. The constructor starts the listener and the accept loop, which hands each client
 * to its own ServeAsync task, so several conversations can run at once and meet in the concurrent
 * Mails queue. DisposeAsync ends the accept loop and waits for it, but does not wait for
 * conversations still running.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zanfaro.Server.Tests.ServiceFixtures;

/// <summary>A minimal SMTP receiver on 127.0.0.1 that keeps the DATA of each mail.</summary>
public sealed class FakeSmtpServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    public FakeSmtpServer()
    {
        // Listening must begin before the accept loop runs, since accepting on a listener that has
        // not started throws.
        listener.Start();
        accepting = AcceptAsync();
    }

    /// <summary>
    /// The listener was bound to port 0, so the number the system picked is read back from the
    /// endpoint.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public ConcurrentQueue<string> Mails { get; } = new();

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = ServeAsync(client);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII);
            await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
            await writer.WriteLineAsync("220 fake.smtp ready");
            while (await reader.ReadLineAsync() is { } line)
            {
                var verb = line.Split(' ')[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                        // The hyphen after 250 says that more lines follow; the space in the next
                        // reply ends it.
                        await writer.WriteLineAsync("250-fake.smtp");
                        await writer.WriteLineAsync("250 8BITMIME");
                        break;
                    case "DATA":
                        await writer.WriteLineAsync("354 go ahead");
                        var mail = new StringBuilder();
                        // The body ends at a line holding a single dot, or at null when the client
                        // disconnects.
                        while (await reader.ReadLineAsync() is { } body && body != ".")
                        {
                            mail.AppendLine(body);
                        }
                        // Queued before the reply, so a client that has read "250 queued" finds
                        // its mail in Mails.
                        Mails.Enqueue(mail.ToString());
                        await writer.WriteLineAsync("250 queued");
                        break;
                    case "QUIT":
                        await writer.WriteLineAsync("221 bye");
                        return;
                    default:
                        await writer.WriteLineAsync("250 ok");
                        break;
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes before stopping, so the pending accept ends with the cancellation that
        // AcceptAsync swallows.
        stop.Cancel();
        listener.Stop();
        await accepting;
    }
}
