using System.Runtime.CompilerServices;

namespace Zarnok.Engine;

/// <summary>
/// One running engine: its frame loop, scenes and objects, physics, time, input, audio, render lists, pools and
/// room client binding all live here. The static API (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="Physics"/>, <see cref="Input"/>, ...) reads the current world of the calling thread, so several
/// worlds run side by side on separate threads (parallel tests, several game clients in one process, several
/// headless matches). A thread that never entered a world gets one of its own on first use. A process that runs
/// one world only (the desktop game, a benchmark) says so with <see cref="RunAlone"/>: every thread then uses
/// that world, and reaching it costs no thread-local look-up.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? threadWorld;
    private static World? alone;
    private static int slotCount;
    private static readonly List<bool> survivesReset = new();

    private object?[] slots = new object?[Math.Max(Volatile.Read(ref slotCount), 16)];

    public World(string name = "world") => this.name = name;

    /// <summary>The frame clock's values (see <see cref="Time"/>).</summary>
    internal readonly Time.State time = new();

    /// <summary>Counts layer changes of this world's objects (caches of "which layers are where" start again when it moves).</summary>
    internal int layerChanges;

    public string name { get; }

    /// <summary>The world of the calling thread (a fresh one if the thread has none yet).</summary>
    public static World current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => alone ?? threadWorld ?? WorldForThread();
    }

    /// <summary>
    /// Makes a world the only one of this process, current on every thread from now on (as the engine's
    /// statics were before worlds): the host of a single game calls it first thing.
    /// </summary>
    public static World RunAlone(string name = "game")
    {
        lock (survivesReset)
        {
            if (alone is not null)
            {
                throw new InvalidOperationException($"this process already runs the world '{alone.name}' alone");
            }
            alone = threadWorld ?? new World(name);
            threadWorld = alone;
            Time.aloneState = alone.time;
            return alone;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World WorldForThread() => threadWorld = new World("thread " + Environment.CurrentManagedThreadId);

    /// <summary>Makes this the calling thread's world until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        RefuseIfAlone();
        var previous = threadWorld;
        threadWorld = this;
        return new Scope(previous);
    }

    /// <summary>Makes this the calling thread's world for good (the desktop host's main thread, a test's thread).</summary>
    public void MakeCurrent()
    {
        RefuseIfAlone();
        threadWorld = this;
    }

    private void RefuseIfAlone()
    {
        if (alone is not null && alone != this)
        {
            throw new InvalidOperationException($"this process runs the world '{alone.name}' alone; '{name}' cannot be entered");
        }
    }

    /// <summary>Runs <paramref name="action"/> with this world current, then restores the caller's.</summary>
    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    /// <summary>Runs <paramref name="read"/> with this world current and returns what it gave.</summary>
    public T Run<T>(Func<T> read)
    {
        using var _ = Enter();
        return read();
    }

    /// <summary>Drops every piece of state that does not survive a reset; it is made fresh on next use.</summary>
    internal void ClearSlots()
    {
        time.Clear();
        for (var i = 0; i < slots.Length; i++)
        {
            if (i >= survivesReset.Count || !SurvivesReset(i))
            {
                slots[i] = null;
            }
        }
    }

    private static bool SurvivesReset(int index)
    {
        lock (survivesReset)
        {
            return survivesReset[index];
        }
    }

    internal static int AllocateSlot(bool keepOnReset)
    {
        lock (survivesReset)
        {
            survivesReset.Add(keepOnReset);
            return slotCount++;
        }
    }

    internal T GetOrCreate<T>(int index, Func<T> create) where T : class
    {
        if (index >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        }
        if (slots[index] is T existing)
        {
            return existing;
        }
        var made = create();
        slots[index] = made;
        return made;
    }

    internal T? Peek<T>(int index) where T : class => index < slots.Length ? slots[index] as T : null;

    internal object?[] rawSlots
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => slots;
    }

    public override string ToString() => name;

    /// <summary>Restores the thread's previous world.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;

        internal Scope(World? previous) => this.previous = previous;

        public void Dispose() => threadWorld = previous;
    }
}

/// <summary>
/// A piece of state kept once per <see cref="World"/>, made on first use in each world. Statics that the
/// engine and the game hold per running game go through one of these, so worlds never see each other's.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly int index;
    private readonly Func<T> create;

    /// <param name="create">Makes the state for a world that has none yet.</param>
    /// <param name="keepOnReset">Whether <see cref="EngineLoop.Reset"/> keeps it (settings of the platform, not game state).</param>
    public WorldLocal(Func<T> create, bool keepOnReset = false)
    {
        this.create = create;
        index = World.AllocateSlot(keepOnReset);
    }

    /// <summary>This state in the calling thread's world.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var slots = World.current.rawSlots;
            // Only this instance writes its slot, always with a T: no type check needed on the hot path.
            if ((uint)index < (uint)slots.Length && slots[index] is { } v)
            {
                return Unsafe.As<T>(v);
            }
            return Create();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Create() => World.current.GetOrCreate(index, create);

    /// <summary>This state in <paramref name="world"/>.</summary>
    public T In(World world) => world.GetOrCreate(index, create);

    /// <summary>This state in the current world if it was ever made there, else null.</summary>
    public T? Existing => World.current.Peek<T>(index);
}
