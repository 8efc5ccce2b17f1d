namespace CityWalk.Platform.SocialLogin;

/// <summary>The account the simulated social-login SDK signs in as (a setting of the run).</summary>
public sealed record SocialIdentity(string id, string name, string email);
