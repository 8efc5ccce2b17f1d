/*
 * Fixes each compass picture's list position, so renumbering selects another image.
 */
namespace ApiManagement;

/// <summary>Index into <c>RouteObject.custom_compass_images</c>.</summary>
public enum CompassImageType
{
    CompassBackground = 0,
    CompassArrow = 1,
    CompassOverlay = 2,
    Background = 3,
}
