namespace CityWalk.Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle are dropped (at least one line is kept).</summary>
    Truncate,

    /// <summary>Lines run on past the bottom edge.</summary>
    Overflow,
}
