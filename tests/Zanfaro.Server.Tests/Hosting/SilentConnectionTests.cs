/*
 * Checks that the server closes connections that never complete a first request. Twenty sockets
 * either send nothing or stop after the first line of the HTTP/2 preface, and each must then be
 * closed from the server's side. A normal request afterwards shows that the short deadline does
 * not hurt clients that do speak.
 */
using System.Net.Sockets;
using System.Text;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Hosting;

public sealed class SilentConnectionTests
{
    [Theory]
    [InlineData("")]
    [InlineData("PRI * HTTP/2.0\r\n")]
    public async Task A_connection_that_stops_before_its_first_request_is_closed_by_the_server(string sent)
    {
        // Half a second keeps the test quick and lies far below the 30 seconds that
        // ClosedByServerAsync allows.
        await using var server = await RunningServer.StartAsync(o => o.Connections.FirstBytesTimeout = TimeSpan.FromMilliseconds(500));
        var origin = new Uri(server.Origin);
        var sockets = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 20; i++)
            {
                var socket = new TcpClient();
                await socket.ConnectAsync(origin.Host, origin.Port);
                await socket.GetStream().WriteAsync(Encoding.ASCII.GetBytes(sent));
                sockets.Add(socket);
            }
            foreach (var socket in sockets)
            {
                Assert.True(await ClosedByServerAsync(socket), "a silent connection was still open after 30 s");
            }
            // Requests that do send still work.
            using var answer = await server.Http.GetAsync("/auth/v1/keys");
            Assert.True(answer.IsSuccessStatusCode);
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }

    private static async Task<bool> ClosedByServerAsync(TcpClient socket)
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var buffer = new byte[256];
        try
        {
            // Bytes sent before the close are thrown away; a read of 0 is the orderly end. A
            // reset, seen as an IOException, counts as closed too, and only the timeout counts as
            // still open.
            while (await socket.GetStream().ReadAsync(buffer, wait.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
