/*
 * Listens on a free loopback port and relays raw bytes to the target server, but each accepted
 * connection first waits at one shared gate. The constructor starts the accept loop, which hands
 * every client to its own relay task. Release opens the gate for connections already held and for
 * later ones alike. Dispose cancels the token shared by the loop, the waits and the copies, so a
 * relay that is still held ends without ever reaching the target.
 */
using System.Net;
using System.Net.Sockets;

namespace Zanfaro.Game.Tests.Services.Online;

/// <summary>
/// A loopback address in front of a server that holds every connection until <see cref="Release"/>, then passes
/// the bytes through: a backend that is slow to answer the first requests.
/// </summary>
public sealed class HeldBackend : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Asynchronous continuations let Release return without running the held relays on the
    /// caller's thread.
    /// </summary>
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stop = new();
    private readonly Uri target;

    public HeldBackend(Uri target)
    {
        this.target = target;
        listener.Start();
        // Port 0 lets the system choose, so the real port is known only after Start.
        Origin = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = AcceptAsync();
    }

    public Uri Origin { get; }

    public void Release() => released.TrySetResult();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = PassAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task PassAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await released.Task.WaitAsync(stop.Token);
                await server.ConnectAsync(target.Host, target.Port, stop.Token);
                var up = client.GetStream().CopyToAsync(server.GetStream(), stop.Token);
                var down = server.GetStream().CopyToAsync(client.GetStream(), stop.Token);
                // When either direction ends, leaving this block disposes both sockets, which also
                // ends the other copy.
                await Task.WhenAny(up, down);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
