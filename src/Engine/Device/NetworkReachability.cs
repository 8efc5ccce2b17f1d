namespace CityWalk.Engine.Device;

/// <summary>How the device reaches the internet; the numbers match the engine's usual values.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
