namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>Which of the planes below a coordinate answers a request.</summary>
public enum RequestType
{
    LowestPlane = 0,
    HighestPlane = 1,
}
