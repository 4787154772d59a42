using System.Collections.Concurrent;

namespace Zarnok.AccountServer;

/// <summary>
/// Counts failed sign-ins per (login name, network address) pair and per network address in a fixed window; once
/// a count reaches its limit, sign-ins for that name from that address (or anything from that address) are
/// refused until the window ends. A name is never locked as such, so failures made elsewhere cannot lock its
/// owner out: an address that has not failed keeps signing in.
/// </summary>
public sealed class LoginThrottle : ILoginThrottle
{
    private sealed class Window
    {
        public long start;
        public int failures;
    }

    /// <summary>The windows of one login name, one per address it failed from.</summary>
    private sealed class LoginEntry
    {
        public readonly Dictionary<string, Window> byAddress = new(StringComparer.Ordinal);
        public bool removed;
    }

    private readonly ConcurrentDictionary<string, LoginEntry> byLogin = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Window> byAddress = new(StringComparer.Ordinal);
    private readonly int maxPerLogin;
    private readonly int maxPerAddress;
    private readonly long windowTicks;
    private readonly Func<long> now;
    private int sweepCounter;

    /// <param name="maxPerLogin">Failures allowed for one login name from one address.</param>
    /// <param name="maxPerAddress">Failures allowed from one address, whatever the names.</param>
    /// <param name="clock">UTC ticks; the system clock when not given.</param>
    public LoginThrottle(int maxPerLogin, int maxPerAddress, TimeSpan window, Func<long>? clock = null)
    {
        this.maxPerLogin = maxPerLogin;
        this.maxPerAddress = maxPerAddress;
        windowTicks = window.Ticks;
        now = clock ?? (() => DateTime.UtcNow.Ticks);
    }

    /// <summary>When the name is locked for this address, or the address is: how long until it may try again.</summary>
    public TimeSpan? Blocked(string login, string address)
    {
        var a = LoginBlocked(login, address);
        var b = AddressBlocked(address);
        if (a is null && b is null)
        {
            return null;
        }
        return a > b || b is null ? a : b;
    }

    /// <summary>When the name has failed too often from this address: how long until it may try again from there.</summary>
    public TimeSpan? LoginBlocked(string login, string address)
    {
        // Every save of a signed-in game asks: nothing failed anywhere is the usual answer, and the cheapest.
        if (byLogin.IsEmpty || !byLogin.TryGetValue(Key(login), out var entry))
        {
            return null;
        }
        lock (entry)
        {
            return entry.byAddress.TryGetValue(address, out var w) && Remaining(w, maxPerLogin, now()) is { } ticks ? TimeSpan.FromTicks(ticks) : null;
        }
    }

    /// <summary>When the address has failed too often, whatever the names: how long until it may try again.</summary>
    public TimeSpan? AddressBlocked(string address)
    {
        if (!byAddress.TryGetValue(address, out var w))
        {
            return null;
        }
        lock (w)
        {
            return Remaining(w, maxPerAddress, now()) is { } ticks ? TimeSpan.FromTicks(ticks) : null;
        }
    }

    public void Failed(string login, string address)
    {
        var t = now();
        var key = Key(login);
        while (true)
        {
            var entry = byLogin.GetOrAdd(key, _ => new LoginEntry());
            lock (entry)
            {
                if (entry.removed)
                {
                    continue; // cleared meanwhile: count in its successor
                }
                if (!entry.byAddress.TryGetValue(address, out var w))
                {
                    entry.byAddress[address] = w = new Window { start = t };
                }
                Add(w, t);
                break;
            }
        }
        var aw = byAddress.GetOrAdd(address, _ => new Window { start = t });
        lock (aw)
        {
            Add(aw, t);
        }
        if (Interlocked.Increment(ref sweepCounter) % 1024 == 0)
        {
            Sweep(t);
        }
    }

    /// <summary>
    /// A correct password clears the name's count for this address only: a success from one address says nothing
    /// about guesses made from another. The address keeps its own count for the window.
    /// </summary>
    public void Succeeded(string login, string address)
    {
        if (byLogin.IsEmpty || !byLogin.TryGetValue(Key(login), out var entry))
        {
            return;
        }
        lock (entry)
        {
            if (entry.byAddress.Remove(address) && entry.byAddress.Count == 0
                && byLogin.TryRemove(new KeyValuePair<string, LoginEntry>(Key(login), entry)))
            {
                entry.removed = true;
            }
        }
    }

    public void Forget(string login)
    {
        if (byLogin.TryRemove(Key(login), out var entry))
        {
            lock (entry)
            {
                entry.removed = true;
            }
        }
    }

    private static string Key(string login) => login.ToLowerInvariant();

    private long? Remaining(Window w, int max, long t)
    {
        if (t - w.start >= windowTicks || w.failures < max)
        {
            return null;
        }
        return w.start + windowTicks - t;
    }

    private void Add(Window w, long t)
    {
        if (t - w.start >= windowTicks)
        {
            w.start = t;
            w.failures = 0;
        }
        w.failures++;
    }

    private void Sweep(long t)
    {
        foreach (var (key, entry) in byLogin)
        {
            lock (entry)
            {
                foreach (var (address, w) in entry.byAddress)
                {
                    if (t - w.start >= windowTicks)
                    {
                        entry.byAddress.Remove(address);
                    }
                }
                if (entry.byAddress.Count == 0 && byLogin.TryRemove(new KeyValuePair<string, LoginEntry>(key, entry)))
                {
                    entry.removed = true;
                }
            }
        }
        foreach (var (address, w) in byAddress)
        {
            bool expired;
            lock (w)
            {
                expired = t - w.start >= windowTicks;
            }
            if (expired)
            {
                byAddress.TryRemove(new KeyValuePair<string, Window>(address, w));
            }
        }
    }
}
