/*
 * Tests RasterTileFetcher, which brings a tile into the store and reports success or failure
 * through events. A local TileServer plays the web, and a MapRig supplies the engine, the web
 * service and the store. A test calls FetchTile, pumps frames until nothing is pending, since
 * results come back through the main thread queue, and then looks at the recorded events, the
 * store and the server's request log.
 */
using CityWalk.Engine.Device;
using CityWalk.Platform.Map;

namespace CityWalk.Platform.Tests.Map;

public sealed class RasterTileFetcherTests : IAsyncLifetime
{
    private TileServer m_Server = null!;
    private MapRig m_Rig = null!;
    private RasterTileFetcher m_Fetcher = null!;
    private readonly List<string> m_Received = new();
    private readonly List<(string tile, string error)> m_Failed = new();

    /// <summary>
    /// Starting the server is asynchronous, so the setup is here and not in a constructor. The
    /// server comes first because the rig's tile source needs its template, and the fetcher needs
    /// the rig.
    /// </summary>
    public async Task InitializeAsync()
    {
        m_Server = await TileServer.StartAsync();
        m_Rig = new MapRig(m_Server.template);
        m_Fetcher = new RasterTileFetcher(m_Rig.Web, m_Rig.Engine.MainThreadQueue, m_Rig.Store!, m_Rig.Source!);
        // Both events are recorded as plain values, so a test can check what was reported and also
        // that nothing else was.
        m_Fetcher.dataReceived += (id, tileset) => m_Received.Add($"{tileset}:{id}");
        m_Fetcher.fetchingError += (id, error) => m_Failed.Add((id.ToString(), error));
    }

    [Fact]
    public void A_fetched_tile_is_in_the_cache_when_it_is_reported()
    {
        var id = new CanonicalTileId(15, 16829, 10768);
        m_Fetcher.FetchTile(id, "offline-area");
        // The pending count falls to zero on success and on failure alike, so the outcome has to
        // be read from the recorded lists.
        m_Rig.Pump(() => m_Fetcher.pendingCount == 0);

        Assert.Equal(["offline-area:15/16829/10768"], m_Received);
        Assert.Equal(TileServer.Png(15, 16829, 10768), m_Rig.Store!.For("offline-area").Get(id));
        // The user agent is the one MapRig gives its tile source, which shows that it travels with
        // the request.
        Assert.Equal("CityWalkTests/1.0", Assert.Single(m_Server.requests, r => r.tile == "15/16829/10768").userAgent);
    }

    [Fact]
    public void A_tile_already_cached_is_not_downloaded_again()
    {
        var id = new CanonicalTileId(15, 1, 2);
        m_Rig.Store!.For("area").Put(id, TileServer.Png(15, 1, 2));
        // With the network off a download could not succeed, so the tile reported below must have
        // come from the cache.
        m_Rig.Device.SetNetwork(NetworkReachability.NotReachable);
        m_Fetcher.FetchTile(id, "area");
        m_Rig.Pump(() => m_Fetcher.pendingCount == 0);

        Assert.Single(m_Received);
        Assert.Equal(0, m_Server.RequestCount("15/1/2"));
    }

    /// <summary>
    /// Three ways to go without a tile: the server fails, it answers with text instead of a
    /// picture, or the phone has no network.
    /// </summary>
    [Theory]
    [InlineData("fail")]
    [InlineData("text")]
    [InlineData("offline")]
    public void A_tile_that_cannot_be_had_is_reported_and_not_stored(string fault)
    {
        var id = new CanonicalTileId(14, 3, 4);
        switch (fault)
        {
            case "fail":
                m_Server.Fail("14/3/4");
                break;
            case "text":
                m_Server.AnswerText("14/3/4");
                break;
            default:
                m_Rig.Device.SetNetwork(NetworkReachability.NotReachable);
                break;
        }
        m_Fetcher.FetchTile(id, "area");
        m_Rig.Pump(() => m_Fetcher.pendingCount == 0);

        Assert.Empty(m_Received);
        var (tile, error) = Assert.Single(m_Failed);
        Assert.Equal("14/3/4", tile);
        Assert.False(string.IsNullOrEmpty(error));
        // Nothing may be stored after a failure; a stored answer would count as cached and keep
        // the tile from being downloaded later.
        Assert.False(m_Rig.Store!.For("area").Contains(id));
    }

    public async Task DisposeAsync()
    {
        // The rig goes first, so its web service is closed while the server it talks to is still
        // running.
        m_Rig.Dispose();
        await m_Server.DisposeAsync();
    }
}
