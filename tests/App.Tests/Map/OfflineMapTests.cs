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

        // The view the map opens with: the mean of the starting points at zoom 14.
        var center = rig.Container.getCenterPoint();
        var view = TileExtentProvider.Compute(WebMercator.X(center.longitude), WebMercator.Y(center.latitude), 14f, 14, 512f, 1080f, 1920f);
        var cacher = rig.Engine.CreateGameObject("TileCacher");
        cacher.SetActive(false);
        var tiles = cacher.AddComponent<TileCacher>();
        tiles.web = rig.Web;
        tiles.tileSource = new TileSource(m_Server.template);
        tiles.tileStore = new TileStore(TileStore.DefaultDirectory(rig.AppInfo.persistentDataPath));
        cacher.SetActive(true);
        rig.Step();
        var done = new List<bool>();
        var west = view.Min(t => t.X);
        var north = view.Min(t => t.Y);
        var east = view.Max(t => t.X);
        var south = view.Max(t => t.Y);
        tiles.CacheTiles(14, Inside(14, west, north), Inside(14, east, south), null, done.Add);
        rig.Until(() => done.Count > 0);
        Assert.Equal([true], done);
        tiles.tileStore.Dispose();

        rig.Device.SetNetwork(NetworkReachability.NotReachable);
        var before = m_Server.requests.Count;
        rig.Load();
        rig.Until(() => rig.Map.drawnTileCount == view.Count && rig.Map.loadedTileCount == view.Count);

        Assert.Equal(before, m_Server.requests.Count);
        var drawn = rig.Map.transform.Find("Tiles")!.gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh is not null);
        Assert.Equal(view.Select(t => t.ToString()).ToHashSet(), drawn.Select(r => r.texture!.name).ToHashSet());
    }

    private static string Inside(int z, int x, int y)
    {
        var n = (double)(1 << z);
        return WebMercator.FormatLatLon(WebMercator.Latitude((y + 0.5) / n), WebMercator.Longitude((x + 0.5) / n));
    }
}
