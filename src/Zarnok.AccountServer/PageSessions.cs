using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Zarnok.AccountServer;

/// <summary>Account-page sessions held in memory: a random cookie token, a form token, and who signed in.</summary>
public sealed class PageSessions : IPageSessions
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

        /// <summary>The account whose list holds this session (0: none).</summary>
        internal long listedUnder;

        public bool signedIn => accountId > 0;
    }

    public const string CookieName = "zarnok_account_session";
    private const int MaxSessions = 20_000;

    private readonly ConcurrentDictionary<string, Session> sessions = new(StringComparer.Ordinal);
    private readonly long lifetimeTicks;

    public const int DefaultMaxPerAccount = 10;

    private readonly int maxPerAccount;

    /// <summary>Each account's signed-in sessions, oldest first (guarded by itself).</summary>
    private readonly Dictionary<long, List<Session>> byAccount = new();

    public PageSessions(TimeSpan lifetime, int maxPerAccount = DefaultMaxPerAccount)
    {
        lifetimeTicks = lifetime.Ticks;
        this.maxPerAccount = Math.Max(1, maxPerAccount);
    }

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
            Remove(s);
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
        Remove(old);
        var s = Create();
        s.accountId = old.accountId;
        s.login = old.login;
        s.email = old.email;
        s.notice = old.notice;
        if (s.signedIn)
        {
            List(s);
        }
        return s;
    }

    public void End(Session s) => Remove(s);

    /// <summary>The session object is the one held: a change to it is kept already.</summary>
    public void Save(Session s)
    {
    }

    /// <summary>Ends every session of an account (after it was deleted).</summary>
    public void EndAll(long accountId)
    {
        foreach (var (_, s) in sessions)
        {
            if (s.accountId == accountId)
            {
                Remove(s);
            }
        }
    }

    /// <summary>
    /// Puts a signed-in session on its account's list; past the cap the account's own oldest sessions end, so
    /// one account signing in over and over cannot crowd out anyone else's.
    /// </summary>
    private void List(Session s)
    {
        List<Session>? evicted = null;
        lock (byAccount)
        {
            if (!byAccount.TryGetValue(s.accountId, out var list))
            {
                byAccount[s.accountId] = list = new List<Session>(2);
            }
            list.Add(s);
            s.listedUnder = s.accountId;
            while (list.Count > maxPerAccount)
            {
                var oldest = list[0];
                list.RemoveAt(0);
                oldest.listedUnder = 0;
                (evicted ??= new()).Add(oldest);
            }
        }
        if (evicted is not null)
        {
            foreach (var old in evicted)
            {
                sessions.TryRemove(new KeyValuePair<string, Session>(old.id, old));
            }
        }
    }

    private void Remove(Session s)
    {
        sessions.TryRemove(new KeyValuePair<string, Session>(s.id, s));
        lock (byAccount)
        {
            if (s.listedUnder != 0 && byAccount.TryGetValue(s.listedUnder, out var list))
            {
                list.Remove(s);
                if (list.Count == 0)
                {
                    byAccount.Remove(s.listedUnder);
                }
            }
            s.listedUnder = 0;
        }
    }

    public static bool TokenMatches(Session s, string? token) =>
        token is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(s.formToken), System.Text.Encoding.ASCII.GetBytes(token));

    private void Sweep()
    {
        var now = DateTime.UtcNow.Ticks;
        foreach (var (_, s) in sessions)
        {
            if (s.expires < now)
            {
                Remove(s);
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

    internal static string Token() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
