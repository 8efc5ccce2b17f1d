using System.Globalization;
using System.Text;

namespace CityWalk.RouteService.Files;

/// <summary>
/// The route-line file: one map-script statement holding the line's [latitude, longitude] pairs,
/// the form the app's line parser reads.
/// </summary>
internal static class RouteLineScript
{
    public static string Format(IReadOnlyList<(double Latitude, double Longitude)> points)
    {
        var text = new StringBuilder("var route = L.polyline([");
        for (var n = 0; n < points.Count; n++)
        {
            if (n > 0)
                text.Append(',');
            text.Append('[').Append(Coordinate(points[n].Latitude)).Append(',').Append(Coordinate(points[n].Longitude)).Append(']');
        }
        return text.Append("], {color: 'red'}).addTo(map);").ToString();
    }

    // Fixed-point with at least one decimal: the app skips coordinate texts shorter than three
    // characters (so "5" would be lost, "5.0" is kept) and cannot read exponents.
    private static string Coordinate(double value) => value.ToString("0.0##############", CultureInfo.InvariantCulture);
}
