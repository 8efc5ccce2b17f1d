/*
 * Runs asset bundle jobs and direct bundle requests against the test server, then checks the
 * cache, the disk and the server's request counts. A cached bundle is found by the last part of
 * its URL path together with its Hash128, so one name can have several versions. Job builds a job,
 * m_Fixture.Run carries it to its end, and batch.Single() gives success first and canceled second.
 * Direct requests have to be pumped until isDone, because SendWebRequest returns before they end.
 */
using CityWalk.Engine.Assets.Bundles;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>Bundles into the versioned cache (miss, hit, overwrite, clear, broken downloads) and to disk.</summary>
public sealed class AssetBundleJobTests : ServedDownloadTests
{
    /// <summary>
    /// Wraps a single bundle in a job. A size of 0 means that the size is unknown, so on a cache
    /// miss the job asks for it with a HEAD request before the GET.
    /// </summary>
    private AssetBundleJob Job(string path, Hash128 hash, bool overwrite = false, bool toDisk = false, long size = 0) =>
        new(m_Fixture.manager, new Dictionary<UriWrapper, Hash128> { [new UriWrapper(m_Server.Uri(path), size)] = hash },
            overwrite, toDisk, null, null);

    [Fact]
    public void MissDownloadsIntoTheCacheAndHitServesFromItWithoutTransfer()
    {
        var (bytes, hash) = TestBundles.Make("statue", "v1");
        m_Server.AddBundle("statue", bytes);

        var first = m_Fixture.Run([Job("/bundles/statue", hash)], verified: true);
        Assert.Equal((true, false), first.Single());
        Assert.True(m_Fixture.bundles.IsVersionCached("statue", hash));
        Assert.Equal(1, m_Server.Count("HEAD", "/bundles/statue"));
        Assert.Equal(1, m_Server.Count("GET", "/bundles/statue"));

        var hitJob = Job("/bundles/statue", hash);
        // A cached version has no size to ask for, yet it still yields one content request: the
        // cache load runs as a request, so ResultCallback fires just as it does after a download.
        Assert.Empty(hitJob.GetHeadRequests());
        Assert.Single(hitJob.GetContentRequests());
        var results = new List<bool>();
        hitJob.ResultCallback = (_, ok) => results.Add(ok);
        var second = m_Fixture.Run([hitJob], verified: true);

        Assert.Equal((true, false), second.Single());
        Assert.Equal([true], results);
        // The count still stands at the one GET of the first run, which proves that the hit moved
        // no bytes.
        Assert.Equal(1, m_Server.Count("GET", "/bundles/statue"));
    }

    [Fact]
    public void OverwriteClearsEveryCachedVersionAndFetchesAgain()
    {
        var (v1, h1) = TestBundles.Make("statue", "v1");
        var (v2, h2) = TestBundles.Make("statue", "v2");
        m_Server.AddBundle("statue", v1);
        m_Fixture.Run([Job("/bundles/statue", h1)], verified: true);
        m_Server.AddBundle("statue", v2);

        // The hash of v2 is not cached, so v2 would be fetched in any case; what overwrite adds is
        // the removal of v1.
        var batch = m_Fixture.Run([Job("/bundles/statue", h2, overwrite: true)], verified: true);

        Assert.Equal((true, false), batch.Single());
        Assert.False(m_Fixture.bundles.IsVersionCached("statue", h1));
        Assert.True(m_Fixture.bundles.IsVersionCached("statue", h2));
        Assert.Equal([h2], m_Fixture.bundles.GetCachedVersions("statue"));
        Assert.True(m_Fixture.bundles.ClearAllCachedVersions("statue"));
        Assert.False(m_Fixture.bundles.IsVersionCached("statue", h2));
        // The result tells whether something was cleared, so a second call on the emptied name
        // gives false.
        Assert.False(m_Fixture.bundles.ClearAllCachedVersions("statue"));
    }

    [Fact]
    public void BundleRequestServesTheCachedVersionAsAnOpenBundle()
    {
        var (bytes, hash) = TestBundles.Make("statue", "v1");
        m_Server.AddBundle("statue", bytes);
        m_Fixture.Run([Job("/bundles/statue", hash)], verified: true);

        var request = m_Fixture.bundles.GetAssetBundle(m_Server.Url("/bundles/statue"), hash);
        var operation = request.SendWebRequest();
        m_Fixture.Pump(() => operation.isDone, "the cached bundle");

        Assert.True(request.servedFromCache);
        // The test owns the opened bundle and releases it by disposal when the method ends.
        using var bundle = request.assetBundle!;
        Assert.Equal("v1", bundle.LoadAssetText("PrefabParent"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void BundleRequestChecksTheCrcWhenGivenOne(bool matching, bool cached)
    {
        var (bytes, hash) = TestBundles.Make("statue", "v1");
        m_Server.AddBundle("statue", bytes);
        var crc = TestBundles.Crc32(bytes);

        // Flipping the lowest bit with crc ^ 1 gives a value that is sure to differ from the real
        // checksum.
        var request = m_Fixture.bundles.GetAssetBundle(m_Server.Url("/bundles/statue"), hash, matching ? crc : crc ^ 1);
        var operation = request.SendWebRequest();
        m_Fixture.Pump(() => operation.isDone, "the bundle request");

        // A mismatch counts as a processing error, since the transfer itself went well, and the
        // bytes are kept out of the cache.
        Assert.Equal(matching ? CityWalk.Engine.Net.WebRequestResult.Success : CityWalk.Engine.Net.WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(cached, m_Fixture.bundles.IsVersionCached("statue", hash));
        // The null check covers the mismatch case, where there may be no bundle to unload.
        request.assetBundle?.Unload(false);
    }

    [Fact]
    public void BundleRequestWithoutAVersionDownloadsWithoutCaching()
    {
        var (bytes, _) = TestBundles.Make("statue", "v1");
        m_Server.AddBundle("statue", bytes);

        // A default hash stands for no version. Without one there is nothing to file the bundle
        // under, so it is opened but not stored.
        var request = m_Fixture.bundles.GetAssetBundle(m_Server.Url("/bundles/statue"), default);
        var operation = request.SendWebRequest();
        m_Fixture.Pump(() => operation.isDone, "the bundle request");

        using var bundle = request.assetBundle!;
        Assert.Equal("v1", bundle.LoadAssetText("PrefabParent"));
        Assert.Empty(Directory.EnumerateFiles(m_Fixture.bundles.directory, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void BundleNameThatIsNoPlainFolderNameIsRefused()
    {
        var hash = Hash128.Parse("0123456789abcdef0123456789abcdef");
        // %2f is an escaped slash, so the last path part decodes to ../../escaped. As a folder
        // name that would lead out of the cache folder, so the request has to fail before a GET is
        // sent.
        var request = m_Fixture.bundles.GetAssetBundle(m_Server.Url("/bundles/a/..%2f..%2fescaped"), hash);
        var operation = request.SendWebRequest();
        m_Fixture.Pump(() => operation.isDone, "the bundle request");

        Assert.Equal(CityWalk.Engine.Net.WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(0, m_Server.Total("GET"));
        Assert.False(m_Fixture.bundles.IsVersionCached("../../escaped", hash));
    }

    /// <summary>
    /// The /f path answers with 300 bytes that arrive whole but are no bundle, so a complete
    /// transfer alone is not enough to enter the cache.
    /// </summary>
    [Theory]
    [InlineData("/f/300/broken")]
    [InlineData("/status/404/statue")]
    [InlineData("/drop/5000/statue")]
    public void FailedOrBrokenDownloadFailsAndCachesNothing(string path)
    {
        var hash = Hash128.Parse("0123456789abcdef0123456789abcdef");
        var job = Job(path, hash, size: 300);

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((false, false), batch.Single());
        // Takes the part after the last slash, which is the name the cache would use:
        // /status/404/statue gives statue.
        var name = path[(path.LastIndexOf('/') + 1)..];
        Assert.False(m_Fixture.bundles.IsVersionCached(name, hash));
        Assert.Empty(Directory.EnumerateFiles(m_Fixture.bundles.directory, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ToDiskStoresTheFileAndItsHashAndSkipsItWhileBothMatch()
    {
        var (bytes, hash) = TestBundles.Make("scanner", "v1");
        m_Server.AddBundle("Android/scanner", bytes);
        var url = m_Server.Url("/bundles/Android/scanner");

        var batch = m_Fixture.Run([Job("/bundles/Android/scanner", hash, toDisk: true)], verified: true);

        Assert.Equal((true, false), batch.Single());
        Assert.Equal(bytes, File.ReadAllBytes(m_Fixture.CacheFile("/bundles/Android/scanner").FullName));
        // The hash is kept as text under the bundle's URL, where a later job can compare it with
        // the hash it was given.
        Assert.Equal(hash.ToString(), m_Fixture.preferences.GetString(url));
        // File and hash both match, so there is nothing to fetch. A different hash, or overwrite,
        // brings the requests back, as the next two checks show.
        Assert.Empty(Job("/bundles/Android/scanner", hash, toDisk: true).GetContentRequests());
        Assert.Single(Job("/bundles/Android/scanner", Hash128.Parse("ffffffffffffffffffffffffffffffff"), toDisk: true).GetContentRequests());
        Assert.Single(Job("/bundles/Android/scanner", hash, overwrite: true, toDisk: true).GetHeadRequests());
    }

    [Fact]
    public void ToDiskWithAPathThatLeavesTheDataDirectoryFailsWithoutWriting()
    {
        // The escaped slashes decode to four steps up, which leads out of the data directory. The
        // target path is checked ahead of the transfer, so no GET reaches the server and the
        // refusal is logged.
        var batch = m_Fixture.Run([Job("/bundles/..%2f..%2f..%2f..%2fescaped", Hash128.Parse("0123456789abcdef0123456789abcdef"), toDisk: true)],
            verified: true);

        Assert.Equal((false, false), batch.Single());
        Assert.Equal(0, m_Server.Total("GET"));
        Assert.True(m_Fixture.host.LogSink.Contains("Refused to map"));
    }
}
