using Zarnok.Engine;

namespace Zarnok;

/// <summary>Fills the room with bots during the last seconds of the wait (master client). Spawning comes with online play.</summary>
public class BotSpawner : Behaviour
{
    public bool spawning { get; private set; }

    /// <summary>Cancels the repeating "SpawnBot" call; the match stops it once the clock reaches 0.</summary>
    public void StopSpawning()
    {
        spawning = false;
        CancelInvoke("SpawnBot");
    }
}
