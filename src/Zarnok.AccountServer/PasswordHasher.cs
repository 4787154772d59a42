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

    /// <summary>
    /// A fixed hash no password is known to match, at the given round count: checking a password against it
    /// costs what checking a real one costs.
    /// </summary>
    public static Hash Dummy(int iterations) => new(
        Encoding.ASCII.GetBytes("zarnok-dummy-slt"),
        Convert.FromHexString("5a61726e6f6b206e6f206163636f756e742068617320746869732068617368a5"),
        iterations);

    /// <summary>False for an account that cannot sign in (the release-information account).</summary>
    public static bool IsUsable(Hash stored) => stored.salt.Length > 0 && stored.hash.Length > 0 && stored.iterations > 0;

    public static bool Verify(string password, Hash stored)
    {
        if (!IsUsable(stored))
        {
            return false; // an account that cannot sign in (the release-information account)
        }
        var candidate = Derive(password, stored.salt, stored.iterations);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.hash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
