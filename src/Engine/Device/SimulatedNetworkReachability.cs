/*
 * Starts as reachable over the local network. Set ignores a repeated value and stores a new one
 * before raising reachabilityChanged, so handlers read the current state.
 */
namespace CityWalk.Engine.Device;

internal sealed class SimulatedNetworkReachability : INetworkReachability
{
    public NetworkReachability internetReachability { get; private set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public event Action<NetworkReachability>? reachabilityChanged;

    internal void Set(NetworkReachability value)
    {
        if (value == internetReachability)
        {
            return;
        }
        internetReachability = value;
        reachabilityChanged?.Invoke(value);
    }
}
