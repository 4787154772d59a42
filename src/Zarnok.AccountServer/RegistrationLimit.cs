using System.Collections.Concurrent;

namespace Zarnok.AccountServer;

/// <summary>
/// How many accounts each network address may register in a fixed window. A place is taken before the slow hash,
/// so a burst of concurrent requests gets no more than the limit, and given back when no account came of it.
/// </summary>
public sealed class RegistrationLimit : IRegistrationLimit
{
    private sealed class Window
    {
        public long start;
        public int used;
    }

    private readonly ConcurrentDictionary<string, Window> byAddress = new(StringComparer.Ordinal);
    private readonly int max;
    private readonly long windowTicks;
    private readonly Func<long> now;
    private int sweepCounter;

    /// <param name="clock">UTC ticks; the system clock when not given.</param>
    public RegistrationLimit(int max, TimeSpan window, Func<long>? clock = null)
    {
        this.max = max;
        windowTicks = window.Ticks;
        now = clock ?? (() => DateTime.UtcNow.Ticks);
    }

    /// <summary>Takes a place for the address: null when taken, else how long until the window ends.</summary>
    public TimeSpan? TryTake(string address)
    {
        var t = now();
        if (Interlocked.Increment(ref sweepCounter) % 1024 == 0)
        {
            Sweep(t);
        }
        var w = byAddress.GetOrAdd(address, _ => new Window { start = t });
        lock (w)
        {
            if (t - w.start >= windowTicks)
            {
                w.start = t;
                w.used = 0;
            }
            if (w.used >= max)
            {
                return TimeSpan.FromTicks(w.start + windowTicks - t);
            }
            w.used++;
            return null;
        }
    }

    /// <summary>Whether the address has used up its places in the current window (takes none).</summary>
    public bool IsFull(string address)
    {
        if (!byAddress.TryGetValue(address, out var w))
        {
            return false;
        }
        lock (w)
        {
            return now() - w.start < windowTicks && w.used >= max;
        }
    }

    /// <summary>Gives back a place taken by <see cref="TryTake"/> when no account was made.</summary>
    public void GiveBack(string address)
    {
        if (byAddress.TryGetValue(address, out var w))
        {
            lock (w)
            {
                if (w.used > 0)
                {
                    w.used--;
                }
            }
        }
    }

    private void Sweep(long t)
    {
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
