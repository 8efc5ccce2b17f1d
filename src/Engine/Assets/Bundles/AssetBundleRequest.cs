using CityWalk.Engine.Routines;

namespace CityWalk.Engine.Assets.Bundles;

/// <summary>What <see cref="AssetBundle.LoadAllAssetsAsync"/> returns; a routine may yield it.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    /// <summary>The loaded assets in the bundle's list order; empty until done or after a failure.</summary>
    public IReadOnlyList<object> allAssets { get; private set; } = [];

    /// <summary>Null on success; why the assets could not be read otherwise.</summary>
    public string? error { get; private set; }

    internal void Finish(IReadOnlyList<object> loaded, string? failure)
    {
        allAssets = loaded;
        error = failure;
        Complete();
    }
}
