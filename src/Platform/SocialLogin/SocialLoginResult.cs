namespace CityWalk.Platform.SocialLogin;

/// <summary>
/// How a sign-in ended: with an access token, cancelled by the visitor, or with an error text.
/// Exactly one of the three holds.
/// </summary>
public sealed record SocialLoginResult(SocialAccessToken? AccessToken, bool Cancelled, string? Error)
{
    public static SocialLoginResult SignedIn(SocialAccessToken token) => new(token, false, null);

    public static SocialLoginResult Cancel() => new(null, true, null);

    public static SocialLoginResult Failed(string error) => new(null, false, error);
}
