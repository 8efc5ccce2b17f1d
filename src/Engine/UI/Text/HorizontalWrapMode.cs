namespace CityWalk.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (and inside words longer than the width).</summary>
    Wrap,

    /// <summary>Lines run on past the right edge.</summary>
    Overflow,
}
