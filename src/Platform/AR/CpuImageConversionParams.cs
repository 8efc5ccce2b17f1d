namespace CityWalk.Platform.AR;

/// <summary>What part of a camera image to convert (pixels from the top-left), to what size and format, flipped how.</summary>
public readonly record struct CpuImageConversionParams(
    int inputX, int inputY, int inputWidth, int inputHeight,
    int outputWidth, int outputHeight,
    CpuImageFormat outputFormat,
    CpuImageTransformation transformation);
