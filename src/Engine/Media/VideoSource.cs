namespace CityWalk.Engine.Media;

/// <summary>Turns a video player's url into what ffmpeg is given.</summary>
internal static class VideoSource
{
    // ffmpeg gets the source as one argument; only plain files and web URLs are accepted so that a
    // value from content cannot name a device, another protocol or look like an option.
    public static bool TryResolve(string url, out string source, out string error)
    {
        source = "";
        if (url.Length == 0)
        {
            error = "VideoPlayer has no url";
            return false;
        }
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && url.Contains("://", StringComparison.Ordinal))
        {
            if (uri.Scheme is "http" or "https")
            {
                source = uri.AbsoluteUri;
                error = "";
                return true;
            }
            if (!uri.IsFile)
            {
                error = $"Video {url} uses an unsupported scheme '{uri.Scheme}'";
                return false;
            }
            source = uri.LocalPath;
        }
        else
        {
            source = System.IO.Path.GetFullPath(url);
        }
        if (!File.Exists(source))
        {
            error = $"Video file {source} does not exist";
            return false;
        }
        error = "";
        return true;
    }
}
