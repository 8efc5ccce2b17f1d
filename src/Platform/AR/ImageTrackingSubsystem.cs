namespace CityWalk.Platform.AR;

/// <summary>The device's image tracking: whether it takes libraries that grow at run time, and making one.</summary>
public sealed class ImageTrackingSubsystem
{
    private readonly Func<int> m_Frame;

    internal ImageTrackingSubsystem(Func<int> frame) => m_Frame = frame;

    /// <summary>Setting of the simulated phone: whether run-time libraries are supported.</summary>
    public bool supportsMutableLibrary { get; set; } = true;

    public MutableRuntimeReferenceImageLibrary CreateRuntimeLibrary()
    {
        if (!supportsMutableLibrary)
            throw new NotSupportedException("This device's image tracking does not support run-time libraries; check supportsMutableLibrary first.");
        return new MutableRuntimeReferenceImageLibrary(m_Frame);
    }
}
