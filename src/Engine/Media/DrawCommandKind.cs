/*
 * Tags each DrawCommand, deciding which of its fields carry meaning.
 */
namespace CityWalk.Engine.Media;

public enum DrawCommandKind
{
    FillRect,
    RoundedRect,
    StrokeRect,
    Texture,
    Text,
    Line,
    PushClip,
    PopClip,
}
