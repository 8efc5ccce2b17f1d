namespace CityWalk.Platform.AR;

/// <summary>What a raycast may hit and what a hit was, as flags.</summary>
[Flags]
public enum TrackableType
{
    None = 0,

    /// <summary>A detected plane, inside its boundary polygon.</summary>
    PlaneWithinPolygon = 1,

    /// <summary>A detected plane, inside the rectangle that bounds its polygon.</summary>
    PlaneWithinBounds = 2,

    /// <summary>A detected plane extended without end.</summary>
    PlaneWithinInfinity = 4,

    /// <summary>A surface guessed from feature points, not (yet) a detected plane.</summary>
    PlaneEstimated = 8,

    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity | PlaneEstimated,

    FeaturePoint = 16,

    Image = 32,
}
