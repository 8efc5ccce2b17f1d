/*
 * Names the two projection choices; Perspective is the default value.
 */
namespace CityWalk.Engine.Media;

public enum Projection
{
    Perspective,
    Orthographic,
}
