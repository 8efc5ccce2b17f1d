namespace CityWalk.Platform.AR;

/// <summary>One image notification: the pictures found, still followed and lost this frame.</summary>
public sealed record ARTrackedImagesChangedEventArgs(IReadOnlyList<ARTrackedImage> added, IReadOnlyList<ARTrackedImage> updated, IReadOnlyList<ARTrackedImage> removed);
