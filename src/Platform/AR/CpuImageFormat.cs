namespace CityWalk.Platform.AR;

/// <summary>Pixel formats a camera image converts to.</summary>
public enum CpuImageFormat
{
    RGB24,
    RGBA32,
}
