using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// Adds one picture to a run-time library. The picture is fingerprinted when the job is scheduled
/// (a hash of its pixels, milliseconds even for a large picture), and it joins the library at the
/// first poll in a later frame, so a caller polling once per frame always sees it finish the same
/// way, headless or in the window.
/// </summary>
public sealed class AddReferenceImageJob
{
    private readonly MutableRuntimeReferenceImageLibrary m_Library;
    private readonly string? m_Fingerprint;
    private readonly int m_ScheduledFrame;
    private readonly Func<int> m_Frame;
    private readonly string m_Name;
    private readonly Vector2 m_Size;

    internal AddReferenceImageJob(MutableRuntimeReferenceImageLibrary library, Texture2D texture, string name, float width, Func<int> frame)
    {
        m_Library = library;
        m_Name = name;
        m_Frame = frame;
        m_ScheduledFrame = frame();
        var valid = width > 0 && texture.width > 0 && texture.height > 0 && !texture.IsDestroyed;
        m_Size = valid ? new Vector2(width, width * texture.height / texture.width) : Vector2.Zero;
        m_Fingerprint = valid ? ARPoster.Fingerprint(texture) : null;
    }

    public AddReferenceImageJobStatus status { get; private set; } = AddReferenceImageJobStatus.Pending;

    public bool isCompleted
    {
        get
        {
            if (status == AddReferenceImageJobStatus.Pending && m_Frame() > m_ScheduledFrame)
            {
                if (m_Fingerprint is { } fingerprint)
                {
                    m_Library.Add(m_Name, fingerprint, m_Size);
                    status = AddReferenceImageJobStatus.Success;
                }
                else
                {
                    status = AddReferenceImageJobStatus.ErrorInvalidImage;
                }
            }
            return status != AddReferenceImageJobStatus.Pending;
        }
    }
}
