using System.Diagnostics;

namespace Zarnok.Engine;

/// <summary>
/// Where a world's frames spend their time, when the frame loop is asked to measure (<see cref="EngineLoop.profile"/>):
/// the behaviours' callbacks, invokes and routines, and each module by name, in stopwatch ticks summed over frames,
/// and the bytes each of them allocated on the loop's thread.
/// </summary>
public sealed class FrameProfile
{
    public long fixedUpdate;
    public long update;
    public long lateUpdate;
    public long routines;
    public long total;
    public int frames;

    // Bytes allocated on the loop's thread, by the same parts.
    public long fixedUpdateBytes;
    public long updateBytes;
    public long lateUpdateBytes;
    public long routineBytes;
    public long totalBytes;

    /// <summary>Module name to ticks spent in its fixed steps and frame updates.</summary>
    public readonly Dictionary<string, long> modules = new(StringComparer.Ordinal);

    /// <summary>Module name to bytes allocated in its fixed steps and frame updates.</summary>
    public readonly Dictionary<string, long> moduleBytes = new(StringComparer.Ordinal);

    internal static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Also time each behaviour type's FixedUpdate, Update and LateUpdate (costs a little per call).</summary>
    public bool byBehaviour;

    /// <summary>With <see cref="byBehaviour"/>: ticks, bytes and calls per behaviour type and callback.</summary>
    public readonly Dictionary<(Type type, string callback), (long ticks, long bytes, long calls)> behaviours = new();

    internal void AddBehaviour(Type type, string callback, long ticks, long bytes)
    {
        var key = (type, callback);
        var old = behaviours.GetValueOrDefault(key);
        behaviours[key] = (old.ticks + ticks, old.bytes + bytes, old.calls + 1);
    }

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void AddModule(IEngineModule module, long ticks, long bytes)
    {
        var name = module.GetType().Name;
        modules[name] = modules.GetValueOrDefault(name) + ticks;
        moduleBytes[name] = moduleBytes.GetValueOrDefault(name) + bytes;
    }

    public void Clear()
    {
        fixedUpdate = update = lateUpdate = routines = total = 0;
        fixedUpdateBytes = updateBytes = lateUpdateBytes = routineBytes = totalBytes = 0;
        frames = 0;
        modules.Clear();
        moduleBytes.Clear();
        behaviours.Clear();
    }
}
