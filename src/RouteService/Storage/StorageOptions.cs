namespace CityWalk.RouteService.Storage;

/// <summary>Settings of the storage bucket endpoint.</summary>
public sealed class StorageOptions
{
    /// <summary>Region that signatures must be scoped to.</summary>
    public string Region { get; set; } = "eu-west-1";

    /// <summary>Access keys; when there are none, requests are served unsigned and the bucket is read-only.</summary>
    public List<StorageCredential> Credentials { get; set; } = [];

    /// <summary>
    /// Accept unsigned uploads when no credentials are configured. Off by default: anyone who can
    /// reach the port could otherwise replace the pack's objects for every later download.
    /// </summary>
    public bool AllowAnonymousWrites { get; set; }

    /// <summary>How the project service tells the app to address the bucket: "path" or "virtual-hosted".</summary>
    public string Addressing { get; set; } = "path";

    /// <summary>Buckets that accept uploads although the pack holds no objects for them.</summary>
    public List<string> ExtraBuckets { get; set; } = [];

    /// <summary>Largest upload accepted, in bytes.</summary>
    public long MaxUploadBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Largest difference between a signature's date and the service clock.</summary>
    public TimeSpan MaxClockSkew { get; set; } = TimeSpan.FromMinutes(15);
}
