namespace CityWalk.RouteService.Faults;

/// <summary>Thrown into the answering code when an injected fault has dropped the connection.</summary>
internal sealed class ConnectionDroppedException : IOException
{
    public ConnectionDroppedException()
        : base("The connection was dropped by an injected fault.")
    {
    }
}
