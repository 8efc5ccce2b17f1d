using System.Globalization;

namespace CityWalk.RouteService.Content;

/// <summary>The pack-relative references of URL fields and how they become absolute URLs.</summary>
internal static class PackReferences
{
    public static bool TryParseLine(string reference, out int routeId)
    {
        routeId = 0;
        const string prefix = "lines/", suffix = ".js";
        if (!reference.StartsWith(prefix, StringComparison.Ordinal) || !reference.EndsWith(suffix, StringComparison.Ordinal))
            return false;
        var number = reference[prefix.Length..^suffix.Length];
        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out routeId) && routeId > 0;
    }

    /// <summary>A resolver that turns relative references into URLs under <paramref name="origin"/> (ending in "/").</summary>
    public static UrlResolver Absolute(string origin) => (value, _) =>
        value.StartsWith("files/", StringComparison.Ordinal)
        || value.StartsWith("lines/", StringComparison.Ordinal)
        || value.StartsWith("translations/", StringComparison.Ordinal)
            ? origin + EscapePath(value)
            : value;

    /// <summary>Escapes each path segment, so a file name with a blank still makes a valid URL.</summary>
    public static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
