/*
 * Checks the distance, bearing and offset calculations on a spherical earth against known values,
 * with tolerances for rounding. The last test feeds the result of Offset back into the other two
 * functions.
 */
using CityWalk.Engine.Device;

namespace CityWalk.Engine.Tests.Device;

public sealed class GeodesyTests
{
    [Theory]
    [InlineData(0.0, 0.0, 0.001, 0.0, 111.195)]
    [InlineData(0.0, 0.0, 0.0, 0.001, 111.195)]
    [InlineData(52.0, 5.0, 52.0, 5.0, 0.0)]
    [InlineData(52.0, 5.0, 53.0, 5.0, 111_194.93)]
    [InlineData(0.0, 0.0, 0.0, 180.0, 20_015_087)]
    public void HaversineDistance(double lat1, double lon1, double lat2, double lon2, double metres)
    {
        var distance = Geodesy.DistanceMeters(new GeoPoint(lat1, lon1), new GeoPoint(lat2, lon2));
        // The tolerance is 0.01 % of the distance but at least 1 mm, so the case of zero distance
        // still has some room.
        Assert.Equal(metres, distance, Math.Max(0.001, metres * 1e-4));
    }

    /// <summary>
    /// Due east at latitude 52 starts at 89.606°, not 90°, because the shortest path bends towards
    /// the pole. West gives 270.394°, which fixes the range at 0 to 360 instead of negative angles.
    /// </summary>
    [Theory]
    [InlineData(52.0, 5.0, 53.0, 5.0, 0.0)]
    [InlineData(52.0, 5.0, 52.0, 6.0, 89.606)]
    [InlineData(52.0, 5.0, 51.0, 5.0, 180.0)]
    [InlineData(52.0, 5.0, 52.0, 4.0, 270.394)]
    public void InitialBearing(double lat1, double lon1, double lat2, double lon2, double degrees)
    {
        Assert.Equal(degrees, Geodesy.InitialBearingDegrees(new GeoPoint(lat1, lon1), new GeoPoint(lat2, lon2)), 0.001);
    }

    [Fact]
    public void OffsetMovesByTheGivenMetres()
    {
        var origin = new GeoPoint(52.3731, 4.8926);
        var moved = Geodesy.Offset(origin, northMeters: 30, eastMeters: 40);
        Assert.Equal(50, Geodesy.DistanceMeters(origin, moved), 0.01);
        // Bearings run clockwise from north, so east is the first argument of Atan2. The 30 and 40
        // m legs make a distance of 50 m at about 53.13°.
        Assert.Equal(Math.Atan2(40, 30) * 180 / Math.PI, Geodesy.InitialBearingDegrees(origin, moved), 0.01);
    }
}
