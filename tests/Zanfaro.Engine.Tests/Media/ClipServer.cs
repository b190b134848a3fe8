/*
 * Serves a file read into memory over loopback HTTP, for tests that need a real address to play
 * from. The constructor picks a port, starts the listener and launches the accept loop, so the
 * server is ready once constructed. The loop hands each request to its own task, and disposing
 * stops the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Zanfaro.Engine.Tests.Media;

/// <summary>A small HTTP server on 127.0.0.1 that serves one file at /v/clip.mp4 and answers 404 otherwise.</summary>
public sealed class ClipServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly byte[] content;

    public ClipServer(string file)
    {
        content = File.ReadAllBytes(file);
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Address(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Stopping the listener makes this pending wait throw, which is the normal way out
                // of the loop.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        try
        {
            // Only the path is compared, so a query string on the address makes no difference.
            if (context.Request.Url?.AbsolutePath != "/v/clip.mp4")
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }
            context.Response.ContentType = "video/mp4";
            context.Response.ContentLength64 = content.Length;
            context.Response.OutputStream.Write(content);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // the player closed the connection early
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the number is read before the probe closes on return.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
