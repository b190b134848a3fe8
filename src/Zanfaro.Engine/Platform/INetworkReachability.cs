namespace Zanfaro.Engine.Platform;

public interface INetworkReachability
{
    /// <summary>What the network interfaces say right now (cheap; may be called every few seconds).</summary>
    NetworkReachability Current { get; }

    /// <summary>Whether the backend answers over HTTP (any status counts); without a backend address, whether <see cref="Current"/> is reachable.</summary>
    Task<bool> ProbeBackendAsync(CancellationToken cancellationToken);
}
