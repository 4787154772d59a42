using Zarnok.Engine;

namespace Zarnok;

/// <summary>A pending delayed despawn.</summary>
public sealed class PoolTimeObject
{
    public GameObject? instance;
    public float time;
}
