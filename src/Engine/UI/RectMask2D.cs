namespace CityWalk.Engine.UI;

/// <summary>Clips the drawing and the hit test of everything below to this element's rectangle.</summary>
public sealed class RectMask2D : UiBehaviour
{
}
