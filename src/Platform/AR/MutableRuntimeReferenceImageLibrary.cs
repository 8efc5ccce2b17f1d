using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>A library that grows at run time: pictures are added by jobs that finish in a later frame.</summary>
public sealed class MutableRuntimeReferenceImageLibrary : ReferenceImageLibrary
{
    private readonly Func<int> m_Frame;

    internal MutableRuntimeReferenceImageLibrary(Func<int> frame) => m_Frame = frame;

    /// <summary>Starts adding a picture under a name with its physical width (metres); poll the job until it is completed.</summary>
    public AddReferenceImageJob ScheduleAddImageJob(Texture2D texture, string name, float widthInMeters)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new AddReferenceImageJob(this, texture, name, widthInMeters, m_Frame);
    }
}
