namespace CityWalk.Engine.Assets.Bundles;

/// <summary>What an asset of a bundle holds; bundles carry data only.</summary>
public enum BundleAssetKind
{
    /// <summary>glTF 2.0 (.gltf with embedded buffers, or .glb).</summary>
    Model = 0,
    /// <summary>PNG or JPEG.</summary>
    Texture = 1,
    /// <summary>MP3, OGG or WAV.</summary>
    Audio = 2,
    /// <summary>MP4.</summary>
    Video = 3,
    /// <summary>A declarative scene description (JSON).</summary>
    Scene = 4,
    Text = 5,
    /// <summary>A bundle manifest (JSON) of the bundle that names a platform.</summary>
    Manifest = 6,
}
