/*
 * Runs a tile cacher inside a headless engine against a local tile server and checks which tiles
 * an area yields, how a pull reports progress and completion, and what lands in the store.
 * InitializeAsync wires the chain on a temporary directory: server, web service on the engine's
 * main-thread queue, store, then the cacher. A pull needs frames to advance, so tests start it
 * with CacheTiles or PullTiles and then pump the host until the completion callback has fired.
 * Corner and Grid turn tile numbers into the strings the cacher takes and the ids the tests
 * expect.
 */
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Platform.Map;
using CityWalk.Platform.Tests.Map;

namespace CityWalk.App.Tests.Map;

public sealed class TileCacherTests : IAsyncLifetime
{
    private readonly HeadlessHost m_Host = new();
    private readonly DeviceSimulator m_Device = new();
    /// <summary>
    /// xUnit constructs the class anew for each test, so no tile cached by one test can answer
    /// another.
    /// </summary>
    private readonly string m_Directory = Directory.CreateTempSubdirectory("citywalk-tilecacher-").FullName;
    private TileServer m_Server = null!;
    private WebRequestService m_Web = null!;
    private TileStore m_Store = null!;
    private TileCacher m_Cacher = null!;

    public async Task InitializeAsync()
    {
        m_Server = await TileServer.StartAsync();
        m_Web = new WebRequestService(m_Host.Engine.MainThreadQueue, m_Device.network);
        m_Store = new TileStore(m_Directory);
        var go = m_Host.Engine.CreateGameObject("TileCacher");
        // Inactive while it is being wired, so the component first wakes with its web service,
        // store and tile source already set.
        go.SetActive(false);
        m_Cacher = go.AddComponent<TileCacher>();
        m_Cacher.web = m_Web;
        m_Cacher.tileStore = m_Store;
        m_Cacher.tileSource = new TileSource(m_Server.template, "area");
        m_Cacher.ImageMapId = "area";
        m_Cacher.DoesLog = true;
        go.SetActive(true);
        m_Host.Step();
    }

    // Corners as "latitude,longitude"; tile x grows east, tile y grows south.
    public static TheoryData<string, string, int, string[]> Ranges => new()
    {
        // Both corners in one tile: that tile alone covers the area.
        { "52.3731,4.8926", "52.3730,4.8927", 16, ["16/33658/21536"] },
        // Tiles 3 apart in x and 2 in y: 4 columns × 3 rows, the corner tiles' column and row included.
        { Corner(16, 33658, 21536), Corner(16, 33661, 21538), 16, Grid(16, 33658, 33661, 21536, 21538) },
        // Corners given the other way round span the same tiles.
        { Corner(16, 33661, 21538), Corner(16, 33658, 21536), 16, Grid(16, 33658, 33661, 21536, 21538) },
        { Corner(3, 0, 0), Corner(3, 7, 7), 3, Grid(3, 0, 7, 0, 7) },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_tiles_of_an_area_are_every_column_then_every_row_of_it(string topLeft, string bottomRight, int zoom, string[] expected)
    {
        var tiles = m_Cacher.getTilesToFetch(zoom, topLeft, bottomRight);
        Assert.Equal(expected, tiles.Select(t => t.tileId.ToString()));
        Assert.All(tiles, t => Assert.Equal("area", t.tilesetId));
        // Listing the tiles fetches nothing, so the entries carry no tile yet.
        Assert.All(tiles, t => Assert.Null(t.tile));
        Assert.Equal([topLeft, bottomRight], m_Cacher.Points);
    }

    [Fact]
    public void Pulling_stores_every_tile_one_request_per_frame_and_completes_once()
    {
        var completions = new List<bool>();
        var progress = new List<float>();
        var start = m_Host.frameCount;
        // Two columns by two rows give four tiles, so each finished tile adds 25 to the progress.
        m_Cacher.CacheTiles(16, Corner(16, 33658, 21536), Corner(16, 33659, 21537), progress.Add, completions.Add);
        Pump(() => completions.Count > 0);
        // Five further frames would expose a second completion call, which stopping at the first
        // would hide.
        m_Host.Step(5);

        Assert.Equal([true], completions);
        Assert.Equal(100f, m_Cacher.Progress);
        Assert.Equal([25f, 50f, 75f, 100f], progress);
        Assert.Equal(4, m_Server.requests.Count);
        Assert.All(Grid(16, 33658, 33659, 21536, 21537), id => Assert.True(m_Store.For("area").Contains(CanonicalTileId.Parse(id))));
        // The logged range reads lowest x, highest x, lowest y, highest y.
        Assert.Equal("33658, 33659, 21536, 21537\n", m_Cacher.Log);
        Assert.True(m_Host.frameCount - start >= 4, "one tile is asked for per frame");
    }

    [Fact]
    public void One_failing_tile_of_four_completes_once_with_false()
    {
        m_Server.Fail("16/33659/21536");
        var completions = new List<bool>();
        m_Cacher.CacheTiles(16, Corner(16, 33658, 21536), Corner(16, 33659, 21537), null, completions.Add);
        Pump(() => completions.Count > 0);
        m_Host.Step(5);

        Assert.Equal([false], completions);
        Assert.Equal(1, m_Cacher.failedTileCount);
        // Progress counts finished tiles, failed ones included, so it still reaches 100.
        Assert.Equal(100f, m_Cacher.Progress);
        Assert.True(m_Host.LogSink.Contains("Image data fetching failed for 16/33659/21536\r\n", CityWalk.Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void A_cached_area_completes_offline()
    {
        var completions = new List<bool>();
        m_Cacher.CacheTiles(15, Corner(15, 16829, 10768), Corner(15, 16830, 10768), null, completions.Add);
        Pump(() => completions.Count > 0);
        m_Device.SetNetwork(NetworkReachability.NotReachable);
        // PullTiles repeats the area of the last CacheTiles call and reports to the same callback,
        // so the list is emptied to let the wait below see only the second run.
        completions.Clear();
        m_Cacher.PullTiles();
        Pump(() => completions.Count > 0);
        Assert.Equal([true], completions);
        // Both requests belong to the first run; the offline run was answered from the store.
        Assert.Equal(2, m_Server.requests.Count);
    }

    [Fact]
    public void The_last_cacher_that_woke_is_current()
    {
        Assert.Same(m_Cacher, TileCacher.current);
        // No frame is stepped here: adding the component to an active object wakes it at once.
        var other = m_Host.Engine.CreateGameObject("Other").AddComponent<TileCacher>();
        Assert.Same(other, TileCacher.current);
    }

    public async Task DisposeAsync()
    {
        m_Web.Dispose();
        m_Store.Dispose();
        await m_Server.DisposeAsync();
        Directory.Delete(m_Directory, recursive: true);
    }

    /// <summary>A position inside a tile (its centre), as a corner string.</summary>
    private static string Corner(int z, int x, int y)
    {
        // There are 2^z tiles along each axis, and the added 0.5 aims at the middle, so rounding
        // in the formatted text cannot push the point into a neighbouring tile. At zoom 3, tile 7
        // gives 7.5 / 8 = 0.9375.
        var n = (double)(1 << z);
        return WebMercator.FormatLatLon(WebMercator.Latitude((y + 0.5) / n), WebMercator.Longitude((x + 0.5) / n));
    }

    /// <summary>
    /// x is the outer loop, so a column is listed from north to south before the next one starts;
    /// the range test compares in this order.
    /// </summary>
    private static string[] Grid(int z, int minX, int maxX, int minY, int maxY) =>
        [.. from x in Enumerable.Range(minX, maxX - minX + 1) from y in Enumerable.Range(minY, maxY - minY + 1) select $"{z}/{x}/{y}"];

    private void Pump(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            m_Host.Step();
            // Waits up to 5 ms for a response to be queued, so the loop does not spin through
            // frames while nothing has arrived.
            SpinWait.SpinUntil(() => m_Host.Engine.MainThreadQueue.PendingCount > 0 || condition(), TimeSpan.FromMilliseconds(5));
        }
    }
}
