/*
 * Answers two questions: whether any interface could carry traffic, and whether the backend
 * responds. Current takes a fresh snapshot on each read and passes it to Decide, which works on
 * any list of states. ProbeBackendAsync sends a real request, or falls back to Current when no
 * backend was given.
 */
using System.Net.NetworkInformation;

namespace Zanfaro.Engine.Platform;

/// <summary>Reachability from the live network interfaces (loopback and host-only bridges ignored), plus an optional backend probe.</summary>
public sealed class SystemNetworkReachability : INetworkReachability, IDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    private readonly Uri? backend;
    private readonly HttpClient client;

    public SystemNetworkReachability(Uri? backend = null, HttpMessageHandler? handler = null)
    {
        this.backend = backend;
        // A handler passed in stays the caller's to dispose; one created here goes with the
        // client.
        client = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: handler is null) { Timeout = ProbeTimeout };
    }

    public NetworkReachability Current => Decide(ReadInterfaces());

    public static NetworkReachability Decide(IEnumerable<NetworkInterfaceState> interfaces) =>
        interfaces.Any(i => i.CanReachOthers) ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public async Task<bool> ProbeBackendAsync(CancellationToken cancellationToken)
    {
        if (backend is null)
        {
            return Current != NetworkReachability.NotReachable;
        }
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, backend);
            // Any status counts as reachable, even 404 or 503, since only a response is needed;
            // the body is not waited for.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation, which means unreachable here;
            // the caller's cancellation passes through as an exception.
            return false;
        }
    }

    public void Dispose() => client.Dispose();

    private static IEnumerable<NetworkInterfaceState> ReadInterfaces()
    {
        try
        {
            // ToArray runs the queries inside the try; left lazy, they would throw in Decide
            // instead.
            return NetworkInterface.GetAllNetworkInterfaces().Select(NetworkInterfaceState.From).ToArray();
        }
        catch (NetworkInformationException)
        {
            // An empty list makes Decide answer NotReachable.
            return [];
        }
    }
}
