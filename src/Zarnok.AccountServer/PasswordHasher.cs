using System.Security.Cryptography;
using System.Text;

namespace Zarnok.AccountServer;

/// <summary>Salted PBKDF2-SHA256 password hashes, compared in constant time.</summary>
public static class PasswordHasher
{
    /// <summary>Current guidance for PBKDF2-HMAC-SHA256.</summary>
    public const int DefaultIterations = 600_000;

    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    public readonly record struct Hash(byte[] salt, byte[] hash, int iterations);

    public static Hash Create(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new Hash(salt, Derive(password, salt, iterations), iterations);
    }

    public static bool Verify(string password, Hash stored)
    {
        if (stored.salt.Length == 0 || stored.hash.Length == 0 || stored.iterations <= 0)
        {
            return false; // an account that cannot sign in (the release-information account)
        }
        var candidate = Derive(password, stored.salt, stored.iterations);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.hash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
