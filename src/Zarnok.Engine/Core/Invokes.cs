/*
 * Keeps a per-world table of timed method calls. Schedule resolves the name through MethodTable to
 * a compiled delegate and appends an entry; Run walks the table, firing entries whose time has
 * come and then rearming or killing them. Killed entries stay in place as dead slots, so indexes
 * hold while Run iterates, and Compact squeezes them out later. An owner's invokeCount rises and
 * falls with its live entries, which lets cancels and queries return early when it is zero.
 */
namespace Zarnok.Engine;

/// <summary>Named delayed and repeating calls on behaviours. Scheduling a name again replaces its pending call.</summary>
internal static class Invokes
{
    private struct Entry
    {
        public Behaviour owner;
        public string name;
        public Action<object> call;
        public float due;
        /// <summary>
        /// Seconds between repeats; zero or less makes the call fire once.
        /// </summary>
        public float repeat;
        public bool live;
    }

    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public Entry[] entries = new Entry[16];
        /// <summary>
        /// Slots used from the start of the array, dead ones included; liveCount leaves those out.
        /// </summary>
        public int count;
        public int liveCount;
        public bool running;
    }

    private static Entry[] entries { get => S.entries; set => S.entries = value; }
    private static int count { get => S.count; set => S.count = value; }
    private static int liveCount { get => S.liveCount; set => S.liveCount = value; }
    private static bool running { get => S.running; set => S.running = value; }

    public static int Count => liveCount;

    public static void Schedule(Behaviour owner, string name, float delay, float repeatRate)
    {
        if (owner.IsDestroyed)
        {
            return;
        }
        var m = MethodTable.Get(owner.GetType(), name);
        if (m?.noArg is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        // Cancelling first keeps at most one live entry per owner and name, and may leave a dead
        // slot for the compaction below to reclaim.
        Cancel(owner, name);
        if (count == entries.Length)
        {
            // Compacting moves entries, which would upset the indexes Run is walking, so during a
            // pass the table can only grow.
            if (!running)
            {
                Compact();
            }
            if (count == entries.Length)
            {
                // Uses the field itself, because a property cannot be passed by ref.
                Array.Resize(ref S.entries, count * 2);
            }
        }
        entries[count++] = new Entry
        {
            owner = owner,
            name = name,
            call = m.noArg,
            due = Time.time + MathF.Max(0f, delay),
            repeat = repeatRate,
            live = true,
        };
        liveCount++;
        owner.invokeCount++;
    }

    public static void Cancel(Behaviour owner, string name)
    {
        if (owner.invokeCount == 0)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.live && e.owner == owner && e.name == name)
            {
                Kill(ref e);
            }
        }
    }

    public static void CancelAll(Behaviour owner)
    {
        if (owner.invokeCount == 0)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.live && e.owner == owner)
            {
                Kill(ref e);
            }
        }
    }

    public static bool IsInvoking(Behaviour owner, string? name)
    {
        if (owner.invokeCount == 0)
        {
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.live && e.owner == owner && (name is null || e.name == name))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs every call that is due, once per frame after Update.</summary>
    public static void Run()
    {
        var now = Time.time;
        var s = S;
        var n = s.count; // calls scheduled while running wait for the next frame
        s.running = true;
        for (var i = 0; i < n; i++)
        {
            ref var e = ref s.entries[i]; // read again each time: a call may grow the table
            // The small tolerance keeps float rounding from pushing a call to the next frame.
            if (!e.live || now < e.due - 1e-6f)
            {
                continue;
            }
            // Copied out now because Kill clears these fields before the call is made.
            var owner = e.owner;
            var call = e.call;
            if (e.repeat > 0f)
            {
                // Rearmed before the call, so the method can cancel its own repeat. With repeat
                // 0.5 and due 1.0, a pass at 1.2 sets 1.5; a pass at 3.0 finds 1.5 already past
                // and sets 3.5.
                e.due += e.repeat;
                if (e.due <= now)
                {
                    e.due = now + e.repeat; // never a burst after a stall
                }
            }
            else
            {
                Kill(ref e);
            }
            try
            {
                call(owner);
            }
            catch (Exception ex)
            {
                // Logging instead of rethrowing lets the remaining entries run and the running
                // flag be cleared.
                Debug.LogException(ex);
            }
        }
        s.running = false;
        // Compacts once more than half the slots are dead: 4 live of 10 does it, 5 of 10 does not.
        if (s.liveCount * 2 < s.count)
        {
            Compact();
        }
    }

    /// <summary>
    /// Takes a live entry only, since a second kill would lower both counts again. The owner's
    /// count must drop before the owner reference is cleared.
    /// </summary>
    private static void Kill(ref Entry e)
    {
        e.live = false;
        e.owner.invokeCount--;
        e.owner = null!;
        e.call = null!;
        e.name = null!;
        liveCount--;
    }

    /// <summary>
    /// Slides live entries down in their existing order, so calls due in the same pass still fire
    /// in the order they were scheduled.
    /// </summary>
    private static void Compact()
    {
        var j = 0;
        for (var i = 0; i < count; i++)
        {
            if (entries[i].live)
            {
                entries[j++] = entries[i];
            }
        }
        // The tail still holds copies of moved entries, whose references would keep owners from
        // being collected.
        Array.Clear(entries, j, count - j);
        count = j;
    }
}
