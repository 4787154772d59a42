using System.Diagnostics;

namespace Zarnok.Engine;

/// <summary>
/// Where a world's frames spend their time, when the frame loop is asked to measure (<see cref="EngineLoop.profile"/>):
/// the behaviours' callbacks, invokes and routines, and each module by name, in stopwatch ticks summed over frames.
/// </summary>
public sealed class FrameProfile
{
    public long fixedUpdate;
    public long update;
    public long lateUpdate;
    public long routines;
    public long total;
    public int frames;

    /// <summary>Module name to ticks spent in its fixed steps and frame updates.</summary>
    public readonly Dictionary<string, long> modules = new(StringComparer.Ordinal);

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void AddModule(IEngineModule module, long ticks)
    {
        var name = module.GetType().Name;
        modules[name] = modules.GetValueOrDefault(name) + ticks;
    }

    public void Clear()
    {
        fixedUpdate = update = lateUpdate = routines = total = 0;
        frames = 0;
        modules.Clear();
    }
}
