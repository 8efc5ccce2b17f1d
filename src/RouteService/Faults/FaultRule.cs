namespace CityWalk.RouteService.Faults;

/// <summary>
/// A fault for requests whose path starts with <see cref="PathPrefix"/>: a delay before the answer,
/// a fixed status code instead of it, or the connection dropped after some bytes of the body.
/// </summary>
public sealed class FaultRule
{
    public string PathPrefix { get; set; } = "/";

    public int DelayMilliseconds { get; set; }

    /// <summary>When set, answer this status with an empty JSON body instead of the real answer.</summary>
    public int? StatusCode { get; set; }

    /// <summary>When set, abort the connection once this many body bytes were sent.</summary>
    public long? DropAfterBytes { get; set; }
}
