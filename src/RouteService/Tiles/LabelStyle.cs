/*
 * Drives a label's typeface and ink, and Place's size and width rules.
 */
namespace CityWalk.RouteService.Tiles;

public enum LabelStyle
{
    Street,
    Water,
    Park,
    Place,
}
