namespace Quillon.NetworkingToolkit.DownloadManagement.Structs;

/// <summary>
/// One file to upload: the local file, its length when the record was made, and the object key
/// it is stored under in the bucket.
/// </summary>
public class UploadDefinition
{
    public FileInfo localLocation;
    public long byteSize;
    public string remoteKey;

    /// <summary>
    /// The file must exist (its length is read now). The key is a relative object path: segments
    /// separated by "/", none empty, "." or "..", no backslash or control character.
    /// </summary>
    public UploadDefinition(FileInfo localFile, string remoteKey)
    {
        ArgumentNullException.ThrowIfNull(localFile);
        ArgumentNullException.ThrowIfNull(remoteKey);
        if (!IsSafeKey(remoteKey))
        {
            throw new ArgumentException($"'{remoteKey}' is not a usable object key: use relative segments separated by '/', without '.', '..', empty segments, backslashes or control characters.", nameof(remoteKey));
        }
        localFile.Refresh();
        if (!localFile.Exists)
        {
            throw new FileNotFoundException($"The file to upload, {localFile.FullName}, does not exist.", localFile.FullName);
        }
        localLocation = localFile;
        byteSize = localFile.Length;
        this.remoteKey = remoteKey;
    }

    public static bool IsSafeKey(string key) =>
        key.Length > 0
        && !key.Any(c => char.IsControl(c) || c == '\\')
        && key.Split('/').All(segment => segment.Length > 0 && segment is not ("." or ".."));
}
