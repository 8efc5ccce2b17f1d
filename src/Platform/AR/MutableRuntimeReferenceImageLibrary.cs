using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>A library that grows at run time: pictures are added by jobs that fingerprint them off the main thread.</summary>
public sealed class MutableRuntimeReferenceImageLibrary : ReferenceImageLibrary
{
    internal MutableRuntimeReferenceImageLibrary()
    {
    }

    /// <summary>Starts adding a picture under a name with its physical width (metres); poll the job until it is completed.</summary>
    public AddReferenceImageJob ScheduleAddImageJob(Texture2D texture, string name, float widthInMeters)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new AddReferenceImageJob(this, texture, name, widthInMeters);
    }
}
