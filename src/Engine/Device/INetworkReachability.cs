namespace CityWalk.Engine.Device;

public interface INetworkReachability
{
    NetworkReachability internetReachability { get; }

    /// <summary>Raised on the main thread when <see cref="internetReachability"/> changes.</summary>
    event Action<NetworkReachability>? reachabilityChanged;
}
