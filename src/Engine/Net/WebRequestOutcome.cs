namespace CityWalk.Engine.Net;

/// <summary>What a transfer produced, handed from the pool thread to the main thread in one piece.</summary>
internal sealed record WebRequestOutcome(
    WebRequestResult Result,
    string? Error,
    long ResponseCode,
    IReadOnlyDictionary<string, string>? ResponseHeaders);
