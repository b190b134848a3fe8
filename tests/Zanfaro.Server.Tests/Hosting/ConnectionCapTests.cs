/*
 * Checks the server's limit on open connections over raw TCP sockets. The test fills each slot
 * with a keep-alive connection, sees the next client turned away, frees one slot and sees a
 * newcomer served, then waits for the count to fall back to zero. The helpers turn a connection
 * closed by the server into "", so one string tells a served client from a refused one.
 */
using System.Net.Sockets;
using System.Text;
using Zanfaro.Server.Hosting;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Hosting;

public sealed class ConnectionCapTests
{
    private const int Cap = 3;

    [Fact]
    public async Task A_connection_beyond_the_cap_is_closed_at_once_and_a_freed_slot_serves_the_next_client()
    {
        // a long first-bytes deadline, so a close seen here is the cap's
        await using var server = await RunningServer.StartAsync(o =>
        {
            o.Connections.MaxConnections = Cap;
            o.Connections.FirstBytesTimeout = TimeSpan.FromMinutes(5);
        });
        var origin = new Uri(server.Origin);
        var slots = server.Service<ConnectionSlots>();
        var held = new List<TcpClient>();
        try
        {
            // Each client gets its answer before the next connects, so its slot is surely taken;
            // the connection then stays open and keeps it.
            for (var i = 0; i < Cap; i++)
            {
                var client = await ConnectAsync(origin);
                Assert.StartsWith("HTTP/1.1 200", await RequestAsync(client, origin));
                held.Add(client);
            }
            Assert.Equal(Cap, slots.Taken);

            Assert.Equal("", await RequestOnNewConnectionAsync(origin));
            // The refused client must not be counted, or refusals would use up slots.
            Assert.Equal(Cap, slots.Taken);

            held[0].Dispose();
            // The server learns of the close only some time after Dispose, so the count is polled
            // rather than read once.
            Assert.True(await Eventually.TrueAsync(() => slots.Taken < Cap), "the closed connection kept its slot");
            Assert.StartsWith("HTTP/1.1 200", await RequestOnNewConnectionAsync(origin));
        }
        finally
        {
            held.ForEach(c => c.Dispose());
        }
        // Runs after the finally block has closed the held clients, so a slot that leaked anywhere
        // above shows here.
        Assert.True(await Eventually.TrueAsync(() => slots.Taken == 0), $"{slots.Taken} slots still taken after every client left");
    }

    private static async Task<TcpClient> ConnectAsync(Uri origin)
    {
        var client = new TcpClient();
        await client.ConnectAsync(origin.Host, origin.Port);
        return client;
    }

    /// <summary>The status line, or "" when the server closed the connection at once (the reset can reach the connect).</summary>
    private static async Task<string> RequestOnNewConnectionAsync(Uri origin)
    {
        try
        {
            using var client = await ConnectAsync(origin);
            return await RequestAsync(client, origin);
        }
        catch (SocketException)
        {
            return "";
        }
    }

    /// <summary>One keep-alive request; the status line, or "" when the server closed the connection instead.</summary>
    private static async Task<string> RequestAsync(TcpClient client, Uri origin)
    {
        var stream = client.GetStream();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            // HTTP/1.1 keeps the connection open unless told otherwise, which is what lets a
            // served client go on holding its slot.
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /auth/v1/keys HTTP/1.1\r\nHost: {origin.Authority}\r\n\r\n"), wait.Token);
            var buffer = new byte[4096];
            // One read is enough, as callers look only at the start of the reply. A read of 0
            // bytes, an orderly close, gives "" just as the reset caught below does.
            var read = await stream.ReadAsync(buffer, wait.Token);
            return Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (IOException)
        {
            return "";
        }
    }
}
