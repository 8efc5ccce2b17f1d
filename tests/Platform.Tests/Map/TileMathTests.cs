/*
 * These tests pin down the arithmetic under the map: degrees to Mercator units in 0..1, units to
 * tile ids, the parsing of corner and tile strings, and the list of tiles a viewport covers. They
 * call static methods with fixed numbers and share no state, so they can run in any order. The
 * tile loading tests lean on the same id format and on the same nearest-first extent.
 */
using CityWalk.Platform.Map;

namespace CityWalk.Platform.Tests.Map;

public class TileMathTests
{
    /// <summary>
    /// At level z the world is 2^z tiles wide, so longitude 4.8926 at level 16 gives 184.8926 / 360
    /// * 65536, about 33658.7, hence column 33658. The last two rows are the edges: latitudes
    /// beyond the Mercator limit of about 85.05 stay in the first or last row, and longitude 180
    /// gives column 7, not 8.
    /// </summary>
    [Theory]
    [InlineData(52.3731, 4.8926, 16, 33658, 21536)]
    [InlineData(52.3731, 4.8926, 0, 0, 0)]
    [InlineData(-33.8688, 151.2093, 12, 3768, 2457)]
    [InlineData(40.7128, -74.0060, 10, 301, 385)]
    [InlineData(0.0, 0.0, 1, 1, 1)]
    [InlineData(89.9, -180.0, 3, 0, 0)]
    [InlineData(-89.9, 180.0, 3, 7, 7)]
    public void Position_lies_in_the_expected_tile(double latitude, double longitude, int zoom, int x, int y) =>
        Assert.Equal(new CanonicalTileId(zoom, x, y), WebMercator.TileOf(latitude, longitude, zoom));

    [Theory]
    [InlineData(16, 33658, 21536)]
    [InlineData(3, 0, 0)]
    [InlineData(12, 4095, 4095)]
    [InlineData(19, 269267, 172293)]
    public void North_west_corner_of_a_tile_maps_back_to_the_tile(int z, int x, int y)
    {
        var id = new CanonicalTileId(z, x, y);
        var (latitude, longitude) = WebMercator.TileNorthWest(id);
        // Nudge inwards: the corner itself is shared with three neighbours.
        var n = 1 << z;
        // South and east lead into the tile. The step shrinks with the level because at level 19 a
        // tile is only about 0.0007 degrees wide, so a fixed 0.001 would overshoot it.
        Assert.Equal(id, WebMercator.TileOf(latitude - 1e-3 / n, longitude + 1e-3 / n, z));
    }

    [Theory]
    [InlineData(52.3731, 4.8926)]
    [InlineData(-33.8688, 151.2093)]
    [InlineData(85.0, -179.9)]
    [InlineData(0.0, 0.0)]
    public void Mercator_units_round_trip(double latitude, double longitude)
    {
        // Nine decimals of a degree are about a tenth of a millimetre on the ground.
        Assert.Equal(latitude, WebMercator.Latitude(WebMercator.Y(latitude)), 9);
        Assert.Equal(longitude, WebMercator.Longitude(WebMercator.X(longitude)), 9);
    }

    [Theory]
    [InlineData("52.37,4.89", 52.37, 4.89)]
    [InlineData(" -33.5 , 151.25 ", -33.5, 151.25)]
    [InlineData("1e1,2", 10.0, 2.0)]
    public void Corner_strings_parse(string text, double latitude, double longitude) =>
        Assert.Equal((latitude, longitude), WebMercator.ParseLatLon(text));

    /// <summary>
    /// A decimal comma splits the text in the wrong place, so "52,37;4.8" leaves "37;4.8" as a
    /// longitude. NaN needs its own care, since it compares false with both ends of a range.
    /// </summary>
    [Theory]
    [InlineData("52.37")]
    [InlineData("52,37,4")]
    [InlineData("52,37;4.8")]
    [InlineData("north,east")]
    [InlineData("91,4")]
    [InlineData("52,181")]
    [InlineData("NaN,4")]
    [InlineData("")]
    public void Bad_corner_strings_are_refused(string text) =>
        Assert.Throws<FormatException>(() => WebMercator.ParseLatLon(text));

    [Theory]
    [InlineData("16/33658/21536", 16, 33658, 21536)]
    [InlineData("0/0/0", 0, 0, 0)]
    public void Tile_ids_parse_and_print(string text, int z, int x, int y)
    {
        var id = CanonicalTileId.Parse(text);
        Assert.Equal(new CanonicalTileId(z, x, y), id);
        Assert.Equal(text, id.ToString());
    }

    /// <summary>
    /// Level 1 has columns 0 and 1 only, so 2 is out of range; at level 31 the tile count 1
    /// &lt;&lt; 31 no longer fits an int.
    /// </summary>
    [Theory]
    [InlineData("1/2/0")]
    [InlineData("3/-1/0")]
    [InlineData("31/0/0")]
    [InlineData("a/b/c")]
    [InlineData("1/0")]
    public void Bad_tile_ids_are_refused(string text) =>
        Assert.Throws<FormatException>(() => CanonicalTileId.Parse(text));

    [Fact]
    public void Extent_covers_the_viewport_nearest_first()
    {
        // Centre exactly on a tile corner at z = 2: a 512-unit viewport of 512-unit tiles covers 2 × 2.
        var extent = TileExtentProvider.Compute(0.5, 0.5, 2f, 2, 512f, 511f, 511f);
        Assert.Equal(
            new HashSet<CanonicalTileId> { new(2, 1, 1), new(2, 1, 2), new(2, 2, 1), new(2, 2, 2) },
            extent.ToHashSet());
        var wide = TileExtentProvider.Compute(0.3, 0.3, 4f, 4, 512f, 1080f, 1920f);
        var center = WebMercatorTile(0.3, 0.3, 4);
        // 0.3 * 16 = 4.8 on both axes, so the centre lies in tile 4/4/4, which must come first.
        Assert.Equal(center, wide[0]);
    }

    [Fact]
    public void Extent_at_a_fractional_zoom_scales_the_tiles()
    {
        // At zoom 2.5 drawn with level-2 tiles, each tile covers 512 × √2 units.
        var extent = TileExtentProvider.Compute(0.5, 0.5, 2.5f, 2, 512f, 1448f, 1448f);
        // Two tiles span 1448.15 units, so 1448 just fits in 2 × 2. At 1450 the view reaches past
        // them on each side and takes 4 × 4, the whole of level 2.
        Assert.Equal(4, extent.Count);
        var more = TileExtentProvider.Compute(0.5, 0.5, 2.5f, 2, 512f, 1450f, 1450f);
        Assert.Equal(16, more.Count);
    }

    /// <summary>
    /// The cast truncates, which equals rounding down for units from 0 up to but not including 1.
    /// </summary>
    private static CanonicalTileId WebMercatorTile(double x, double y, int z) => new(z, (int)(x * (1 << z)), (int)(y * (1 << z)));
}
