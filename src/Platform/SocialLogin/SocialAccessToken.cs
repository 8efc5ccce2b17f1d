namespace CityWalk.Platform.SocialLogin;

/// <summary>The access token of a signed-in social account: whose it is and what it may read.</summary>
public sealed record SocialAccessToken(string UserId, IReadOnlyList<string> Permissions);
