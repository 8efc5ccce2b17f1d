using NetTopologySuite.Geometries;

namespace CityWalk.ContentPackBuilder.Town;

/// <summary>The generated town in local metres: map layers, the street graph and named places.</summary>
public sealed class TownModel(string name, LocalProjection projection)
{
    public string Name { get; } = name;
    public LocalProjection Projection { get; } = projection;
    public List<MapArea> Water { get; } = [];
    public List<MapArea> Parks { get; } = [];
    public List<MapArea> Squares { get; } = [];
    public List<MapArea> Buildings { get; } = [];
    public List<Street> Streets { get; } = [];
    public List<MapArea> Bridges { get; } = [];
    public StreetGraph Graph { get; set; } = new();
    public Dictionary<string, Landmark> Landmarks { get; } = new(StringComparer.Ordinal);

    /// <summary>Local bounds of the built-up town: its streets and buildings (river and meadows run on beyond).</summary>
    public Envelope Extent
    {
        get
        {
            var envelope = new Envelope();
            foreach (var area in Squares.Concat(Buildings)) envelope.ExpandToInclude(area.Shape.EnvelopeInternal);
            foreach (var street in Streets) envelope.ExpandToInclude(street.Line.EnvelopeInternal);
            return envelope;
        }
    }
}

/// <summary>A polygon feature of a map layer; <see cref="Kind"/> refines the layer (e.g. "church", "meadow").</summary>
public sealed record MapArea(string Name, string Kind, Geometry Shape);

/// <summary>A named street centre line; <see cref="Width"/> in metres is what the tiles draw.</summary>
public sealed record Street(string Name, string Kind, double Width, LineString Line);

/// <summary>A named place the content refers to (POIs, starting points), in local metres.</summary>
public sealed record Landmark(string Key, string Name, string Kind, double X, double Y);
