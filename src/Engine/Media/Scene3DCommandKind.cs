/*
 * Tells which optional fields of a Scene3DCommand carry its content.
 */
namespace CityWalk.Engine.Media;

public enum Scene3DCommandKind
{
    Mesh,
    Model,
    Line,
}
