namespace CityWalk.RouteService.Tiles;

/// <summary>
/// One feature of the map layers. <see cref="Parts"/> holds rings or lines as x,y pairs in
/// reference-zoom pixels relative to the map centre; <see cref="Width"/> is a street's width in metres.
/// </summary>
public sealed class MapFeature
{
    public MapFeature(MapLayer layer, string kind, string name, float width, bool isLine, IReadOnlyList<float[]> parts, float[]? labelPoint)
    {
        Layer = layer;
        Kind = kind;
        Name = name;
        Width = width;
        IsLine = isLine;
        Parts = parts;
        LabelPoint = labelPoint;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var part in parts)
        {
            for (var i = 0; i + 1 < part.Length; i += 2)
            {
                minX = Math.Min(minX, part[i]);
                maxX = Math.Max(maxX, part[i]);
                minY = Math.Min(minY, part[i + 1]);
                maxY = Math.Max(maxY, part[i + 1]);
            }
        }
        MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY;
    }

    public MapLayer Layer { get; }
    public string Kind { get; }
    public string Name { get; }
    public float Width { get; }
    public bool IsLine { get; }
    public IReadOnlyList<float[]> Parts { get; }
    public float[]? LabelPoint { get; }
    public float MinX { get; }
    public float MinY { get; }
    public float MaxX { get; }
    public float MaxY { get; }

    /// <summary>Area of the bounding box, used to pick which of several same-named areas is labelled.</summary>
    public float BoxArea => (MaxX - MinX) * (MaxY - MinY);
}
