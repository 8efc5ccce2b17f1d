/*
 * Serves a caller's in-memory byte array as a request body.
 */
namespace CityWalk.Engine.Net;

public sealed class UploadHandlerRaw : UploadHandler
{
    public UploadHandlerRaw(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
    }

    public byte[] data { get; }

    /// <summary>
    /// A retry calls this again, so each attempt reads the same uncopied array from its start.
    /// </summary>
    protected internal override Stream OpenRead() => new MemoryStream(data, writable: false);
}
