using SkiaSharp;

namespace CityWalk.RouteService.Tiles;

/// <summary>A placed label with what drawing it needs: its font, its colour and, along a street, its glyph outlines.</summary>
internal sealed record PreparedLabel(PlacedLabel Placed, SKFont Font, SKPath? Outline, SKColor Ink);
