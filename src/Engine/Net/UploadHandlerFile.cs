namespace CityWalk.Engine.Net;

/// <summary>Sends a file from disk without loading it into memory.</summary>
public sealed class UploadHandlerFile : UploadHandler
{
    public UploadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    public string path { get; }

    protected internal override Stream OpenRead() =>
        new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
}
