using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Media;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>What component factories may use while a project scene is built: the project's loaded bundles and the log.</summary>
public sealed class ProjectSceneContext(IReadOnlyList<AssetBundle> bundles, EngineLogger log)
{
    public IReadOnlyList<AssetBundle> bundles { get; } = bundles;

    public EngineLogger log { get; } = log;

    /// <summary>The first loaded bundle that holds an asset of this name, with the asset.</summary>
    public (AssetBundle bundle, BundleAsset asset)? FindAsset(string assetName)
    {
        foreach (var bundle in bundles)
        {
            if (!bundle.isUnloaded && bundle.GetAsset(assetName) is { } asset)
            {
                return (bundle, asset);
            }
        }
        return null;
    }

    /// <summary>A texture asset of the project; a missing asset or another kind is refused.</summary>
    public Texture2D LoadTexture(string assetName)
    {
        var found = FindAsset(assetName) ?? throw new InvalidDataException($"no bundle of the project holds the asset '{assetName}'");
        if (found.asset.kind != BundleAssetKind.Texture)
        {
            throw new InvalidDataException($"the asset '{assetName}' is a {found.asset.kind}, not a texture");
        }
        return found.bundle.LoadTexture(assetName);
    }
}
