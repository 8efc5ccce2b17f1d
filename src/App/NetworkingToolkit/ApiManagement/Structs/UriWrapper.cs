using Quillon.NetworkingToolkit.DownloadManagement;

namespace Quillon.NetworkingToolkit.ApiManagement.Structs;

/// <summary>A download source: where it is, how big it is (0 = unknown), when it last changed (UTC; minimum = unknown).</summary>
public class UriWrapper
{
    public Uri location = null!;
    public long byteSize;
    public DateTime last_updated = DateTime.MinValue;

    public UriWrapper()
    {
    }

    public UriWrapper(Uri location, long size)
    {
        this.location = location;
        byteSize = size;
    }

    /// <summary>A date without zone is taken as UTC; <see cref="last_updated"/> is always an instant in UTC.</summary>
    public UriWrapper(Uri location, DateTime date)
    {
        this.location = location;
        last_updated = date == DateTime.MinValue ? DateTime.MinValue
            : date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
    }

    /// <summary>The date is read as an instant (<see cref="DownloadStamp.TryParseRecord"/>); text that does not parse leaves it unknown.</summary>
    public UriWrapper(Uri location, string? date)
    {
        this.location = location;
        if (DownloadStamp.TryParseRecord(date, out var parsed))
        {
            last_updated = parsed;
        }
    }

    public override string ToString() => location?.ToString() ?? "";
}
