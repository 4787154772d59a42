/*
 * Checks that a pool keeps its books straight when things happen at awkward moments: a despawn
 * pending while the pool is switched off, a spawn from within a despawn callback, an instance
 * destroyed from outside, a pool destroyed but still registered. The tests share one template and
 * mostly get their pool from MakePool, then drive time through EngineLoop. The rule behind them is
 * that an instance is in either the active or the inactive list, never in both, and that a
 * destroyed one is in neither.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>Pools driven from inside their own callbacks and around their own deactivation or destruction.</summary>
public class PoolEdgeTests : EngineTest
{
    private readonly Prefab shot = new("Shot", root => root.AddComponent<PoolTests.SpawnCounter>());

    /// <summary>
    /// Creates a pool without a limit. The default of one preloaded instance means that the first
    /// spawn takes a parked one.
    /// </summary>
    private Pool MakePool(int preLoad = 1)
    {
        PoolManager.CreatePool(shot, preLoad, false, 0);
        return PoolManager.Pools[shot];
    }

    [Fact]
    public void DelayedDespawnSurvivesThePoolBeingDeactivatedAndReactivated()
    {
        var pool = MakePool();
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(x, 1f);
        EngineLoop.Run(0.3f, 0.1f);
        pool.gameObject.SetActive(false);
        EngineLoop.Run(0.3f, 0.1f);
        pool.gameObject.SetActive(true);
        // The pool is active for only 0.3 + 0.6 = 0.9 s, less than the delay of 1 s. The despawn
        // still falls due because the 0.3 s spent inactive count as well, which makes 1.2 s.
        EngineLoop.Run(0.6f, 0.1f);
        Assert.False(x.activeSelf);
        Assert.Empty(pool.active);
        Assert.Equal(new[] { x }, pool.inactive);
    }

    [Fact]
    public void DelayedDespawnOnAnInactivePoolWaitsForItWithoutAnError()
    {
        var pool = MakePool();
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.gameObject.SetActive(false);
        // Asked for while the pool is inactive, so the deadline has to be remembered and carried
        // out once the pool is active again.
        pool.Despawn(x, 0.5f);
        pool.gameObject.SetActive(true);
        EngineLoop.Run(0.7f, 0.1f);
        Assert.Empty(pool.active);
    }

    [Fact]
    public void DespawnedAndRespawnedInstanceIsNotCutShortByItsOldDeadline()
    {
        var pool = MakePool();
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(x, 1f);
        EngineLoop.Run(0.5f, 0.1f);
        pool.Despawn(x);
        Assert.Same(x, pool.Spawn(Vector3.Zero, Quaternion.Identity)); // the only parked one, reused at once
        // Time now stands at 1.5 s, past the old deadline of 1 s. That deadline belonged to the
        // earlier use of the instance and must have been dropped by the manual despawn.
        EngineLoop.Run(1f, 0.1f);
        Assert.True(x.activeSelf);
        Assert.Equal(new[] { x }, pool.active);
    }

    [Fact]
    public void SpawningFromInsideOnDespawnKeepsEveryInstanceInOneList()
    {
        var pool = MakePool(preLoad: 0);
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        GameObject? y = null;
        // The callback runs while x is on its way out. The ??= limits it to a single spawn, which
        // must build a new object, since x is not parked yet and may not be handed out.
        x.GetComponent<PoolTests.SpawnCounter>()!.onDespawn = () => y ??= pool.Spawn(Vector3.One, Quaternion.Identity);
        pool.Despawn(x);
        Assert.NotNull(y);
        Assert.NotSame(x, y);
        Assert.False(x.activeSelf);
        Assert.True(y!.activeSelf);
        Assert.Equal(new[] { y }, pool.active);
        Assert.Equal(new[] { x }, pool.inactive);
    }

    [Fact]
    public void TimedDespawnOfTheNullFromAFullPoolLeavesTheOtherDeadlinesRunning()
    {
        // A limit of one instance makes the second spawn below return null.
        PoolManager.CreatePool(shot, 0, true, 1);
        var pool = PoolManager.Pools[shot];
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(x, 0.5f);
        // Passing that null on with a delay must neither throw nor disturb the deadline already
        // set for x.
        pool.Despawn(pool.Spawn(Vector3.Zero, Quaternion.Identity)!, 0.5f); // full: the spawn gave null
        EngineLoop.Run(0.7f, 0.1f);
        Assert.False(x.activeSelf);
        Assert.Empty(pool.active);
    }

    [Fact]
    public void PoolCreatedWhileASceneIsBuildingRegistersOnce()
    {
        // The pool is created from within the scene's build callback. Exactly two parked instances
        // and a live pool show that it was neither preloaded twice nor removed as its own
        // duplicate.
        SceneManager.RegisterScene("Range", _ => PoolManager.CreatePool(shot, 2, false, 0));
        SceneManager.LoadScene("Range");
        var pool = PoolManager.Pools[shot];
        Assert.Equal(2, pool.inactive.Count);
        Assert.False(pool.IsDestroyed);
    }

    /// <summary>
    /// What is done with the pool after its only active instance has died together with its holder.
    /// </summary>
    public enum Recall
    {
        SpawnAgain,       // the limit must not count the dead one
        DeactivatePool,   // a dead one must not be parked
    }

    [Theory]
    [InlineData(Recall.SpawnAgain)]
    [InlineData(Recall.DeactivatePool)]
    public void InstanceDestroyedWithWhatItWasAttachedToIsNeverHandedOutAgain(Recall how)
    {
        PoolManager.CreatePool(shot, 0, true, 1);
        var pool = PoolManager.Pools[shot];
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        var holder = new GameObject("player");
        x.transform.SetParent(holder.transform); // an effect stuck to a player
        EngineObject.Destroy(holder);
        // Destruction takes effect at the end of the frame, so one frame has to pass before x
        // counts as destroyed.
        Frames(1);
        Assert.True(x.IsDestroyed);
        if (how == Recall.DeactivatePool)
        {
            PoolManager.DeactivatePool(shot);
            Assert.Empty(pool.inactive);
        }
        // The limit is 1, so if the dead instance still counted as active this would return null.
        var y = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(y);
        Assert.False(y!.IsDestroyed);
        Assert.True(y.activeInHierarchy);
        Assert.Equal(new[] { y }, pool.active);
    }

    [Theory]
    [InlineData(false)] // destroyed this frame, still registered
    [InlineData(true)]  // destroyed in an earlier frame, still registered
    public void SpawnAfterDestroyPoolGetsALiveInstanceFromAFreshPool(bool afterFrameEnd)
    {
        ExpectLog("a new pool has been created");
        var old = MakePool();
        // Keeping the key leaves the registry pointing to a pool that is dying or dead, and the
        // spawn below has to notice that.
        PoolManager.DestroyPool(shot, removeKey: false);
        if (afterFrameEnd)
        {
            Frames(1);
        }
        var x = PoolManager.Spawn(shot, Vector3.Zero, Quaternion.Identity)!;
        // Lets the pending destruction finish. An instance parented to the old pool would be gone
        // after this frame.
        Frames(1);
        Assert.False(x.IsDestroyed);
        Assert.True(x.activeInHierarchy);
        var pool = PoolManager.Pools[shot];
        Assert.NotSame(old, pool);
        Assert.Same(pool.transform, x.transform.parent);
    }
}
