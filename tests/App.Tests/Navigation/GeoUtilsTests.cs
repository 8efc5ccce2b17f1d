/*
 * Checks the distance, bearing and needle-angle formulas in two ways: against rows of a reference
 * file and against a few inline examples. Vectors turns each data row into one theory case, so a
 * new row in the file becomes a new test without a code change. The last test joins the parts,
 * since it recomputes the needle angle from the bearing.
 */
using System.Globalization;

namespace CityWalk.App.Tests.Navigation;

public sealed class GeoUtilsTests
{
    /// <summary>Reference values of an independent geodesy tool on a 6371 km sphere (scripts/make-geodesy-vectors.sh).</summary>
    public static TheoryData<double, double, double, double, double, double> Vectors()
    {
        var data = new TheoryData<double, double, double, double, double, double>();
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Navigation", "geodesy-vectors.txt")))
        {
            if (line.StartsWith('#') || line.Length == 0)
            {
                continue;
            }
            // A row needs at least seven numbers, with a point as decimal mark on any machine. The
            // sixth is skipped; the seventh is the distance in metres.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            data.Add(f[0], f[1], f[2], f[3], f[4], f[6]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Distance_and_bearing_agree_with_the_reference_sphere(double lat1, double lon1, double lat2, double lon2, double azimuth, double metres)
    {
        // The single-precision degree factor and result cost a few parts in 10⁷.
        Assert.Equal(metres, GeoUtils.distanceInMeters(lat1, lon1, lat2, lon2), Math.Max(1e-3, metres * 1e-6));
        // The tolerance is a plain difference, so 359.99999 against an expected 0 would fail.
        Assert.Equal(azimuth, GeoUtils.getRelativeBearing(lat1, lon1, lat2, lon2), 1e-4);
    }

    [Theory]
    [InlineData(0, 0, 0.001, 0, 111.19)]
    [InlineData(52, 5, 53, 5, 111194.93)]
    public void Distances_of_the_worked_examples(double lat1, double lon1, double lat2, double lon2, double metres) =>
        Assert.Equal(metres, GeoUtils.distanceInMeters(lat1, lon1, lat2, lon2), 0.01);

    [Theory]
    [InlineData(53.0, 5.0, 0.0)]
    [InlineData(52.0, 6.0, 89.6)]
    public void Bearings_north_and_about_east(double lat, double lon, double degrees) =>
        Assert.Equal(degrees, GeoUtils.getRelativeBearing(52.0, 5.0, lat, lon), 1);

    [Fact]
    public void The_bearing_due_south_is_180_and_never_minus_180()
    {
        Assert.Equal(180.0, GeoUtils.getRelativeBearing(52.0, 5.0, 51.0, 5.0), 9);
    }

    [Theory]
    [InlineData(350f, 10.0, 20f)]
    [InlineData(10f, -10.0, 340f)]
    [InlineData(0f, 0.0, 0f)]
    [InlineData(90f, 89.99, 359.99f)]
    public void The_needle_angle_is_bearing_less_heading_in_zero_to_360(float heading, double bearingDegrees, float expected)
    {
        // A target 1 km away at the given bearing, on the equator where bearings stay put.
        var θ = bearingDegrees * Math.PI / 180;
        // 0.009° is about 1 km on this sphere: 0.009 × 111.19 km.
        var lat = 0.009 * Math.Cos(θ);
        var lon = 0.009 * Math.Sin(θ);
        var bearing = (float)GeoUtils.getRelativeBearing(0, 0, lat, lon);
        var angle = GeoUtils.AngleToHeading(0, 0, lat, lon, heading);
        Assert.InRange(angle, 0f, 359.999f);
        Assert.Equal(expected, angle, 0.01f);
        // The remainder keeps the sign of its left side in C#, hence the added 360: bearing 10
        // less heading 350 is −340, then 20.
        Assert.Equal(((bearing - heading) % 360 + 360) % 360, angle, 0.001f);
    }
}
