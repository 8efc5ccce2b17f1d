namespace CityWalk.ContentPackBuilder.Town;

/// <summary>Flat metres around the town centre (x east, y north) ↔ WGS84 degrees; good to a few cm over a few km.</summary>
public sealed class LocalProjection(double centreLatitude, double centreLongitude)
{
    private const double MetresPerDegreeLatitude = 111_320.0;

    public double CentreLatitude { get; } = centreLatitude;
    public double CentreLongitude { get; } = centreLongitude;

    private double MetresPerDegreeLongitude => MetresPerDegreeLatitude * Math.Cos(CentreLatitude * Math.PI / 180.0);

    public (double Latitude, double Longitude) ToGeo(double x, double y) =>
        (CentreLatitude + y / MetresPerDegreeLatitude, CentreLongitude + x / MetresPerDegreeLongitude);

    public (double X, double Y) ToLocal(double latitude, double longitude) =>
        ((longitude - CentreLongitude) * MetresPerDegreeLongitude, (latitude - CentreLatitude) * MetresPerDegreeLatitude);
}
