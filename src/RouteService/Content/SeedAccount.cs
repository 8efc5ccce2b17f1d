namespace CityWalk.RouteService.Content;

/// <summary>An account of the pack's accounts seed; its password comes from the settings.</summary>
public sealed record SeedAccount(int UserId, string Email, string Username, string Role, string Score, bool Facebook);
