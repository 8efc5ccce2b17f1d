namespace CityWalk.Engine.Assets.Bundles;

/// <summary>One entry of a bundle's asset list: its name, tag, kind and the zip entry that holds it.</summary>
public sealed record BundleAsset(string name, string tag, BundleAssetKind kind, string file);
