// How the device can reach the internet, as the game distinguishes it (no network, mobile data, local network).
namespace Engine.Platform;

/// <summary>How the device can currently reach the internet.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
