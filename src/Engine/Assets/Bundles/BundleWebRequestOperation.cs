using CityWalk.Engine.Routines;

namespace CityWalk.Engine.Assets.Bundles;

/// <summary>What <see cref="BundleWebRequest.SendWebRequest"/> returns; a routine may yield it.</summary>
public sealed class BundleWebRequestOperation : AsyncOperation
{
    internal BundleWebRequestOperation(BundleWebRequest request) => bundleRequest = request;

    public BundleWebRequest bundleRequest { get; }

    internal void RaiseCompleted() => Complete();
}
