/*
 * Checks that DeviceContentCache finds content lying in the device stores and refuses names that
 * lead outside them. xUnit builds a new instance per test case, so each case gets its own
 * DownloadFixture with a fresh temporary directory. The tests write straight into the stores
 * instead of downloading, then read back through the cache.
 */
using CityWalk.Engine.Assets.Bundles;

namespace CityWalk.App.Tests.Downloads;

/// <summary>The records' view of the device stores: file cache, answer store and bundle cache.</summary>
public sealed class DeviceContentCacheTests : IDisposable
{
    private readonly DownloadFixture m_Fixture = new();
    private readonly DeviceContentCache m_Cache;

    public DeviceContentCacheTests() =>
        m_Cache = new DeviceContentCache(m_Fixture.environment, id => $"http://s/v2/pois?route={id}",
            id => $"http://s/v2/navs?route={id}", id => $"http://s/v2/ar?poi={id}");

    public void Dispose() => m_Fixture.Dispose();

    [Fact]
    public void FilesAreFoundAndDeletedAtTheirCachePath()
    {
        var path = m_Cache.ToLocalFile("http://s/uploads/a.jpg");
        Assert.Equal(m_Fixture.CacheFile("/uploads/a.jpg").FullName, path);
        Assert.False(m_Cache.FileExists(path));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");

        Assert.True(m_Cache.FileExists(path));
        m_Cache.DeleteFile(path);
        Assert.False(File.Exists(path));
        // The file is already gone, so this passes only if deleting a missing file does not throw.
        m_Cache.DeleteFile(path);
    }

    /// <summary>
    /// With %2f decoded to a slash, the first URL climbs from a/ past the app folder and the data
    /// directory, ending at x.jpg beside it.
    /// </summary>
    [Theory]
    [InlineData("http://s/a/..%2f..%2f..%2fx.jpg")]
    [InlineData("not a url")]
    public void RefusedUrlsMapToNothingThatExistsOrCanBeDeleted(string url)
    {
        Assert.Equal("", m_Cache.ToLocalFile(url));
        Assert.False(m_Cache.FileExists(""));
        m_Cache.DeleteFile("");
    }

    [Fact]
    public void DeletingOutsideTheDataDirectoryIsRefused()
    {
        var outside = Path.Combine(Path.GetTempPath(), "citywalk-keep-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "keep");
        try
        {
            m_Cache.DeleteFile(outside);
            Assert.True(File.Exists(outside));
        }
        finally
        {
            // The fixture removes only its own directory, so this file needs its own cleanup.
            File.Delete(outside);
        }
    }

    [Fact]
    public void AnswersAndBundleVersionsComeFromTheStores()
    {
        m_Fixture.preferences.SetString("http://s/v2/pois?route=4", "{\"pois\":[]}");
        var (bytes, hash) = TestBundles.Make("statue", "v1");
        var folder = Path.Combine(m_Fixture.bundles.directory, "statue");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, hash + ".bundle"), bytes);

        Assert.Equal("{\"pois\":[]}", m_Cache.GetStoredText(m_Cache.PoisForRouteUrl(4)));
        Assert.Equal("", m_Cache.GetStoredText(m_Cache.NavpointsForRouteUrl(4)));
        Assert.Equal("http://s/v2/ar?poi=9", m_Cache.ArForPoiUrl(9));
        Assert.True(m_Cache.IsBundleCached("statue", hash.ToString().ToUpperInvariant()));
        Assert.False(m_Cache.IsBundleCached("statue", "not a hash"));
        // The hash is the valid one, so only the name can cause the refusal.
        Assert.False(m_Cache.IsBundleCached("../statue", hash.ToString()));
        m_Cache.ClearBundle("statue");
        Assert.False(m_Fixture.bundles.IsVersionCached("statue", hash));
        Assert.True(m_Cache.UsesAndroidBundles);
        Assert.True(m_Cache.IsAndroid);
    }
}
