namespace CityWalk.Platform.AR;

/// <summary>Which way a detected plane faces.</summary>
public enum PlaneAlignment
{
    HorizontalUp,
    HorizontalDown,
    Vertical,
}
