/*
 * Reads the map's GeoJSON into features whose coordinates are already projected. Load reads the
 * file and Parse does the work: it finds the centre, turns each feature's geometry into flat point
 * arrays through Ring and Project, and hands the list to the private constructor. The resulting
 * object has no setters, and any malformed feature fails the whole load instead of being skipped.
 */
using System.Text.Json;

namespace CityWalk.RouteService.Tiles;

/// <summary>
/// The content pack's map layers (map/layers.json, a GeoJSON FeatureCollection), projected once to
/// Web-Mercator pixels at <see cref="ReferenceZoom"/> relative to the map centre, so single floats
/// keep sub-pixel precision at every zoom the renderer draws.
/// </summary>
public sealed class MapLayers
{
    /// <summary>
    /// Other zooms are reached by scaling with 2^(zoom - 20), as LabelPlacer does.
    /// </summary>
    public const int ReferenceZoom = 20;

    public string Name { get; }
    public double CentreLatitude { get; }
    public double CentreLongitude { get; }
    /// <summary>Reference-zoom pixel position of the centre; feature points are relative to it.</summary>
    public double OriginX { get; }
    public double OriginY { get; }
    public IReadOnlyList<MapFeature> Features { get; }

    /// <summary>
    /// Recomputes the origin with the same formula Parse used for the points. The two must stay
    /// identical, or features would shift against OriginX and OriginY.
    /// </summary>
    private MapLayers(string name, double latitude, double longitude, List<MapFeature> features)
    {
        Name = name;
        CentreLatitude = latitude;
        CentreLongitude = longitude;
        OriginX = TileMath.TileX(longitude, ReferenceZoom) * TileMath.TileSize;
        OriginY = TileMath.TileY(latitude, ReferenceZoom) * TileMath.TileSize;
        Features = features;
    }

    public static MapLayers Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"Map layers not found: {path}", path);
        return Parse(File.ReadAllText(path));
    }

    public static MapLayers Parse(string json)
    {
        // Everything kept is copied out as strings and floats before the document is disposed.
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        // GeoJSON order is longitude first, the reverse of this constructor's parameters.
        if (!root.TryGetProperty("center", out var centre) || centre.GetArrayLength() != 2)
            throw new FormatException("Map layers need a \"center\": [longitude, latitude]");
        var longitude = centre[0].GetDouble();
        var latitude = centre[1].GetDouble();
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var originX = TileMath.TileX(longitude, ReferenceZoom) * TileMath.TileSize;
        var originY = TileMath.TileY(latitude, ReferenceZoom) * TileMath.TileSize;
        var features = new List<MapFeature>();
        foreach (var feature in root.GetProperty("features").EnumerateArray())
        {
            // "properties", "layer", "geometry" and its members are required and throw when
            // absent; kind, name, width and label have defaults.
            var properties = feature.GetProperty("properties");
            var layer = ParseLayer(properties.GetProperty("layer").GetString());
            var kind = properties.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : "";
            var featureName = properties.TryGetProperty("name", out var fn) ? fn.GetString() ?? "" : "";
            var width = properties.TryGetProperty("width", out var w) ? w.GetSingle() : 0f;
            // Stays null without a "label" property; LabelPlacer then uses the centre of the
            // bounding box.
            float[]? label = null;
            if (properties.TryGetProperty("label", out var l))
                label = Project(l[0].GetDouble(), l[1].GetDouble(), originX, originY);
            var geometry = feature.GetProperty("geometry");
            var parts = new List<float[]>();
            var type = geometry.GetProperty("type").GetString();
            var coordinates = geometry.GetProperty("coordinates");
            // All geometries end up as one flat list of parts. Holes follow their outer ring as
            // ordinary parts, and a MultiPolygon no longer records which polygon a ring came from.
            switch (type)
            {
                case "LineString": parts.Add(Ring(coordinates, originX, originY)); break;
                case "MultiLineString":
                case "Polygon":
                    foreach (var ring in coordinates.EnumerateArray()) parts.Add(Ring(ring, originX, originY));
                    break;
                case "MultiPolygon":
                    foreach (var polygon in coordinates.EnumerateArray())
                        foreach (var ring in polygon.EnumerateArray()) parts.Add(Ring(ring, originX, originY));
                    break;
                // Point geometries end here too, since a feature needs lines or rings.
                default: throw new FormatException($"Unsupported geometry type '{type}' in map layers");
            }
            // The line flag comes from the geometry type and not the layer, so a street drawn as a
            // polygon is not a line.
            features.Add(new MapFeature(layer, kind, featureName, width, type is "LineString" or "MultiLineString", parts, label));
        }
        return new MapLayers(name, latitude, longitude, features);
    }

    /// <summary>
    /// Names are matched in exact lower case; a missing value arrives as null and throws like an
    /// unknown one.
    /// </summary>
    private static MapLayer ParseLayer(string? layer) => layer switch
    {
        "water" => MapLayer.Water,
        "park" => MapLayer.Park,
        "square" => MapLayer.Square,
        "bridge" => MapLayer.Bridge,
        "street" => MapLayer.Street,
        "building" => MapLayer.Building,
        _ => throw new FormatException($"Unknown map layer '{layer}'"),
    };

    /// <summary>
    /// Writes x and y alternately, so four positions give eight floats. A third coordinate such as
    /// altitude is ignored.
    /// </summary>
    private static float[] Ring(JsonElement ring, double originX, double originY)
    {
        var points = new float[ring.GetArrayLength() * 2];
        var i = 0;
        foreach (var point in ring.EnumerateArray())
        {
            var p = Project(point[0].GetDouble(), point[1].GetDouble(), originX, originY);
            points[i++] = p[0];
            points[i++] = p[1];
        }
        return points;
    }

    /// <summary>
    /// The origin is subtracted in double before the cast. The world is 2^20 tiles wide at this
    /// zoom, and a float holds every whole number only up to 16,777,216, so casting first would
    /// lose pixels; the small offsets from the centre keep their fractions.
    /// </summary>
    private static float[] Project(double longitude, double latitude, double originX, double originY) =>
    [
        (float)(TileMath.TileX(longitude, ReferenceZoom) * TileMath.TileSize - originX),
        (float)(TileMath.TileY(latitude, ReferenceZoom) * TileMath.TileSize - originY),
    ];
}
