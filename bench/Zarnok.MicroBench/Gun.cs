using System.Numerics;
using Zarnok;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>Fires a pooled shot every sixth frame; shots despawn themselves after half a second.</summary>
internal sealed class Gun : Behaviour
{
    public Prefab? prefab;

    protected override void Update()
    {
        if (Time.frameCount % 6 == 0)
        {
            PoolManager.Spawn(prefab!, transform.position, Quaternion.Identity, 0.5f, true, true);
        }
    }
}
