/// <summary>URLs that come from answers: only absolute http(s) URLs are ever requested.</summary>
internal static class RouteUris
{
    public static bool TryCreate(string text, out Uri uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }
}
