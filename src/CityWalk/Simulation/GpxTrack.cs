/*
 * Loads a GPX file as XML and returns the positions of the first point kind that it contains, so
 * kinds are never mixed; one bad coordinate fails the whole read.
 */
using System.Globalization;
using System.Xml;
using CityWalk.Engine.Device;

namespace CityWalk.Simulation;

/// <summary>Reads the points of a GPX file: its track points, else its route points, else its waypoints, in file order.</summary>
public static class GpxTrack
{
    public static IReadOnlyList<GeoPoint> Read(string path)
    {
        var document = new XmlDocument { XmlResolver = null };
        // A file with a DOCTYPE makes Load throw an XmlException.
        using (var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
        {
            document.Load(reader);
        }
        foreach (var kind in new[] { "trkpt", "rtept", "wpt" })
        {
            var points = new List<GeoPoint>();
            // The "*" matches any namespace, so the GPX version declared does not matter.
            foreach (XmlElement point in document.GetElementsByTagName(kind, "*"))
            {
                points.Add(new GeoPoint(Coordinate(point, "lat", 90, path), Coordinate(point, "lon", 180, path)));
            }
            if (points.Count > 0)
            {
                return points;
            }
        }
        throw new InvalidDataException($"{path} holds no track, route or way points");
    }

    /// <summary>
    /// A missing attribute reads as an empty string and fails to parse; NaN fails the limit
    /// comparison, as does a lat of 90.5.
    /// </summary>
    private static double Coordinate(XmlElement point, string name, double limit, string path) =>
        double.TryParse(point.GetAttribute(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && Math.Abs(value) <= limit
            ? value
            : throw new InvalidDataException($"{path}: a {point.LocalName} has no valid {name} ('{point.GetAttribute(name)}')");
}
