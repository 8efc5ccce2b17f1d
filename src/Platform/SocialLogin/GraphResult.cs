namespace CityWalk.Platform.SocialLogin;

/// <summary>A Graph API answer: the fields asked for as a JSON object, or an error text.</summary>
public sealed record GraphResult(string? Error, string RawResult, IReadOnlyDictionary<string, string> ResultDictionary);
