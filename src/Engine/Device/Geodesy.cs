/*
 * Converts between positions in degrees and the distances, bearings and offsets the simulated GPS
 * and compass work with. The methods hold no state and take and return degrees or metres; radians
 * appear only inside them. DistanceMeters and Intermediate share AngularDistance, so a scripted
 * walk's segment lengths and the positions interpolated along them rest on the same arc.
 */
namespace CityWalk.Engine.Device;

/// <summary>Spherical-earth formulas (radius 6371 km) for the simulated sensors.</summary>
public static class Geodesy
{
    public const double EarthRadiusMeters = 6_371_000.0;

    private const double ToRadians = Math.PI / 180.0;
    private const double ToDegrees = 180.0 / Math.PI;

    /// <summary>Great-circle distance by the haversine formula, in metres.</summary>
    public static double DistanceMeters(GeoPoint from, GeoPoint to) =>
        AngularDistance(from, to) * EarthRadiusMeters;

    /// <summary>Initial bearing from <paramref name="from"/> towards <paramref name="to"/>, degrees in [0, 360).</summary>
    public static double InitialBearingDegrees(GeoPoint from, GeoPoint to)
    {
        var φ1 = from.latitude * ToRadians;
        var φ2 = to.latitude * ToRadians;
        var Δλ = (to.longitude - from.longitude) * ToRadians;
        var y = Math.Sin(Δλ) * Math.Cos(φ2);
        var x = Math.Cos(φ1) * Math.Sin(φ2) - Math.Sin(φ1) * Math.Cos(φ2) * Math.Cos(Δλ);
        // Atan2 yields -180 to 180, so due west arrives as -90 and is folded to 270; equal points
        // give 0.
        return NormalizeDegrees(Math.Atan2(y, x) * ToDegrees);
    }

    /// <summary>The point a fraction <paramref name="fraction"/> of the way along the great circle.</summary>
    public static GeoPoint Intermediate(GeoPoint from, GeoPoint to, double fraction)
    {
        var δ = AngularDistance(from, to);
        // Sin(δ) is a divisor below, so coinciding points would yield NaN; 1e-12 radians is about
        // 6 micrometres on the ground.
        if (δ < 1e-12)
        {
            return from;
        }
        var φ1 = from.latitude * ToRadians;
        var λ1 = from.longitude * ToRadians;
        var φ2 = to.latitude * ToRadians;
        var λ2 = to.longitude * ToRadians;
        // The weights blend the two unit vectors: fraction 0 gives a = 1, b = 0 (the start),
        // fraction 1 the reverse.
        var a = Math.Sin((1 - fraction) * δ) / Math.Sin(δ);
        var b = Math.Sin(fraction * δ) / Math.Sin(δ);
        var x = a * Math.Cos(φ1) * Math.Cos(λ1) + b * Math.Cos(φ2) * Math.Cos(λ2);
        var y = a * Math.Cos(φ1) * Math.Sin(λ1) + b * Math.Cos(φ2) * Math.Sin(λ2);
        var z = a * Math.Sin(φ1) + b * Math.Sin(φ2);
        return new GeoPoint(Math.Atan2(z, Math.Sqrt(x * x + y * y)) * ToDegrees, Math.Atan2(y, x) * ToDegrees);
    }

    /// <summary>The point <paramref name="northMeters"/> north and <paramref name="eastMeters"/> east of <paramref name="origin"/> (small offsets).</summary>
    public static GeoPoint Offset(GeoPoint origin, double northMeters, double eastMeters)
    {
        var latitude = origin.latitude + northMeters / EarthRadiusMeters * ToDegrees;
        // Meridians converge towards the poles, so at latitude 60 a metre east spans twice the
        // degrees it does at the equator.
        var longitude = origin.longitude + eastMeters / (EarthRadiusMeters * Math.Cos(origin.latitude * ToRadians)) * ToDegrees;
        return new GeoPoint(latitude, longitude);
    }

    /// <summary>Degrees folded into [0, 360).</summary>
    public static double NormalizeDegrees(double degrees)
    {
        // The remainder keeps the sign of its input: -450 becomes -90, then 270.
        var folded = degrees % 360.0;
        return folded < 0 ? folded + 360.0 : folded;
    }

    /// <summary>
    /// Angle between the points in radians, from 0 when equal to π when opposite.
    /// </summary>
    private static double AngularDistance(GeoPoint from, GeoPoint to)
    {
        var φ1 = from.latitude * ToRadians;
        var φ2 = to.latitude * ToRadians;
        var Δφ = (to.latitude - from.latitude) * ToRadians;
        var Δλ = (to.longitude - from.longitude) * ToRadians;
        var h = Math.Sin(Δφ / 2) * Math.Sin(Δφ / 2) + Math.Cos(φ1) * Math.Cos(φ2) * Math.Sin(Δλ / 2) * Math.Sin(Δλ / 2);
        return 2 * Math.Atan2(Math.Sqrt(h), Math.Sqrt(1 - h));
    }
}
