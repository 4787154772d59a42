using System.Collections.Concurrent;

namespace Zarnok.AccountServer;

/// <summary>
/// Counts failed sign-ins per login name and per network address in a fixed window; once either count reaches
/// its limit, sign-ins for that name or from that address are refused until the window ends.
/// </summary>
public sealed class LoginThrottle
{
    private sealed class Window
    {
        public long start;
        public int failures;
    }

    private readonly ConcurrentDictionary<string, Window> byLogin = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Window> byAddress = new(StringComparer.Ordinal);
    private readonly int maxPerLogin;
    private readonly int maxPerAddress;
    private readonly long windowTicks;
    private readonly Func<long> now;
    private int sweepCounter;

    public LoginThrottle(int maxPerLogin, int maxPerAddress, TimeSpan window, Func<long>? clock = null)
    {
        this.maxPerLogin = maxPerLogin;
        this.maxPerAddress = maxPerAddress;
        windowTicks = window.Ticks;
        now = clock ?? (() => DateTime.UtcNow.Ticks);
    }

    /// <summary>When the name or address is locked out: how long until it may try again.</summary>
    public TimeSpan? Blocked(string login, string address)
    {
        var t = now();
        var a = Remaining(byLogin, Key(login), maxPerLogin, t);
        var b = Remaining(byAddress, address, maxPerAddress, t);
        if (a is null && b is null)
        {
            return null;
        }
        return TimeSpan.FromTicks(Math.Max(a ?? 0, b ?? 0));
    }

    public void Failed(string login, string address)
    {
        var t = now();
        Add(byLogin, Key(login), t);
        Add(byAddress, address, t);
        if (Interlocked.Increment(ref sweepCounter) % 1024 == 0)
        {
            Sweep(t);
        }
    }

    /// <summary>A correct password clears the name's count; the address keeps its count for the window.</summary>
    public void Succeeded(string login) => byLogin.TryRemove(Key(login), out _);

    public void Forget(string login) => byLogin.TryRemove(Key(login), out _);

    private static string Key(string login) => login.ToLowerInvariant();

    private long? Remaining(ConcurrentDictionary<string, Window> map, string key, int max, long t)
    {
        if (!map.TryGetValue(key, out var w))
        {
            return null;
        }
        lock (w)
        {
            if (t - w.start >= windowTicks || w.failures < max)
            {
                return null;
            }
            return w.start + windowTicks - t;
        }
    }

    private void Add(ConcurrentDictionary<string, Window> map, string key, long t)
    {
        var w = map.GetOrAdd(key, _ => new Window { start = t });
        lock (w)
        {
            if (t - w.start >= windowTicks)
            {
                w.start = t;
                w.failures = 0;
            }
            w.failures++;
        }
    }

    private void Sweep(long t)
    {
        foreach (var map in new[] { byLogin, byAddress })
        {
            foreach (var (key, w) in map)
            {
                if (t - w.start >= windowTicks)
                {
                    map.TryRemove(key, out _);
                }
            }
        }
    }
}
