/*
 * Identifies a cached tile by value, so equal coordinates find the same entry.
 */
namespace CityWalk.RouteService.Tiles;

public readonly record struct TileKey(int Zoom, int X, int Y);
