namespace CityWalk.RouteService.Accounts;

/// <summary>A password-reset mail as the service would send it: the address and the reset link.</summary>
public sealed record ResetMail(string To, string Link, DateTimeOffset SentAt);
