/*
 * Two-valued answer of the interface check; any usable interface yields
 * ReachableViaLocalAreaNetwork.
 */
namespace Zanfaro.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
}
