namespace CityWalk.RouteService.Accounts;

/// <summary>A stored password: salt, derived key and the PBKDF2 iteration count used.</summary>
internal sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations);
