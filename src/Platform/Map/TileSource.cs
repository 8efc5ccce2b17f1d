using System.Globalization;

namespace CityWalk.Platform.Map;

/// <summary>
/// Where raster tiles come from: a URL template with "{z}", "{x}" and "{y}" (optionally "{s}"
/// for a subdomain), the tileset id that names its cache, the attribution to show and the levels
/// it serves. Any standard XYZ tile server fits; its usage rules may require a descriptive
/// <see cref="userAgent"/>, which every request carries.
/// </summary>
public sealed class TileSource
{
    public const string DefaultTilesetId = "citywalk-demo";
    public const string DefaultUserAgent = "CityWalk/1.0 (desktop city-walk app)";
    public const string DefaultAttribution = "© CityWalk demo map";

    private static readonly string[] s_Subdomains = ["a", "b", "c"];

    public TileSource(string urlTemplate, string tilesetId = DefaultTilesetId, string attribution = DefaultAttribution,
        string userAgent = DefaultUserAgent, int minZoom = 0, int maxZoom = 19)
    {
        ArgumentNullException.ThrowIfNull(urlTemplate);
        ArgumentNullException.ThrowIfNull(attribution);
        ArgumentException.ThrowIfNullOrWhiteSpace(userAgent);
        TileStore.CheckTilesetId(tilesetId);
        CheckTemplate(urlTemplate);
        if (minZoom < 0 || maxZoom > CanonicalTileId.MaxZoom || minZoom > maxZoom)
        {
            throw new ArgumentOutOfRangeException(nameof(minZoom), $"Tile levels {minZoom}..{maxZoom} are not a range within 0..{CanonicalTileId.MaxZoom}.");
        }
        this.urlTemplate = urlTemplate;
        this.tilesetId = tilesetId;
        this.attribution = attribution;
        this.userAgent = userAgent;
        this.minZoom = minZoom;
        this.maxZoom = maxZoom;
    }

    public string urlTemplate { get; }

    public string tilesetId { get; }

    public string attribution { get; }

    public string userAgent { get; }

    /// <summary>The shallowest level the server has.</summary>
    public int minZoom { get; }

    /// <summary>The deepest level the server has; the map magnifies these tiles beyond it.</summary>
    public int maxZoom { get; }

    /// <summary>The URL of one tile.</summary>
    public string UrlOf(CanonicalTileId id)
    {
        if (!id.IsValid)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "There is no such tile in the XYZ scheme.");
        }
        return urlTemplate
            .Replace("{z}", id.Z.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{x}", id.X.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{y}", id.Y.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{s}", s_Subdomains[(id.X + id.Y) % s_Subdomains.Length], StringComparison.Ordinal);
    }

    /// <summary>Throws <see cref="ArgumentException"/> unless the template is an http(s) URL with {z}, {x} and {y}.</summary>
    public static void CheckTemplate(string urlTemplate)
    {
        ArgumentNullException.ThrowIfNull(urlTemplate);
        foreach (var part in new[] { "{z}", "{x}", "{y}" })
        {
            if (!urlTemplate.Contains(part, StringComparison.Ordinal))
            {
                throw new ArgumentException($"The tile URL template '{urlTemplate}' lacks {part}; it needs {{z}}, {{x}} and {{y}}.", nameof(urlTemplate));
            }
        }
        var sample = urlTemplate.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0").Replace("{s}", "a");
        if (!Uri.TryCreate(sample, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The tile URL template '{urlTemplate}' is not an http or https URL.", nameof(urlTemplate));
        }
    }
}
