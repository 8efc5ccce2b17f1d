/*
 * Checks that AssetBundleManifest reads bundle names, hashes and dependencies from JSON, either
 * directly through Parse or from the manifest asset inside a bundle. BundleBuilder produces the
 * JSON and the zip bytes. Sample supplies one four-bundle graph that the dependency and hash tests
 * share.
 */
using CityWalk.Engine.Assets.Bundles;

namespace CityWalk.Engine.Tests.Bundles;

public sealed class AssetBundleManifestTests
{
    private const string H1 = "11111111111111111111111111111111";
    private const string H2 = "22222222222222222222222222222222";

    /// <summary>
    /// The graph has a cycle, scanner to ui to fonts to scanner, so a walk that did not remember
    /// visited bundles would not end.
    /// </summary>
    private static AssetBundleManifest Sample() => AssetBundleManifest.Parse(BundleBuilder.Manifest(
        ("scanner", H1, ["shared_media", "ui"]),
        ("ui", H2, ["fonts", "shared_media"]),
        ("shared_media", H2, ["fonts"]),
        ("fonts", H2, ["scanner"])));

    [Fact]
    public void DependenciesAreTransitiveEachOnceNearestFirstWithoutTheBundleItself()
    {
        var manifest = Sample();

        // The direct dependencies shared_media and ui come first, then fonts, which both of them
        // need but which is listed once. Fonts leads back to scanner, which is left out as the
        // starting bundle.
        Assert.Equal(["shared_media", "ui", "fonts"], manifest.GetAllDependencies("scanner"));
        Assert.Equal(["scanner", "shared_media", "ui"], manifest.GetAllDependencies("fonts"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
    }

    [Fact]
    public void HashesAreReadByName()
    {
        var manifest = Sample();

        Assert.Equal(Hash128.Parse(H1), manifest.GetAssetBundleHash("scanner"));
        Assert.Equal(default, manifest.GetAssetBundleHash("unknown"));
        Assert.Equal(4, manifest.GetAllAssetBundles().Length);
    }

    [Fact]
    public void IsReadFromTheManifestAssetOfAManifestBundle()
    {
        using var bundle = AssetBundle.LoadFromMemory(BundleBuilder.Build("android",
            BundleBuilder.Text(AssetBundleManifest.AssetName, BundleBuilder.Manifest(("scanner", H1, [])), kind: "manifest")));
        using var other = AssetBundle.LoadFromMemory(BundleBuilder.Build("scanner", BundleBuilder.Text("a", "a")));

        Assert.Equal(Hash128.Parse(H1), AssetBundleManifest.FromBundle(bundle).GetAssetBundleHash("scanner"));
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromBundle(other));
    }

    /// <summary>
    /// The cases are cut-off JSON, a hash that is not 32 hex digits, and a bundle without a name.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"hash\":\"xyz\"}]}")]
    [InlineData("{\"bundles\":[{\"hash\":\"11111111111111111111111111111111\"}]}")]
    public void MalformedManifestsFailWithInvalidData(string json) =>
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse(json));
}
