namespace CityWalk.Engine.Net;

/// <summary>The error texts a request reports; callers compare against some of them verbatim.</summary>
public static class WebRequestErrors
{
    public const string Aborted = "Request aborted";
    public const string Timeout = "Request timeout";
    public const string NoNetwork = "No network";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string ConnectionClosed = "Connection closed before the transfer completed";
}
