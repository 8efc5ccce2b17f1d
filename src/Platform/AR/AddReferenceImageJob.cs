using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// Adds one picture to a run-time library: the fingerprint is computed on the thread pool, and the
/// image joins the library on the first poll after that (on the polling, main, thread).
/// </summary>
public sealed class AddReferenceImageJob
{
    private readonly MutableRuntimeReferenceImageLibrary m_Library;
    private readonly Task<string?> m_Work;
    private readonly string m_Name;
    private readonly Vector2 m_Size;

    internal AddReferenceImageJob(MutableRuntimeReferenceImageLibrary library, Texture2D texture, string name, float width)
    {
        m_Library = library;
        m_Name = name;
        var valid = width > 0 && texture.width > 0 && texture.height > 0 && !texture.IsDestroyed;
        m_Size = valid ? new Vector2(width, width * texture.height / texture.width) : Vector2.Zero;
        m_Work = valid ? Task.Run(() => (string?)ARPoster.Fingerprint(texture)) : Task.FromResult<string?>(null);
    }

    public AddReferenceImageJobStatus status { get; private set; } = AddReferenceImageJobStatus.Pending;

    public bool isCompleted
    {
        get
        {
            if (status == AddReferenceImageJobStatus.Pending && m_Work.IsCompleted)
            {
                if (m_Work.Result is { } fingerprint)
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
