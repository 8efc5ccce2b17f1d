using System.Globalization;

namespace Quillon.NetworkingToolkit.ApiManagement.Structs;

/// <summary>A download source: where it is, how big it is (0 = unknown), when it last changed (minimum = unknown).</summary>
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

    public UriWrapper(Uri location, DateTime date)
    {
        this.location = location;
        last_updated = date;
    }

    /// <summary>The date is read with the current culture's rules; text that does not parse leaves it unknown.</summary>
    public UriWrapper(Uri location, string? date)
    {
        this.location = location;
        if (DateTime.TryParse(date, CultureInfo.CurrentCulture, DateTimeStyles.None, out var parsed))
        {
            last_updated = parsed;
        }
    }

    public override string ToString() => location?.ToString() ?? "";
}
