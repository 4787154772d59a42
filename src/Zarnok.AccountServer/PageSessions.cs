using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Zarnok.AccountServer;

/// <summary>Account-page sessions held in memory: a random cookie token, a form token, and who signed in.</summary>
public sealed class PageSessions
{
    public sealed class Session
    {
        public required string id;
        public required string formToken;
        public long accountId;
        public string? login;
        public string? email;
        public string? notice;
        public long expires;

        public bool signedIn => accountId > 0;
    }

    public const string CookieName = "zarnok_account_session";
    private const int MaxSessions = 20_000;

    private readonly ConcurrentDictionary<string, Session> sessions = new(StringComparer.Ordinal);
    private readonly long lifetimeTicks;

    public PageSessions(TimeSpan lifetime) => lifetimeTicks = lifetime.Ticks;

    public int Count => sessions.Count;

    public Session? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !sessions.TryGetValue(id, out var s))
        {
            return null;
        }
        var now = DateTime.UtcNow.Ticks;
        if (s.expires < now)
        {
            sessions.TryRemove(id, out _);
            return null;
        }
        s.expires = now + lifetimeTicks;
        return s;
    }

    public Session Create()
    {
        if (sessions.Count >= MaxSessions)
        {
            Sweep();
        }
        var s = new Session { id = Token(), formToken = Token(), expires = DateTime.UtcNow.Ticks + lifetimeTicks };
        sessions[s.id] = s;
        return s;
    }

    /// <summary>A new identity for the session after sign-in, so a token planted before it is worth nothing.</summary>
    public Session Renew(Session old)
    {
        sessions.TryRemove(old.id, out _);
        var s = Create();
        s.accountId = old.accountId;
        s.login = old.login;
        s.email = old.email;
        s.notice = old.notice;
        return s;
    }

    public void End(Session s) => sessions.TryRemove(s.id, out _);

    /// <summary>Ends every session of an account (after it was deleted).</summary>
    public void EndAll(long accountId)
    {
        foreach (var (id, s) in sessions)
        {
            if (s.accountId == accountId)
            {
                sessions.TryRemove(id, out _);
            }
        }
    }

    public static bool TokenMatches(Session s, string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(s.formToken), System.Text.Encoding.ASCII.GetBytes(token));

    private void Sweep()
    {
        var now = DateTime.UtcNow.Ticks;
        foreach (var (id, s) in sessions)
        {
            if (s.expires < now)
            {
                sessions.TryRemove(id, out _);
            }
        }
        if (sessions.Count < MaxSessions)
        {
            return;
        }
        // Still full: drop the signed-out ones first; they hold nothing but a form token.
        foreach (var (id, s) in sessions)
        {
            if (!s.signedIn)
            {
                sessions.TryRemove(id, out _);
            }
        }
    }

    private static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
