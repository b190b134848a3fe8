/*
 * Checks the two questions SystemNetworkReachability answers. Decide judges a list of interface
 * states without touching the network, so the cases are plain data built by Interface.
 * ProbeBackendAsync sends a real request, which a small hand-written TCP server answers once
 * before its port is closed for the second probe.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Zanfaro.Engine.Platform;

namespace Zanfaro.Engine.Tests.Platform;

public sealed class NetworkReachabilityTests
{
    /// <summary>
    /// Without addresses the array is empty, which stands for an interface that is up but not
    /// configured.
    /// </summary>
    private static NetworkInterfaceState Interface(string name, NetworkInterfaceType type, OperationalStatus status, params string[] addresses) =>
        new(name, type, status, addresses.Select(IPAddress.Parse).ToArray());

    /// <summary>
    /// Each row pairs the interfaces with the expected answer. Link-local addresses (169.254.x.x
    /// and fe80::) do not count on their own, but eth0 with fe80::1 and 2001:db8::5 is reachable
    /// through the second. docker0 and virbr0 are up with private IPv4 addresses much like eth0's,
    /// yet must not count. wg0 shows that an unknown type and status must not be taken for down, as
    /// tunnels can report themselves that way.
    /// </summary>
    public static TheoryData<NetworkInterfaceState[], NetworkReachability> Cases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [Interface("lo", NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1", "::1")], NetworkReachability.NotReachable },
        {
            [
                Interface("lo", NetworkInterfaceType.Loopback, OperationalStatus.Up, "127.0.0.1"),
                Interface("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.1.20"),
            ],
            NetworkReachability.ReachableViaLocalAreaNetwork
        },
        { [Interface("wlan0", NetworkInterfaceType.Wireless80211, OperationalStatus.Down, "192.168.1.20")], NetworkReachability.NotReachable },
        { [Interface("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [Interface("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "169.254.10.3", "fe80::1")], NetworkReachability.NotReachable },
        { [Interface("eth0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "fe80::1", "2001:db8::5")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Interface("docker0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "172.17.0.1")], NetworkReachability.NotReachable },
        { [Interface("virbr0", NetworkInterfaceType.Ethernet, OperationalStatus.Up, "192.168.122.1")], NetworkReachability.NotReachable },
        { [Interface("wg0", NetworkInterfaceType.Unknown, OperationalStatus.Unknown, "10.8.0.2")], NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reachability_comes_from_live_non_loopback_interfaces_with_usable_addresses(NetworkInterfaceState[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, SystemNetworkReachability.Decide(interfaces));
    }

    [Fact]
    public async Task The_backend_probe_counts_any_http_answer_and_fails_on_a_closed_port()
    {
        // Port 0 lets the system pick a free port, which is read back after Start.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var port = ((IPEndPoint)server.LocalEndpoint).Port;
        // The server runs in its own task because the probe below waits for its answer.
        var answering = Task.Run(async () =>
        {
            using var client = await server.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = "";
            // A blank line ends the request headers, and a GET has no body to follow. The request
            // can arrive in several reads, and a read of 0 means the client closed the connection.
            while (!request.Contains("\r\n\r\n"))
            {
                var read = await stream.ReadAsync(buffer);
                if (read == 0)
                {
                    break;
                }
                request += Encoding.ASCII.GetString(buffer, 0, read);
            }
            // The 404 shows that the status does not matter, only that an answer came. The zero
            // length tells the client not to wait for a body.
            await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
            return request;
        });
        using var reachable = new SystemNetworkReachability(new Uri($"http://127.0.0.1:{port}/health"));

        Assert.True(await reachable.ProbeBackendAsync(CancellationToken.None));
        // Awaiting the task also brings out any exception thrown inside the server.
        Assert.StartsWith("GET /health HTTP/1.1", await answering);

        // Once stopped, the same port refuses connections, and the probe must turn that into false
        // instead of throwing.
        server.Stop();
        using var closed = new SystemNetworkReachability(new Uri($"http://127.0.0.1:{port}/health"));
        Assert.False(await closed.ProbeBackendAsync(CancellationToken.None));
    }
}
