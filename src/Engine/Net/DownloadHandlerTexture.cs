using CityWalk.Engine.Media;

namespace CityWalk.Engine.Net;

/// <summary>
/// Keeps the body and decodes it (PNG or JPEG) when the transfer succeeded, off the main thread.
/// A body that is not a picture makes the request end with a data-processing error.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    private readonly string m_Name;

    public DownloadHandlerTexture(string name = "") => m_Name = name;

    /// <summary>The decoded picture; null unless the request succeeded.</summary>
    public Texture2D? texture { get; private set; }

    protected internal override void Finish(bool succeeded)
    {
        base.Finish(succeeded);
        if (succeeded)
        {
            var decoded = Texture2D.FromBytes(data);
            decoded.name = m_Name;
            texture = decoded;
        }
    }
}
