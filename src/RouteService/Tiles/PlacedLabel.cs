using SkiaSharp;

namespace CityWalk.RouteService.Tiles;

/// <summary>
/// A label placed for a whole zoom level, in zoom pixels relative to the map centre. Tiles draw
/// every label that touches them, so a label across a tile border is drawn whole on both sides.
/// </summary>
public sealed record PlacedLabel(string Text, LabelStyle Style, float Size, SKPoint[] Path, SKRect Bounds)
{
    public bool OnLine => Path.Length > 1;
}
