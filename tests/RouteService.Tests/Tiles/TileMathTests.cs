/*
 * Pins the conversions between latitude, longitude and the tile grid to known numbers. At zoom z
 * the grid has 2^z columns and rows, counted from the north-west corner, and the fractional part
 * of a coordinate is the place inside the tile. The cases cover both directions, clamping, ground
 * scale and address checks.
 */
using CityWalk.RouteService.Tiles;

namespace CityWalk.RouteService.Tests.Tiles;

public class TileMathTests
{
    [Theory]
    [InlineData(0.0, 0.0, 0, 0.5, 0.5)]
    [InlineData(0.0, 0.0, 1, 1.0, 1.0)]
    [InlineData(51.955, 5.62, 16, 33791.08977777778, 21660.82930707514)]
    [InlineData(52.3731, 4.8926, 13, 4207.333831111111, 2692.0931534350902)]
    [InlineData(-33.8688, 151.2093, 10, 942.1064533333333, 614.4944654937868)]
    [InlineData(85.0511287798, -180.0, 3, 0.0, 0.0)]
    public void Position_to_fractional_tile(double latitude, double longitude, int zoom, double x, double y)
    {
        // Six decimals of a tile are far finer than one pixel, which is 1/256 of it.
        Assert.Equal(x, TileMath.TileX(longitude, zoom), 6);
        Assert.Equal(y, TileMath.TileY(latitude, zoom), 6);
    }

    [Theory]
    [InlineData(51.955, 5.62, 16)]
    [InlineData(-33.8688, 151.2093, 10)]
    [InlineData(0.0, -179.999, 19)]
    public void Tile_coordinates_convert_back_to_the_position(double latitude, double longitude, int zoom)
    {
        Assert.Equal(latitude, TileMath.Latitude(TileMath.TileY(latitude, zoom), zoom), 9);
        Assert.Equal(longitude, TileMath.Longitude(TileMath.TileX(longitude, zoom), zoom), 9);
    }

    /// <summary>
    /// Latitude 89.9 lies north of the Web Mercator square and falls back to row 0; longitude 180
    /// works out as column 16 at zoom 4 and is clamped to 15.
    /// </summary>
    [Theory]
    [InlineData(51.955, 5.62, 16, 33791, 21660)]
    [InlineData(89.9, 0.0, 4, 8, 0)]
    [InlineData(-89.9, 180.0, 4, 15, 15)]
    public void Tile_of_a_position_is_clamped_to_the_grid(double latitude, double longitude, int zoom, int x, int y)
    {
        Assert.Equal((x, y), TileMath.TileOf(latitude, longitude, zoom));
    }

    /// <summary>
    /// Each zoom level halves the scale, and it shrinks with the cosine of the latitude: 2.389 at
    /// the equator becomes 1.194 at 60 degrees.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0, 156543.034)]
    [InlineData(0.0, 16, 2.389)]
    [InlineData(60.0, 16, 1.194)]
    public void Metres_per_pixel(double latitude, int zoom, double expected)
    {
        Assert.Equal(expected, TileMath.MetresPerPixel(latitude, zoom), 3);
    }

    /// <summary>
    /// Zoom 16 has 65536 columns, so 65535 is the last valid index.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(16, 65535, 65535, true)]
    [InlineData(16, 65536, 0, false)]
    [InlineData(3, -1, 0, false)]
    [InlineData(-1, 0, 0, false)]
    [InlineData(23, 0, 0, false)]
    public void Valid_tile_addresses(int zoom, int x, int y, bool valid)
    {
        Assert.Equal(valid, TileMath.IsValid(zoom, x, y));
    }
}
