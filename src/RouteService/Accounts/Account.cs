namespace CityWalk.RouteService.Accounts;

/// <summary>An account as the service answers it (never with its password).</summary>
public sealed record Account(int UserId, string Email, string Username, string Role, string Score, bool Facebook);
