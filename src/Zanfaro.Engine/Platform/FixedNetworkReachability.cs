namespace Zanfaro.Engine.Platform;

/// <summary>Reachability that a test or an offline run sets by hand.</summary>
public sealed class FixedNetworkReachability(NetworkReachability current = NetworkReachability.ReachableViaLocalAreaNetwork) : INetworkReachability
{
    public NetworkReachability Current { get; set; } = current;

    public Task<bool> ProbeBackendAsync(CancellationToken cancellationToken) =>
        Task.FromResult(Current != NetworkReachability.NotReachable);
}
