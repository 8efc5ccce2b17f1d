using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Platform.Map;
using CityWalk.Platform.Tests.Map;

namespace CityWalk.App.Tests.Map;

public sealed class OfflineMapTests : IAsyncLifetime
{
    private TileServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await TileServer.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    [Fact]
    public void An_area_cached_ahead_is_drawn_on_the_map_without_a_network()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne(), load: false, tileSource: new TileSource(m_Server.template));
        var view = CacheOpeningView(rig, 14);

        rig.Device.SetNetwork(NetworkReachability.NotReachable);
        var before = m_Server.requests.Count;
        rig.Load();
        rig.Until(() => rig.Map.drawnTileCount == view.Count && rig.Map.loadedTileCount == view.Count);

        Assert.Equal(before, m_Server.requests.Count);
        Assert.Equal(view.Select(t => t.ToString()).ToHashSet(), DrawnTiles(rig).ToHashSet());
    }

    [Theory]
    [InlineData(15, false)]
    [InlineData(15, true)]
    [InlineData(13, false)]
    public void A_zoom_step_away_from_the_cached_level_is_covered_by_cached_tiles_while_the_others_cannot_come(int zoom, bool online)
    {
        var app = MapFixtures.ThreeAndOne();
        using var rig = new MapSceneRig(app, load: false, tileSource: new TileSource(m_Server.template));
        var cached = CacheOpeningView(rig, 14).ToHashSet();
        // Online the finer tiles never come (a very slow network); offline they cannot.
        m_Server.Hold(zoom);
        rig.Device.SetNetwork(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        // A fresh map opened a level finer than the cache (its coarser tiles are on disk only), or
        // one zoomed out of the cached level (only finer tiles are there).
        if (zoom > 14)
        {
            app.min_zoom = zoom;
            rig.Container.fromTovoApp(app);
        }
        rig.Load();
        if (zoom < 14)
        {
            rig.Until(() => rig.Map.loadedTileCount > 0 && rig.Map.drawnTileCount == rig.Map.loadedTileCount);
            rig.Map.SetZoom(zoom);
            rig.Map.UpdateMap();
        }

        var frames = 0;
        do
        {
            rig.Step();
            frames++;
            Assert.True(frames <= 600, "the view was not covered while the finer tiles could not come");
            if (rig.Engine.MainThreadQueue.PendingCount == 0)
                SpinWait.SpinUntil(() => rig.Engine.MainThreadQueue.PendingCount > 0, TimeSpan.FromMilliseconds(5));
        }
        while (!Covered(rig, cached));
    }

    /// <summary>Fills the phone's tile cache with the map's opening view at <paramref name="zoom"/>.</summary>
    private List<CanonicalTileId> CacheOpeningView(MapSceneRig rig, int zoom)
    {
        // The view the map opens with: the mean of the starting points.
        var center = rig.Container.getCenterPoint();
        var view = TileExtentProvider.Compute(WebMercator.X(center.longitude), WebMercator.Y(center.latitude), zoom, zoom, 512f, 1080f, 1920f);
        var cacher = rig.Engine.CreateGameObject("TileCacher");
        cacher.SetActive(false);
        var tiles = cacher.AddComponent<TileCacher>();
        tiles.web = rig.Web;
        tiles.tileSource = new TileSource(m_Server.template);
        tiles.tileStore = new TileStore(TileStore.DefaultDirectory(rig.AppInfo.persistentDataPath));
        cacher.SetActive(true);
        rig.Step();
        var done = new List<bool>();
        tiles.CacheTiles(zoom, Inside(zoom, view.Min(t => t.X), view.Min(t => t.Y)), Inside(zoom, view.Max(t => t.X), view.Max(t => t.Y)), null, done.Add);
        rig.Until(() => done.Count > 0);
        Assert.Equal([true], done);
        tiles.tileStore.Dispose();
        return view;
    }

    private static IEnumerable<string> DrawnTiles(MapSceneRig rig) =>
        rig.Map.transform.Find("Tiles")!.gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh is not null).Select(r => r.texture!.name);

    /// <summary>
    /// Zoomed in past the cached level, every tile of the view is stood in for by a drawn ancestor;
    /// zoomed out of it, every cached child of a tile of the view is drawn.
    /// </summary>
    private static bool Covered(MapSceneRig rig, HashSet<CanonicalTileId> cached)
    {
        var drawn = DrawnTiles(rig).Select(CanonicalTileId.Parse).ToHashSet();
        bool ByAncestor(CanonicalTileId id)
        {
            for (var t = id; t.Z > 0; t = t.Parent)
                if (drawn.Contains(t.Parent))
                    return true;
            return false;
        }
        var extent = rig.Map.tileProvider.currentExtent;
        return extent.Count > 0 && drawn.Count > 0 && (rig.Map.TileLevel > cached.First().Z
            ? extent.All(ByAncestor)
            : extent.SelectMany(Children).Where(cached.Contains).All(drawn.Contains));
    }

    private static IEnumerable<CanonicalTileId> Children(CanonicalTileId id) =>
        [new(id.Z + 1, id.X * 2, id.Y * 2), new(id.Z + 1, id.X * 2 + 1, id.Y * 2), new(id.Z + 1, id.X * 2, id.Y * 2 + 1), new(id.Z + 1, id.X * 2 + 1, id.Y * 2 + 1)];

    private static string Inside(int z, int x, int y)
    {
        var n = (double)(1 << z);
        return WebMercator.FormatLatLon(WebMercator.Latitude((y + 0.5) / n), WebMercator.Longitude((x + 0.5) / n));
    }
}
