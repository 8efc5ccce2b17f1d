/*
 * Checks rendered tiles by decoding them and looking at their pixels, and checks how GetTile uses
 * its memory and disk caches. Most tests draw the hand-made map of TileFixture, where the place of
 * each shape is known in advance; the last one draws the demo pack and sets minimum pixel counts
 * instead. Render supplies the pictures for pixel checks, while GetTile is the entry point for the
 * cache and address checks.
 */
using CityWalk.RouteService.Tiles;
using SkiaSharp;

namespace CityWalk.RouteService.Tests.Tiles;

public class TileRendererTests
{
    [Fact]
    public void Fixture_tile_draws_water_street_and_building_where_they_lie()
    {
        using var renderer = new TileRenderer(TileFixture.Layers());
        var (x, y) = TileFixture.CentreTile;
        using var tile = TileFixture.Decode(renderer.Render(16, x, y));

        Assert.Equal(256, tile.Width);
        Assert.Equal(256, tile.Height);
        // Sample points follow from the fixture's fractions: column 40 is inside the water that
        // ends near 102, 154 is the street's middle at 0.6, 218 is the building's middle at 0.85,
        // and 120 is the land between water and street.
        Assert.True(TileFixture.Near(tile.GetPixel(40, 128), TileStyle.Water), $"water at (40,128) is {tile.GetPixel(40, 128)}");
        Assert.True(TileFixture.Near(tile.GetPixel(154, 20), TileStyle.StreetFill("main")), $"street at (154,20) is {tile.GetPixel(154, 20)}");
        Assert.True(TileFixture.Near(tile.GetPixel(218, 128), TileStyle.Building), $"building at (218,128) is {tile.GetPixel(218, 128)}");
        Assert.True(TileFixture.Near(tile.GetPixel(120, 230), TileStyle.Land), $"land at (120,230) is {tile.GetPixel(120, 230)}");
    }

    [Fact]
    public void Street_is_drawn_to_scale_at_high_zoom_and_never_vanishes_at_low_zoom()
    {
        using var renderer = new TileRenderer(TileFixture.Layers());
        // Pixels on one row clearly lighter than the land: the street's fill, antialiased edges included.
        int StreetPixelsOnRow(int zoom)
        {
            // Picks the tile that holds the street's centre line at this zoom, since the fixture's
            // centre may fall in another one. At zoom 19 the line is at 0.6 * 8 = 4.8 tiles, so
            // near column 205, and the full width fits in the tile.
            var (x, y) = TileMath.TileOf(TileFixture.Latitude, TileMath.Longitude(TileFixture.CentreTile.X + 0.6, 16), zoom);
            using var tile = TileFixture.Decode(renderer.Render(zoom, x, y));
            // The fractional part of the tile row, times 256, is the pixel row of the fixture's
            // latitude, which the street crosses.
            var row = (int)((TileMath.TileY(TileFixture.Latitude, zoom) - y) * 256);
            return Enumerable.Range(0, 256).Select(px => tile.GetPixel(px, row)).Count(c => c.Red > TileStyle.Land.Red && c.Blue > TileStyle.Land.Blue + 6);
        }
        // At 52 degrees and zoom 19 a pixel covers about 0.184 m, so the 12 m street should be
        // about 65 pixels wide; 3 either way allow for soft edges. At zoom 13 the same street is
        // about one pixel wide, and at least one must still show.
        var metresPerPixel19 = TileMath.MetresPerPixel(TileFixture.Latitude, 19);
        Assert.InRange(StreetPixelsOnRow(19), (int)(12 / metresPerPixel19) - 3, (int)(12 / metresPerPixel19) + 3);
        Assert.InRange(StreetPixelsOnRow(13), 1, 3);
    }

    [Fact]
    public void Tile_far_from_the_map_is_plain_land()
    {
        using var renderer = new TileRenderer(TileFixture.Layers());
        using var tile = TileFixture.Decode(renderer.Render(16, 100, 100));
        // Tolerance 0 over all 65536 pixels means that nothing but the land colour may appear.
        Assert.Equal(256 * 256, TileFixture.CountNear(tile, TileStyle.Land, 0));
    }

    /// <summary>
    /// Zoom 4 has rows 0 to 15, so row 16 is the first one outside.
    /// </summary>
    [Theory]
    [InlineData(21, 0, 0)]
    [InlineData(16, -1, 0)]
    [InlineData(4, 0, 16)]
    public void Tile_outside_the_grid_or_zoom_range_is_refused(int zoom, int x, int y)
    {
        using var renderer = new TileRenderer(TileFixture.Layers());
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.GetTile(zoom, x, y));
    }

    [Fact]
    public void Cached_tile_is_rendered_once_and_identical_to_a_fresh_render()
    {
        var cache = new TileCache(capacity: 2);
        using var renderer = new TileRenderer(TileFixture.Layers(), cache);
        var (x, y) = TileFixture.CentreTile;
        var first = renderer.GetTile(16, x, y);
        // Same compares references, so the second call must return the stored array; the Equal
        // below compares contents with another render.
        Assert.Same(first, renderer.GetTile(16, x, y));
        Assert.Equal(renderer.Render(16, x, y), first);
        // Two neighbours make three different tiles for a cache of two, so one has to be dropped.
        renderer.GetTile(16, x + 1, y);
        renderer.GetTile(16, x + 2, y);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void Disk_cache_serves_a_tile_after_a_restart()
    {
        // A fresh GUID keeps parallel or aborted runs from sharing cached files.
        var directory = Path.Combine(Path.GetTempPath(), "citywalk-tiles-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (x, y) = TileFixture.CentreTile;
            using (var renderer = new TileRenderer(TileFixture.Layers(), new TileCache(diskCacheDirectory: directory)))
                renderer.GetTile(16, x, y);
            var file = Path.Combine(directory, "16", x.ToString(), y + ".png");
            Assert.True(File.Exists(file));
            // These three bytes are no rendered tile, so getting them back proves that the second
            // renderer read the file instead of drawing.
            File.WriteAllBytes(file, [1, 2, 3]);
            using var restarted = new TileRenderer(TileFixture.Layers(), new TileCache(diskCacheDirectory: directory));
            Assert.Equal([1, 2, 3], restarted.GetTile(16, x, y));
        }
        finally
        {
            // The directory may be missing if the test failed early, and a throwing Delete would
            // then hide the real failure. The second renderer is already disposed here, as its
            // scope ends with the try block.
            if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void Demo_town_centre_at_zoom_16_shows_water_streets_and_buildings()
    {
        using var renderer = TileRenderer.ForPack(TileFixture.DemoPack());
        var (cx, cy) = TileMath.TileOf(renderer.Layers.CentreLatitude, renderer.Layers.CentreLongitude, 16);
        var water = 0;
        var street = 0;
        var building = 0;
        var colours = new HashSet<SKColor>();
        // Covers the centre's tile and its neighbours to the west, north and north-west, so the
        // counts below are out of 4 * 65536 = 262144 pixels.
        for (var dx = -1; dx <= 0; dx++)
        {
            for (var dy = -1; dy <= 0; dy++)
            {
                using var tile = TileFixture.Decode(renderer.Render(16, cx + dx, cy + dy));
                water += TileFixture.CountNear(tile, TileStyle.Water, 2);
                street += TileFixture.CountNear(tile, TileStyle.StreetFill("main"), 2) + TileFixture.CountNear(tile, TileStyle.StreetFill("street"), 1);
                building += TileFixture.CountNear(tile, TileStyle.Building, 2);
                // Every fourth pixel both ways gives 4096 samples per tile, enough to tell a drawn
                // map from a blank one.
                for (var y = 0; y < 256; y += 4)
                    for (var x = 0; x < 256; x += 4) colours.Add(tile.GetPixel(x, y));
            }
        }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the tiles look blank");
        Assert.True(water > 2000, $"{water} water pixels");
        Assert.True(street > 5000, $"{street} street pixels");
        Assert.True(building > 5000, $"{building} building pixels");
    }
}
