/*
 * Names the ways in which a placeable's pose can be found.
 */
namespace Quillon.PlaceablesToolkit.DataAssets;

public enum PlacementStrategy
{
    TapOnPlane = 0,
    CenterScreen = 1,
    ImageTarget = 2,
    RelativeTransform = 3,
}
