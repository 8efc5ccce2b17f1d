namespace CityWalk.Engine.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sector growing clockwise from the top (or anticlockwise, see <see cref="Image.fillClockwise"/>).</summary>
    Radial360,
}
