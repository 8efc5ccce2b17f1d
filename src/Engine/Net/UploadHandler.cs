namespace CityWalk.Engine.Net;

/// <summary>The body a request sends.</summary>
public abstract class UploadHandler
{
    /// <summary>Content-Type sent with the body; none when null.</summary>
    public string? contentType { get; set; }

    /// <summary>
    /// Opens the body for one transfer, as a seekable stream of known length (the transport may
    /// rewind it to send again); called on a pool thread when the request is sent.
    /// </summary>
    protected internal abstract Stream OpenRead();
}
