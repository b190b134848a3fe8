/*
 * Reduces a live network interface to four plain facts and judges from them whether it leads
 * anywhere beyond this machine. From takes the snapshot, CanReachOthers applies the rules, and
 * IsRoutable settles them address by address. Because the verdict needs no live interface, it can
 * be computed from made-up values.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zanfaro.Engine.Platform;

/// <summary>The facts about one interface that decide whether it can reach anything.</summary>
public sealed record NetworkInterfaceState(string Name, NetworkInterfaceType Type, OperationalStatus Status, IReadOnlyList<IPAddress> Addresses)
{
    // host-only bridges of containers and virtual machines exist without any outside network
    private static readonly string[] VirtualBridgePrefixes = ["docker", "veth", "virbr", "br-", "lxcbr", "lxdbr", "vmnet", "vboxnet", "podman", "cni"];

    /// <summary>
    /// One routable address is enough, and a status of Unknown counts like Up.
    /// </summary>
    public bool CanReachOthers =>
        Type != NetworkInterfaceType.Loopback
        && Status is OperationalStatus.Up or OperationalStatus.Unknown
        && !VirtualBridgePrefixes.Any(prefix => Name.StartsWith(prefix, StringComparison.Ordinal))
        && Addresses.Any(IsRoutable);

    private static bool IsRoutable(IPAddress address)
    {
        if (IPAddress.IsLoopback(address))
        {
            return false;
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return !address.IsIPv6LinkLocal;
        }
        var bytes = address.GetAddressBytes();
        return !(bytes[0] == 169 && bytes[1] == 254) && !address.Equals(IPAddress.Any);
    }

    public static NetworkInterfaceState From(NetworkInterface networkInterface) =>
        new(
            networkInterface.Name,
            networkInterface.NetworkInterfaceType,
            networkInterface.OperationalStatus,
            networkInterface.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToArray());
}
