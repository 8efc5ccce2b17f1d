namespace CityWalk.Platform.AR;

/// <summary>How a conversion flips the camera image.</summary>
[Flags]
public enum CpuImageTransformation
{
    None = 0,

    /// <summary>Mirrored across the X axis: top and bottom swapped.</summary>
    MirrorX = 1,

    /// <summary>Mirrored across the Y axis: left and right swapped.</summary>
    MirrorY = 2,
}
