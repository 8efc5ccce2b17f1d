/// <summary>
/// The two spherical-earth formulas every distance and bearing of the app goes through (a sphere
/// of 6371 km). The degree factor is π/180 rounded to single precision and the distance is
/// finished in single precision, so that triggers and labels come out the same on every device.
/// </summary>
public static class GeoUtils
{
    /// <summary>π/180 rounded to single precision.</summary>
    public const double DegreesToRadians = 0.01745329238474369;

    public const double RadiansToDegrees = 57.29577951308232;

    public const double EarthRadiusKilometres = 6371;

    /// <summary>Haversine distance in metres.</summary>
    public static float distanceInMeters(double lat, double lng, double lat1, double lng1)
    {
        const double k = DegreesToRadians;
        var φ1 = lat * k;
        var φ2 = lat1 * k;
        var Δφ = (lat1 - lat) * k;
        var Δλ = (lng1 - lng) * k;
        var a = Math.Sin(Δφ / 2) * Math.Sin(Δφ / 2) + Math.Cos(φ1) * Math.Cos(φ2) * Math.Sin(Δλ / 2) * Math.Sin(Δλ / 2);
        var c = 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(1 - a));
        var kilometres = (float)(c * EarthRadiusKilometres);
        return kilometres * 1000f;
    }

    /// <summary>Initial bearing from the first point to the second, degrees in (−180, 180].</summary>
    public static double getRelativeBearing(double curLocationLat, double curLocationLong, double arLocationLat, double arLocationLong)
    {
        const double k = DegreesToRadians;
        var φ1 = curLocationLat * k;
        var φ2 = arLocationLat * k;
        var Δλ = arLocationLong * k - curLocationLong * k;
        return Math.Atan2(Math.Sin(Δλ) * Math.Cos(φ2), Math.Cos(φ1) * Math.Sin(φ2) - Math.Sin(φ1) * Math.Cos(φ2) * Math.Cos(Δλ)) * RadiansToDegrees;
    }

    /// <summary>
    /// The needle's angle: the bearing to the target (in single precision) less the smoothed
    /// heading, folded into [0, 360).
    /// </summary>
    public static float AngleToHeading(double originLat, double originLong, double lat, double lng, float heading)
    {
        var angle = ((float)getRelativeBearing(originLat, originLong, lat, lng) - heading) % 360f;
        return angle < 0 ? angle + 360f : angle;
    }
}
