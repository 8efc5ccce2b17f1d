/*
 * Derives a key from a password and a fresh random salt, and checks a later attempt by deriving
 * again with the stored salt and count, so both paths must share Derive.
 */
using System.Security.Cryptography;
using System.Text;

namespace CityWalk.RouteService.Accounts;

/// <summary>Salted PBKDF2-SHA256 password hashes; the iteration count is stored with each hash.</summary>
internal static class PasswordHasher
{
    public const int MinimumIterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static PasswordHash Hash(string password, int iterations)
    {
        // A smaller request is raised, so 1,000 becomes 100,000; the raised count is the one
        // stored, because Verify must repeat it exactly.
        iterations = Math.Max(iterations, MinimumIterations);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    public static bool Verify(string password, PasswordHash stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations), stored.Hash);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
