/*
 * Turns the town model, held in local map units, into GeoJSON text. Write appends the header and
 * then sends each shape through its local function Feature, which shares the string builder and
 * the comma flag. AppendGeometry picks the GeoJSON type, and AppendPolygon and AppendRing nest the
 * coordinate arrays. ToGeo gives latitude first while GeoJSON wants longitude first, so each place
 * that writes a point swaps the two.
 */
using System.Globalization;
using System.Text;
using CityWalk.ContentPackBuilder.Town;
using NetTopologySuite.Geometries;

namespace CityWalk.ContentPackBuilder.Output;

/// <summary>
/// Writes the map layers as one GeoJSON FeatureCollection, one feature per line, coordinates in
/// degrees with 7 decimals, layers in drawing order, so the file is stable and diff-friendly.
/// </summary>
public static class MapLayerWriter
{
    public static string Write(TownModel town)
    {
        var p = town.Projection;
        var extent = town.Extent;
        var (south, west) = p.ToGeo(extent.MinX, extent.MinY);
        var (north, east) = p.ToGeo(extent.MaxX, extent.MaxY);
        var sb = new StringBuilder();
        sb.Append("{\"type\":\"FeatureCollection\",\"name\":").Append(Quote(town.Name))
          .Append(",\"center\":[").Append(N(p.CentreLongitude)).Append(',').Append(N(p.CentreLatitude)).Append(']')
          .Append(",\"bbox\":[").Append(N(west)).Append(',').Append(N(south)).Append(',').Append(N(east)).Append(',').Append(N(north)).Append(']')
          .Append(",\"features\":[\n");
        var first = true;
        void Feature(string layer, string kind, string name, double? width, Geometry geometry)
        {
            // Leaving before the comma is written keeps the list valid when a shape is empty.
            if (geometry.IsEmpty) return;
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("{\"type\":\"Feature\",\"properties\":{\"layer\":").Append(Quote(layer)).Append(",\"kind\":").Append(Quote(kind));
            if (name.Length > 0) sb.Append(",\"name\":").Append(Quote(name));
            if (width is { } w) sb.Append(",\"width\":").Append(w.ToString("0.0", CultureInfo.InvariantCulture));
            // Only named areas get a label point. InteriorPoint lies within the shape even when it
            // is curved like a crescent, where the centroid can fall outside.
            if (name.Length > 0 && geometry is Polygon or MultiPolygon)
            {
                var inside = geometry.InteriorPoint.Coordinate;
                var (lat, lon) = p.ToGeo(inside.X, inside.Y);
                sb.Append(",\"label\":[").Append(N(lon)).Append(',').Append(N(lat)).Append(']');
            }
            sb.Append("},\"geometry\":");
            AppendGeometry(sb, geometry, p);
            sb.Append('}');
        }
        // Later layers are drawn over earlier ones, so bridges must follow water and streets must
        // follow bridges.
        foreach (var a in town.Parks) Feature("park", a.Kind, a.Name, null, a.Shape);
        foreach (var a in town.Water) Feature("water", a.Kind, a.Name, null, a.Shape);
        foreach (var a in town.Squares) Feature("square", a.Kind, a.Name, null, a.Shape);
        foreach (var a in town.Bridges) Feature("bridge", a.Kind, a.Name, null, a.Shape);
        foreach (var s in town.Streets) Feature("street", s.Kind, s.Name, s.Width, s.Line);
        foreach (var a in town.Buildings) Feature("building", a.Kind, a.Name, null, a.Shape);
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    private static void AppendGeometry(StringBuilder sb, Geometry g, LocalProjection p)
    {
        // Case order matters: MultiLineString is itself a GeometryCollection, so it must be
        // matched before the collection case.
        switch (g)
        {
            case LineString line:
                sb.Append("{\"type\":\"LineString\",\"coordinates\":");
                AppendRing(sb, line.Coordinates, p);
                sb.Append('}');
                break;
            case Polygon polygon:
                sb.Append("{\"type\":\"Polygon\",\"coordinates\":");
                AppendPolygon(sb, polygon, p);
                sb.Append('}');
                break;
            case MultiLineString lines:
                sb.Append("{\"type\":\"MultiLineString\",\"coordinates\":[");
                for (var i = 0; i < lines.NumGeometries; i++)
                {
                    if (i > 0) sb.Append(',');
                    AppendRing(sb, lines.GetGeometryN(i).Coordinates, p);
                }
                sb.Append("]}");
                break;
            case MultiPolygon or GeometryCollection:
                // From a mixed collection only the non-empty polygons directly inside it are kept:
                // two polygons and a line become a MultiPolygon of two.
                var polygons = Enumerable.Range(0, g.NumGeometries).Select(g.GetGeometryN).OfType<Polygon>().Where(x => !x.IsEmpty).ToList();
                // A collection without polygons is written as its first member alone, through a
                // recursive call. If that member is a point, the default case throws.
                if (g is not MultiPolygon && g.NumGeometries > 0 && polygons.Count == 0)
                {
                    AppendGeometry(sb, g.GetGeometryN(0), p);
                    break;
                }
                sb.Append("{\"type\":\"MultiPolygon\",\"coordinates\":[");
                for (var i = 0; i < polygons.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    AppendPolygon(sb, polygons[i], p);
                }
                sb.Append("]}");
                break;
            default:
                throw new InvalidOperationException($"Map layers hold no {g.GeometryType}");
        }
    }

    private static void AppendPolygon(StringBuilder sb, Polygon polygon, LocalProjection p)
    {
        // GeoJSON tells the outer ring from holes by position alone, so the shell must come first.
        sb.Append('[');
        AppendRing(sb, polygon.Shell.Coordinates, p);
        foreach (var hole in polygon.Holes)
        {
            sb.Append(',');
            AppendRing(sb, hole.Coordinates, p);
        }
        sb.Append(']');
    }

    /// <summary>
    /// Serves open lines as well as rings. It adds no closing point: polygon rings already repeat
    /// their first coordinate at the end, as GeoJSON requires.
    /// </summary>
    private static void AppendRing(StringBuilder sb, Coordinate[] coordinates, LocalProjection p)
    {
        sb.Append('[');
        for (var i = 0; i < coordinates.Length; i++)
        {
            if (i > 0) sb.Append(',');
            var (lat, lon) = p.ToGeo(coordinates[i].X, coordinates[i].Y);
            sb.Append('[').Append(N(lon)).Append(',').Append(N(lat)).Append(']');
        }
        sb.Append(']');
    }

    /// <summary>
    /// Writes one to seven decimals: 5 becomes 5.0 and 5.12345678 becomes 5.1234568. The invariant
    /// culture keeps the decimal point from turning into a comma, which would break the JSON.
    /// </summary>
    internal static string N(double degrees) => Math.Round(degrees, 7).ToString("0.0######", CultureInfo.InvariantCulture);

    /// <summary>
    /// The serializer adds the surrounding quotes and escapes special characters, so callers append
    /// the result as it is.
    /// </summary>
    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
