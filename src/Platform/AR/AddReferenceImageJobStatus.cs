/*
 * Outcome of an image-adding job, which leaves Pending at most once.
 */
namespace CityWalk.Platform.AR;

public enum AddReferenceImageJobStatus
{
    Pending,
    Success,
    ErrorInvalidImage,
}
