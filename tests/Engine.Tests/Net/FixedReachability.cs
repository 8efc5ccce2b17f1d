/*
 * Lets a test choose the network state and change it by hand.
 */
using CityWalk.Engine.Device;

namespace CityWalk.Engine.Tests.Net;

public sealed class FixedReachability(NetworkReachability initial) : INetworkReachability
{
    public NetworkReachability internetReachability { get; private set; } = initial;

    public event Action<NetworkReachability>? reachabilityChanged;

    public void Set(NetworkReachability value)
    {
        // Stored before the event is raised, so listeners that read the property see the new
        // value.
        internetReachability = value;
        reachabilityChanged?.Invoke(value);
    }
}
