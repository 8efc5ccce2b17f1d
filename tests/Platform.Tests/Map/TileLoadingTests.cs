using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Platform.Map;

namespace CityWalk.Platform.Tests.Map;

public sealed class TileLoadingTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test and awaits InitializeAsync before the test body,
    /// so the field is set by then and request counts start at zero.
    /// </summary>
    private TileServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await TileServer.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    /// <summary>The tiles the rig's first view (z 16 over Amsterdam on a 1080 × 1920 screen) covers.</summary>
    private static List<CanonicalTileId> FirstView() =>
        TileExtentProvider.Compute(WebMercator.X(4.8926), WebMercator.Y(52.3731), 16f, 16, 512f, 1080f, 1920f);

    [Fact]
    public void Tiles_of_the_view_are_downloaded_drawn_and_kept_in_the_cache()
    {
        using var rig = new MapRig(m_Server.template);
        var view = FirstView();
        // The count alone could be met while parents stand in for missing tiles; height 0 for each
        // drawn tile rules that out.
        rig.Pump(() => rig.DrawnTiles().Count == view.Count && rig.DrawnTiles().All(t => t.transform.localPosition.Y == 0f));

        // Compared as sets, since the extent comes nearest first and that order is not the point
        // here.
        Assert.Equal(view.ToHashSet(), rig.Map.tileProvider.currentExtent.ToHashSet());
        foreach (var tile in rig.DrawnTiles())
        {
            // The texture's name is the tile id, so the expected colour follows from it:
            // 16/33658/21536 gives (160, 122, 32), from 16 * 10, 33658 % 256 and 21536 % 256.
            var id = CanonicalTileId.Parse(tile.texture!.name);
            Assert.Equal(TileServer.ColorOf(id.Z, id.X, id.Y), ((Texture2D)tile.texture).GetPixel(0, 0));
        }
        Assert.All(m_Server.requests, r => Assert.Equal("CityWalkTests/1.0", r.userAgent));
        var cache = rig.Store!.For("test-tiles");
        // Being drawn does not imply being stored yet, so the cache is waited for rather than
        // checked at once.
        rig.Pump(() => view.All(cache.Contains));
    }

    [Fact]
    public void With_no_network_the_view_is_drawn_from_the_cache_alone()
    {
        var view = FirstView();
        using var rig = new MapRig(m_Server.template);
        foreach (var id in view)
        {
            rig.Store!.For("test-tiles").Put(id, TileServer.Png(id.Z, id.X, id.Y));
        }
        // The cache is filled and the network cut before the first Pump; a frame run with the
        // network still up could send requests and break the empty check below.
        rig.Device.SetNetwork(NetworkReachability.NotReachable);
        rig.Pump(() => rig.DrawnTiles().Count == view.Count);

        Assert.Empty(m_Server.requests);
        Assert.Equal(view.Count, rig.Map.loadedTileCount);
    }

    [Fact]
    public void A_missing_tile_is_stood_in_for_by_a_cached_parent_drawn_below()
    {
        var view = FirstView();
        using var rig = new MapRig(m_Server.template);
        // Up to four neighbouring tiles share one parent, so without Distinct the count waited for
        // below would be too high.
        var parents = view.Select(id => id.Parent).Distinct().ToList();
        foreach (var parent in parents)
        {
            rig.Store!.For("test-tiles").Put(parent, TileServer.Png(parent.Z, parent.X, parent.Y));
        }
        rig.Device.SetNetwork(NetworkReachability.NotReachable);
        rig.Pump(() => rig.Map.loadedTileCount == parents.Count);
        // The wait above counts loaded tiles while the checks below look at drawn ones, so two
        // more frames run in between.
        rig.Host.Step(2);

        var drawn = rig.DrawnTiles();
        Assert.Equal(parents.ToHashSet(), drawn.Select(t => CanonicalTileId.Parse(t.texture!.name)).ToHashSet());
        Assert.All(drawn, t => Assert.True(t.transform.localPosition.Y < 0));
        // A parent covers twice the size of a tile of the view.
        Assert.All(drawn, t => Assert.Equal(1024f, t.transform.localScale.X, 2));
    }

    /// <summary>
    /// Tiles are scaled by 2^(zoom - level): 16.4 draws level 16 at about 675.6 units, 16.6 draws
    /// level 17 at about 388.0, and the half step 15.5 goes up to level 16 at about 362.0.
    /// </summary>
    [Theory]
    [InlineData(16.4f, 16)]
    [InlineData(16.6f, 17)]
    [InlineData(15.5f, 16)]
    public void At_a_fractional_zoom_the_nearest_level_is_drawn_scaled(float zoom, int level)
    {
        using var rig = new MapRig(m_Server.template, configure: map => map.initialZoom = zoom);
        rig.Pump(() => rig.DrawnTiles().Count > 0 && rig.DrawnTiles().All(t => t.transform.localPosition.Y == 0f));

        Assert.Equal(level, rig.Map.TileLevel);
        var expected = 512f * MathF.Pow(2, zoom - level);
        Assert.All(rig.DrawnTiles(), t => Assert.Equal(expected, t.transform.localScale.X, 2));
    }

    [Fact]
    public void A_failing_tile_is_stood_in_for_by_its_parent_and_asked_for_again_later()
    {
        var view = FirstView();
        // The extent is ordered nearest first, so this is the tile under the centre of the view.
        var broken = view[0];
        m_Server.Fail(broken.ToString());
        using var rig = new MapRig(m_Server.template, withCache: false);
        // The totals still match the view: one tile fewer is drawn, and its parent takes its
        // place. Waiting for no running download makes sure the failed request has been answered.
        rig.Pump(() => rig.DrawnTiles().Select(t => t.texture!.name).Contains(broken.Parent.ToString())
            && rig.DrawnTiles().Count == view.Count && rig.Web.runningCount == 0);
        Assert.DoesNotContain(rig.DrawnTiles(), t => t.texture!.name == broken.ToString());

        // Two seconds of frames at 60 a second, with a forced map update between them, must not
        // bring a second request while the retry wait is running.
        rig.Host.Step(60);
        rig.Map.UpdateMap();
        rig.Host.Step(60);
        Assert.Equal(1, m_Server.RequestCount(broken.ToString()));

        // Once the wait is over it is asked for again, though the view has not moved.
        rig.Host.Step((int)(rig.Map.retryFailedAfterSeconds * 60));
        rig.Pump(() => m_Server.RequestCount(broken.ToString()) == 2);
    }

    [Fact]
    public void Tiles_out_of_view_are_released_beyond_the_memory_capacity()
    {
        // Without the disk cache, memory is the only place tiles are kept; the limit of 40 must
        // stay above the size of one view but below that of all the views visited.
        using var rig = new MapRig(m_Server.template, withCache: false, configure: map => map.memoryTileCapacity = 40);
        var view = FirstView();
        rig.Pump(() => rig.DrawnTiles().Count == view.Count && rig.Web.runningCount == 0);
        var first = rig.DrawnTiles().Select(t => t.texture!).ToList();

        for (var step = 0; step < 4; step++)
        {
            // 2200 is about twice the 1080 width of the view, so a pan leaves the old tiles behind
            // instead of overlapping them.
            rig.Map.PanBy(new(-2200, 0));
            // One frame lets the map take up the pan; otherwise the condition below could already
            // hold for the old view.
            rig.Host.Step();
            rig.Pump(() => rig.DrawnTiles().Count == rig.Map.tileProvider.currentExtent.Count && rig.DrawnTiles().All(t => t.transform.localPosition.Y == 0f));
        }
        Assert.InRange(rig.Map.loadedTileCount, 1, 40);
        Assert.Contains(first, t => t.IsDestroyed);
    }

    [Fact]
    public void Tiles_are_decoded_between_frames_and_a_burst_is_shown_a_few_a_frame_until_the_view_is_complete()
    {
        var view = FirstView();
        using var rig = new MapRig(m_Server.template, withCache: false, configure: map =>
        {
            map.maxTilesShownPerFrame = 2;
            // High enough for the whole view to be requested at once, so that the completions
            // arrive as one burst.
            map.maxConcurrentLoads = 64;
        });
        rig.Host.Step();

        // No frame runs while the tiles are downloaded and decoded: each completion posted to the
        // frame carries a finished picture, and the next frame shows two of them and keeps the rest.
        Assert.True(SpinWait.SpinUntil(() => rig.Engine.MainThreadQueue.PendingCount >= view.Count, TimeSpan.FromSeconds(20)));
        rig.Host.Step();
        Assert.Equal(2, rig.Map.loadedTileCount);
        Assert.Equal(view.Count - 2, rig.Map.waitingTileCount);

        var seen = new HashSet<Texture>();
        var frames = 1;
        rig.Pump(() =>
        {
            // Add returns true only for a texture not met before, so this counts the tiles that
            // are new since the last call.
            var fresh = rig.DrawnTiles().Select(t => t.texture!).Where(seen.Add).Count();
            Assert.InRange(fresh, 0, 2);
            frames++;
            return rig.DrawnTiles().Count(t => t.transform.localPosition.Y == 0f) == view.Count;
        });
        // Only the lower bound matters: at two tiles a frame, 15 tiles need at least (15 + 1) / 2
        // = 8 frames.
        Assert.InRange(frames, (view.Count + 1) / 2, int.MaxValue);
        Assert.Equal(0, rig.Map.waitingTileCount);
        // A tile waiting for its turn is not asked for again.
        Assert.All(view, id => Assert.Equal(1, m_Server.RequestCount(id.ToString())));
        foreach (var tile in rig.DrawnTiles())
        {
            var id = CanonicalTileId.Parse(tile.texture!.name);
            Assert.Equal(TileServer.ColorOf(id.Z, id.X, id.Y), ((Texture2D)tile.texture).GetPixel(0, 0));
        }
    }
}
