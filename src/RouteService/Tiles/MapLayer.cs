namespace CityWalk.RouteService.Tiles;

/// <summary>The layers of the map data, in the order they are drawn.</summary>
public enum MapLayer
{
    Park,
    Water,
    Square,
    Bridge,
    Street,
    Building,
}
