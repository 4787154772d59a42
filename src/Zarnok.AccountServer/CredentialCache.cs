using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Zarnok.AccountServer;

/// <summary>
/// Remembers, for a short while, that an account's password was checked with the slow hash, so that the stream of
/// saves a logged-in game sends does not pay for one each time. Only a digest keyed by a random per-process key is
/// kept, never the password; a mismatch falls back to the slow check.
/// </summary>
public sealed class CredentialCache
{
    private readonly record struct Entry(byte[] digest, long expires);

    private readonly ConcurrentDictionary<long, Entry> entries = new();
    private readonly byte[] key = RandomNumberGenerator.GetBytes(32);
    private readonly long lifetimeTicks;
    private const int MaxEntries = 100_000;

    public CredentialCache(TimeSpan lifetime) => lifetimeTicks = lifetime.Ticks;

    public bool Matches(long accountId, string password)
    {
        if (!entries.TryGetValue(accountId, out var e))
        {
            return false;
        }
        if (e.expires < DateTime.UtcNow.Ticks)
        {
            entries.TryRemove(accountId, out _);
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(e.digest, Digest(accountId, password));
    }

    public void Remember(long accountId, string password)
    {
        if (lifetimeTicks <= 0)
        {
            return;
        }
        if (entries.Count >= MaxEntries)
        {
            var t = DateTime.UtcNow.Ticks;
            foreach (var (id, e) in entries)
            {
                if (e.expires < t)
                {
                    entries.TryRemove(id, out _);
                }
            }
            if (entries.Count >= MaxEntries)
            {
                entries.Clear();
            }
        }
        entries[accountId] = new Entry(Digest(accountId, password), DateTime.UtcNow.Ticks + lifetimeTicks);
    }

    public void Forget(long accountId) => entries.TryRemove(accountId, out _);

    private byte[] Digest(long accountId, string password)
    {
        var bytes = Encoding.UTF8.GetBytes(accountId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + password);
        return HMACSHA256.HashData(key, bytes);
    }
}
