using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>Receives the pool's spawn messages and a "Hit" message, as pooled game objects do.</summary>
internal sealed class SpawnHandler : Behaviour
{
    public int spawns;

    public void OnSpawn() => spawns++;

    public void OnDespawn() => spawns--;

    public void Hit(int damage) => spawns += damage;
}
