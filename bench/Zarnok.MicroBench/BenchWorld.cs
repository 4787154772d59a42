using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>The one world of a benchmark process, as the game runs it: its statics are reached without a thread-local look-up.</summary>
public static class BenchWorld
{
    private static bool running;

    /// <summary>Makes the process run one world (once: a process may run several benchmarks), then starts the engine afresh.</summary>
    public static void Fresh()
    {
        if (!running)
        {
            World.RunAlone("bench");
            running = true;
        }
        EngineLoop.Reset();
        Time.UseManualClock();
        Debug.echoToConsole = false;
    }
}
