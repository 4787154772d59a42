/*
 * Checks the pool system as a whole: creation and registration, spawning and despawning, limits,
 * timed despawns, reservations, trimming, and the paths that use no pool or go through the network
 * room. Calls enter either through the static PoolManager, which finds the pool by template, or
 * directly on a Pool. Spawning takes from the front of the inactive list and despawning adds to
 * its end, and many expectations follow from that order. SpawnCounter records the callbacks an
 * instance receives, and FakeRoom records what is asked of the room. Expected log messages are
 * announced before the call that causes them.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

public class PoolTests : EngineTest
{
    private readonly Prefab bullet = new("Bullet", root => root.AddComponent<SpawnCounter>());
    private readonly Prefab shot = new("Shot", root => root.AddComponent<SpawnCounter>());

    /// <summary>
    /// Goes through the pool and treats the view as the caller's own. The null-forgiving mark is
    /// for tests that expect an instance. The refused spawn of a full pool calls PoolManager
    /// directly.
    /// </summary>
    private static GameObject Spawn(Prefab p, float despawn = 0f) =>
        PoolManager.Spawn(p, Vector3.Zero, Quaternion.Identity, despawn, true, true)!;

    /// <summary>
    /// Returns the registered pool itself, for tests that call its methods without the manager in
    /// between.
    /// </summary>
    private Pool MakePool(int preLoad = 1)
    {
        PoolManager.CreatePool(shot, preLoad, false, 0);
        return PoolManager.Pools[shot];
    }

    [Fact]
    public void First_spawn_without_a_pool_creates_one_and_warns_once()
    {
        ExpectLog("a new pool has been created");
        var a = Spawn(bullet);
        var b = Spawn(bullet);
        // Two spawns but one warning: the second finds the pool that the first has created.
        Assert.Single(Warnings, w => w.Contains("Bullet") && w.Contains("a new pool has been created"));
        var pool = PoolManager.Pools[bullet];
        Assert.Equal(0, pool.preLoad);
        Assert.Equal("Pool Bullet", pool.gameObject.name);
        Assert.Equal(new[] { a, b }, pool.active);
        Assert.Same(pool.transform, a.transform.parent);
        Assert.Equal(1, a.GetComponent<SpawnCounter>()!.spawns);
    }

    /// <summary>
    /// For the order 1, 0, 2 the instances come back as spawned[1], spawned[0], spawned[2]: the one
    /// parked longest is used first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 2 })]
    [InlineData(new[] { 2, 1, 0 })]
    [InlineData(new[] { 0, 1, 2 })]
    public void Parked_instances_come_back_first_in_first_out(int[] despawnOrder)
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var spawned = new[] { Spawn(bullet), Spawn(bullet), Spawn(bullet) };
        foreach (var i in despawnOrder)
        {
            PoolManager.Despawn(spawned[i]);
        }
        var again = new[] { Spawn(bullet), Spawn(bullet), Spawn(bullet) };
        Assert.Equal(despawnOrder.Select(i => spawned[i]), again);
        // Two spawns and one despawn each, which shows that the second round reused the objects
        // and called OnSpawn on them again.
        Assert.All(again, g => Assert.Equal(2, g.GetComponent<SpawnCounter>()!.spawns));
        Assert.All(again, g => Assert.Equal(1, g.GetComponent<SpawnCounter>()!.despawns));
    }

    [Fact]
    public void Limited_pool_refuses_when_full_and_recovers_after_a_despawn()
    {
        PoolManager.CreatePool(bullet, 0, true, 2);
        var a = Spawn(bullet);
        Spawn(bullet);
        // Both places are taken, so the spawn gives null. Its delay of 1 s must not leave a timed
        // despawn for an instance that does not exist.
        Assert.Null(PoolManager.Spawn(bullet, Vector3.Zero, Quaternion.Identity, 1f));
        PoolManager.Despawn(a);
        Assert.Same(a, Spawn(bullet));
        Frames(5); // the skipped timed despawn left nothing behind
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Delayed_despawn_does_nothing_when_someone_despawned_it_first()
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var x = Spawn(bullet, despawn: 2f);
        EngineLoop.Run(1f, 0.1f);
        PoolManager.Despawn(x);
        Assert.Equal(1, x.GetComponent<SpawnCounter>()!.despawns);
        // Time is now 2.5 s, past the deadline of 2 s. The counter staying at 1 shows that the
        // deadline did not despawn a second time.
        EngineLoop.Run(1.5f, 0.1f);
        Assert.Equal(1, x.GetComponent<SpawnCounter>()!.despawns);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Delayed_despawn_happens_at_its_deadline()
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var x = Spawn(bullet, despawn: 0.5f);
        // Checked at 0.4 s and 0.6 s, on either side of the deadline of 0.5 s.
        EngineLoop.Run(0.4f, 0.1f);
        Assert.True(x.activeSelf);
        EngineLoop.Run(0.2f, 0.1f);
        Assert.False(x.activeSelf);
        Assert.Contains(x, PoolManager.Pools[bullet].inactive);
    }

    [Fact]
    public void Bursts_of_delayed_despawns_allocate_nothing_once_warm()
    {
        PoolManager.CreatePool(bullet, 4, false, 0);
        void Burst()
        {
            // Three shots with lifetimes, then a quiet spell where no deadline is pending.
            for (var i = 0; i < 3; i++)
            {
                // The shots start at 0, 0.05 and 0.1 s with lifetimes of 0.2, 0.3 and 0.4 s, so
                // they end at 0.2, 0.35 and 0.5 s. The 1 s run that follows outlasts them all, and
                // the four preloaded instances cover the three in use.
                Spawn(bullet, despawn: 0.2f + 0.1f * i);
                EngineLoop.Tick(0.05f);
            }
            EngineLoop.Run(1f, 0.05f);
        }
        // The first burst is the warm-up, in which lists may grow. Only later bursts are held to
        // zero allocations.
        Burst();
        Assert.Equal(0, LeastAllocated(Burst));
        Assert.Empty(PoolManager.Pools[bullet].active);
    }

    [Fact]
    public void Delayed_despawn_survives_the_pool_being_deactivated_and_reactivated()
    {
        var pool = MakePool();
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(x, 1f);
        // The waits add up to 1.2 s, of which the pool is active for 0.9 s. The delay of 1 s is
        // only reached if the inactive time counts too.
        EngineLoop.Run(0.3f, 0.1f);
        pool.gameObject.SetActive(false);
        EngineLoop.Run(0.3f, 0.1f);
        pool.gameObject.SetActive(true);
        EngineLoop.Run(0.6f, 0.1f);
        Assert.False(x.activeSelf);
        Assert.Empty(pool.active);
        Assert.Equal(new[] { x }, pool.inactive);
    }

    [Fact]
    public void Delayed_despawn_on_an_inactive_pool_waits_for_it_without_an_error()
    {
        var pool = MakePool();
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.gameObject.SetActive(false);
        pool.Despawn(x, 0.5f);
        // The pool is active again before any time has passed, so the 0.5 s run in full and are
        // over by 0.7 s.
        pool.gameObject.SetActive(true);
        EngineLoop.Run(0.7f, 0.1f);
        Assert.Empty(pool.active);
    }

    [Fact]
    public void Despawned_and_respawned_instance_is_not_cut_short_by_its_old_deadline()
    {
        var pool = MakePool();
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(x, 1f);
        EngineLoop.Run(0.5f, 0.1f);
        // Ends the first use at 0.5 s. The run below goes on to 1.5 s, beyond the deadline of 1 s,
        // which may no longer apply to the second use.
        pool.Despawn(x);
        Assert.Same(x, pool.Spawn(Vector3.Zero, Quaternion.Identity)); // the only parked one, reused at once
        EngineLoop.Run(1f, 0.1f);
        Assert.True(x.activeSelf);
        Assert.Equal(new[] { x }, pool.active);
    }

    [Fact]
    public void Timed_despawn_of_the_null_from_a_full_pool_leaves_the_other_deadlines_running()
    {
        PoolManager.CreatePool(shot, 0, true, 1);
        var pool = PoolManager.Pools[shot];
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(x, 0.5f);
        // A null instance has nothing to despawn, and the deadline of x must still be met.
        pool.Despawn(pool.Spawn(Vector3.Zero, Quaternion.Identity)!, 0.5f); // full: the spawn gave null
        EngineLoop.Run(0.7f, 0.1f);
        Assert.False(x.activeSelf);
        Assert.Empty(pool.active);
    }

    /// <summary>
    /// With the limit the smaller of preLoad and the parked count is left: 5 of 8, 3 of 3, 0 for a
    /// preLoad of 0. Without the limit nothing stays parked.
    /// </summary>
    [Theory]
    [InlineData(5, 8, true, 5)]
    [InlineData(5, 3, true, 3)]
    [InlineData(5, 8, false, 0)]
    [InlineData(0, 4, true, 0)]
    public void DestroyUnused_keeps_the_front_of_the_queue(int preLoad, int parked, bool limitToPreLoad, int left)
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var pool = PoolManager.Pools[bullet];
        var spawned = Enumerable.Range(0, parked).Select(_ => Spawn(bullet)).ToList();
        // Spawned while the others are still out, so it is an object of its own. After their
        // despawn it would take one of them from the queue.
        var keeper = Spawn(bullet);
        spawned.ForEach(g => PoolManager.Despawn(g));
        // Set only now, so that the pool does not build instances in advance that would mix with
        // the ones parked here.
        pool.preLoad = preLoad;
        pool.DestroyUnused(limitToPreLoad);
        Frames(1);
        Assert.Equal(spawned.Take(left), pool.inactive);
        Assert.All(spawned.Skip(left), g => Assert.True(g.IsDestroyed));
        Assert.False(keeper.IsDestroyed); // active instances are never touched
    }

    /// <summary>
    /// Asking for 10 of 4 warns and destroys all 4. Asking for 3 leaves the one at the front. 4 of
    /// 4 is not too many and gives no warning, and 0 does nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 4, true, 0)]
    [InlineData(3, 4, false, 1)]
    [InlineData(4, 4, false, 0)]
    [InlineData(0, 4, false, 4)]
    public void DestroyCount_takes_from_the_back(int count, int parked, bool warns, int left)
    {
        if (warns)
        {
            ExpectLog($"Destroy Count value: {count} is greater than inactive Count: {parked}. Destroying all available inactive objects of type: Bullet.");
        }
        PoolManager.CreatePool(bullet, parked, false, 0);
        var pool = PoolManager.Pools[bullet];
        // Copied before the call, since the list itself is about to shrink.
        var front = pool.inactive.Take(left).ToList();
        pool.DestroyCount(count);
        Assert.Equal(front, pool.inactive);
        Assert.Equal(warns, Warnings.Any());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    public void Reserving_ahead_changes_nothing_in_what_spawns_return(int reserve)
    {
        var pool = MakePool(preLoad: 2);
        pool.Reserve(reserve);
        // The preload counts toward the reserve: a reserve of 0 leaves the 2 preloaded ones, while
        // a reserve of 6 adds 4.
        Assert.Equal(Math.Max(2, reserve), pool.totalCount);
        Assert.All(pool.inactive, g => Assert.False(g.activeSelf));
        var first = Enumerable.Range(0, 8).Select(_ => pool.Spawn(Vector3.One, Quaternion.Identity)!).ToList();
        // Oldest first, then new ones once none is parked: the same objects by name whatever was reserved.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"Shot(Clone){i:000}"), first.Select(g => g.name));
        Assert.All(first, g => Assert.True(g.activeSelf));
        Assert.All(first, g => Assert.Equal(1, g.GetComponent<SpawnCounter>()!.spawns));
        Assert.Equal(8, pool.spawned);
        pool.Despawn(first[5]);
        pool.Despawn(first[2]);
        // Only a reserve of 12 leaves instances parked after eight spawns, namely 4. They wait
        // ahead of the two just despawned, so the next round has to take those 4 before it gets
        // first[5] and then first[2].
        var parked = Math.Max(0, reserve - 8);
        var next = Enumerable.Range(0, parked + 2).Select(_ => pool.Spawn(Vector3.Zero, Quaternion.Identity)!).ToList();
        Assert.Equal(new[] { first[5], first[2] }, next.Skip(parked));
    }

    [Fact]
    public void Reservations_add_up_and_the_preload_counts_toward_them()
    {
        var pool = MakePool(preLoad: 10);
        // 4 is already covered by the 10 preloaded ones. The next call raises the sum to 4 + 8 =
        // 12, so just 2 more are built.
        pool.Reserve(4);
        Assert.Equal(10, pool.totalCount);
        pool.Reserve(8);
        Assert.Equal(12, pool.totalCount);
        Assert.Equal(12, pool.reserved);
        pool.DestroyUnused(true); // down to the preload, as before
        Assert.Equal(10, pool.inactive.Count);
    }

    /// <summary>
    /// The number is the position of creation, starting at 1 and padded to three digits. From 1000
    /// on it simply gets longer.
    /// </summary>
    [Fact]
    public void Instances_are_numbered_in_creation_order_with_at_least_three_digits()
    {
        PoolManager.CreatePool(bullet, 1000, false, 0);
        var names = PoolManager.Pools[bullet].inactive.Select(g => g.name).ToList();
        Assert.Equal("Bullet(Clone)001", names[0]);
        Assert.Equal("Bullet(Clone)012", names[11]);
        Assert.Equal("Bullet(Clone)999", names[998]);
        Assert.Equal("Bullet(Clone)1000", names[999]);
        Assert.All(PoolManager.Pools[bullet].inactive, g => Assert.False(g.activeSelf));
    }

    [Fact]
    public void PreLoad_creates_only_what_is_missing()
    {
        PoolManager.CreatePool(bullet, 3, false, 0);
        var pool = PoolManager.Pools[bullet];
        // Three exist already, so this adds nothing. With preLoad at 5 the next call builds two,
        // and the fifth carries the number 005.
        pool.PreLoad();
        Assert.Equal(3, pool.totalCount);
        pool.preLoad = 5;
        pool.PreLoad();
        Assert.Equal(5, pool.totalCount);
        Assert.Equal("Bullet(Clone)005", pool.inactive[4].name);
    }

    [Fact]
    public void Despawn_of_a_foreign_instance_warns_or_errs()
    {
        // The word Pool appears twice because the message puts it before the name of the pool's
        // object, which is itself "Pool Bullet".
        ExpectLog("Can't despawn - Instance not found: stranger in Pool Pool Bullet");
        ExpectLog("PoolManager couldn't find Pool for instance: stranger");
        PoolManager.CreatePool(bullet, 0, false, 0);
        var stranger = new GameObject("stranger");
        PoolManager.Pools[bullet].Despawn(stranger);
        PoolManager.Despawn(stranger);
        // Despawning null is ignored without a message, which is why the count below stays at 2.
        PoolManager.Despawn(null);
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void Despawn_brings_a_reparented_instance_home()
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var x = Spawn(bullet);
        var body = new GameObject("body");
        // Effects can be attached to other objects while in use. If the instance stayed there
        // after its despawn, it would be destroyed together with that object.
        x.transform.SetParent(body.transform);
        PoolManager.Despawn(x);
        Assert.Same(PoolManager.Pools[bullet].transform, x.transform.parent);
        Assert.Equal(0, body.transform.childCount);
    }

    [Fact]
    public void Spawning_from_inside_OnDespawn_keeps_every_instance_in_one_list()
    {
        var pool = MakePool(preLoad: 0);
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        GameObject? y = null;
        // Runs during the despawn of x. The spawn inside must build a new object, as x is still
        // leaving the active list and must not be returned as y.
        x.GetComponent<SpawnCounter>()!.onDespawn = () => y ??= pool.Spawn(Vector3.One, Quaternion.Identity);
        pool.Despawn(x);
        Assert.NotNull(y);
        Assert.NotSame(x, y);
        Assert.False(x.activeSelf);
        Assert.True(y!.activeSelf);
        Assert.Equal(new[] { y }, pool.active);
        Assert.Equal(new[] { x }, pool.inactive);
    }

    /// <summary>
    /// Selects which way the pool is used after its instance has died: spawning at once or
    /// switching the pool off first.
    /// </summary>
    public enum Recall
    {
        SpawnAgain,       // the limit must not count the dead one
        DeactivatePool,   // a dead one must not be parked
    }

    [Theory]
    [InlineData(Recall.SpawnAgain)]
    [InlineData(Recall.DeactivatePool)]
    public void Instance_destroyed_with_what_it_was_attached_to_is_never_handed_out_again(Recall how)
    {
        PoolManager.CreatePool(shot, 0, true, 1);
        var pool = PoolManager.Pools[shot];
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        var holder = new GameObject("player");
        x.transform.SetParent(holder.transform); // an effect stuck to a player
        // Destroying the holder takes its child along without the pool being told, so the pool has
        // to find out for itself that x is gone.
        EngineObject.Destroy(holder);
        Frames(1);
        Assert.True(x.IsDestroyed);
        if (how == Recall.DeactivatePool)
        {
            // Deactivating despawns what is active. The destroyed instance must be dropped here,
            // or a later spawn would hand it out.
            PoolManager.DeactivatePool(shot);
            Assert.Empty(pool.inactive);
        }
        var y = pool.Spawn(Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(y);
        Assert.False(y!.IsDestroyed);
        Assert.True(y.activeInHierarchy);
        Assert.Equal(new[] { y }, pool.active);
    }

    [Fact]
    public void Registration_errors_and_the_holder_object()
    {
        ExpectLog("already registered");
        ExpectLog("is empty, the pool cannot be registered");
        // A scene object with this tag becomes the parent of new pools. It is moved away from the
        // origin so that the check of localPosition shows the pool placed relative to it.
        var holder = new GameObject("Pools") { tag = "PoolManager" };
        holder.transform.position = new Vector3(5, 5, 5);
        PoolManager.CreatePool(bullet, 0, false, 0);
        var pool = PoolManager.Pools[bullet];
        Assert.Same(holder.transform, pool.transform.parent);
        Assert.Equal(Vector3.Zero, pool.transform.localPosition);

        var twin = new GameObject("twin").AddComponent<Pool>();
        // The second pool for the same template is turned away, and so is the one without a
        // template below. The first registration stays.
        twin.template = bullet;
        PoolManager.Add(twin);
        PoolManager.Add(new GameObject("empty").AddComponent<Pool>());
        Assert.Single(PoolManager.Pools);
        Assert.Same(pool, PoolManager.Pools[bullet]);
    }

    [Fact]
    public void Pool_created_while_a_scene_is_building_registers_once()
    {
        // Creation happens inside the build callback, and the preload of 2 must appear once, in a
        // pool that is still alive after loading.
        SceneManager.RegisterScene("Range", _ => PoolManager.CreatePool(shot, 2, false, 0));
        SceneManager.LoadScene("Range");
        var pool = PoolManager.Pools[shot];
        Assert.Equal(2, pool.inactive.Count);
        Assert.False(pool.IsDestroyed);
    }

    [Fact]
    public void DeactivatePool_despawns_newest_first()
    {
        ExpectLog("no pool found for Other to deactivate");
        PoolManager.CreatePool(bullet, 0, false, 0);
        var order = new List<string>();
        var spawned = Enumerable.Range(0, 3).Select(_ => Spawn(bullet)).ToList();
        // Each instance writes down its name when it is despawned, so the list shows the order in
        // which the pool works.
        spawned.ForEach(g => g.GetComponent<SpawnCounter>()!.onDespawn = () => order.Add(g.name));
        PoolManager.DeactivatePool(bullet);
        Assert.Equal(spawned.Select(g => g.name).Reverse(), order);
        PoolManager.DeactivatePool(new Prefab("Other", _ => { }));
    }

    [Fact]
    public void DestroyPool_and_DestroyAllPools()
    {
        ExpectLog("no pool found for Bullet to destroy");
        var other = new Prefab("Flash", _ => { });
        PoolManager.CreatePool(bullet, 2, false, 0);
        PoolManager.CreatePool(other, 1, false, 0);
        var bulletPool = PoolManager.Pools[bullet];
        // Without removal of the key the entry stays in the registry, while the pool and its
        // instances are destroyed at the end of the frame.
        PoolManager.DestroyPool(bullet, removeKey: false);
        Assert.True(PoolManager.Pools.ContainsKey(bullet));
        Frames(1);
        Assert.True(bulletPool.IsDestroyed);
        Assert.Equal(0, bulletPool.totalCount);
        PoolManager.DestroyAllPools();
        Assert.Empty(PoolManager.Pools);
        // The registry is empty by now, so this call finds no pool and only logs the announced
        // message.
        PoolManager.DestroyPool(bullet, true);
    }

    [Theory]
    [InlineData(false)] // destroyed this frame, still registered
    [InlineData(true)]  // destroyed in an earlier frame, still registered
    public void Spawn_after_DestroyPool_gets_a_live_instance_from_a_fresh_pool(bool afterFrameEnd)
    {
        ExpectLog("a new pool has been created");
        var old = MakePool();
        // The entry that stays behind refers to the destroyed pool. The spawn must replace it with
        // a fresh one and log the creation, and must not use the old one.
        PoolManager.DestroyPool(shot, removeKey: false);
        if (afterFrameEnd)
        {
            Frames(1);
        }
        var x = PoolManager.Spawn(shot, Vector3.Zero, Quaternion.Identity)!;
        // Gives the old pool's destruction time to finish, so an instance that still belonged to
        // it would show up as destroyed.
        Frames(1);
        Assert.False(x.IsDestroyed);
        Assert.True(x.activeInHierarchy);
        var pool = PoolManager.Pools[shot];
        Assert.NotSame(old, pool);
        Assert.Same(pool.transform, x.transform.parent);
    }

    /// <summary>
    /// Without a pool OnSpawn is still called, but the timed despawn destroys the object instead of
    /// parking it: alive at 0.4 s, gone at 0.6 s for a delay of 0.5 s.
    /// </summary>
    [Fact]
    public void Plain_objects_are_instantiated_and_destroyed_later()
    {
        new GameObject("pm").AddComponent<PoolManager>();
        var x = PoolManager.Spawn(bullet, new Vector3(1, 2, 3), Quaternion.Identity, 0.5f, usePool: false)!;
        Assert.Equal(1, x.GetComponent<SpawnCounter>()!.spawns);
        Assert.Empty(PoolManager.Pools);
        EngineLoop.Run(0.4f, 0.1f);
        Assert.False(x.IsDestroyed);
        EngineLoop.Run(0.2f, 0.1f);
        Assert.True(x.IsDestroyed);
    }

    [Fact]
    public void Networked_templates_go_through_the_room_service()
    {
        var room = new FakeRoom();
        PoolManager.roomObjects = room;
        new GameObject("pm").AddComponent<PoolManager>();
        var player = new Prefab("Player", _ => { });
        room.networked.Add(player);

        // A networked template whose view belongs to someone else is not created here: the spawn
        // gives null and the room is not asked.
        Assert.Null(PoolManager.Spawn(player, Vector3.Zero, Quaternion.Identity, 0f, usePool: false, isViewMine: false));
        Assert.Empty(room.created);

        var mine = PoolManager.Spawn(player, Vector3.Zero, Quaternion.Identity, 0f, usePool: false, isViewMine: true)!;
        Assert.Equal(new[] { "Player" }, room.created);
        var theirs = new GameObject("theirs");
        // Both objects count as networked, but only one as owned. The despawn may therefore reach
        // the room for that one, while the other is left to its owner.
        room.networkedObjects.Add(theirs);
        room.networkedObjects.Add(mine);
        room.mine.Add(mine);
        PoolManager.Despawn(mine, 0.1f, usePool: false);
        PoolManager.Despawn(theirs, 0.1f, usePool: false);
        EngineLoop.Run(0.3f, 0.1f);
        Assert.Equal(new[] { mine }, room.destroyed);
        Assert.False(theirs.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_scene_component_clears_the_registry()
    {
        var pm = new GameObject("pm").AddComponent<PoolManager>();
        PoolManager.CreatePool(bullet, 0, false, 0);
        Assert.Same(pm, PoolManager._instance);
        // The registry is static and would outlive the scene, so the component has to empty it and
        // drop its own reference when it is destroyed.
        EngineObject.Destroy(pm.gameObject);
        Frames(1);
        Assert.Null(PoolManager._instance);
        Assert.Empty(PoolManager.Pools);
        Assert.Contains(log, l => l.message.Contains("clearing"));
    }

    /// <summary>
    /// Counts the callbacks of one instance. Neither method overrides anything, so the pool finds
    /// them by name and the names must stay as they are.
    /// </summary>
    private sealed class SpawnCounter : Behaviour
    {
        public int spawns;
        public int despawns;
        public Action? onDespawn;

        public void OnSpawn() => spawns++;

        public void OnDespawn()
        {
            despawns++;
            // The count goes up before the hook runs, so a hook that spawns or throws still leaves
            // the despawn recorded.
            onDespawn?.Invoke();
        }
    }

    /// <summary>
    /// Stands in for the network room. Tests fill the lists that answer the questions and read the
    /// ones that record requests.
    /// </summary>
    private sealed class FakeRoom : IRoomObjects
    {
        public readonly List<Prefab> networked = new();
        public readonly List<GameObject> networkedObjects = new();
        public readonly List<GameObject> mine = new();
        public readonly List<string> created = new();
        public readonly List<GameObject> destroyed = new();

        public bool IsNetworked(Prefab template) => networked.Contains(template);

        public bool IsNetworked(GameObject instance) => networkedObjects.Contains(instance);

        public bool IsMine(GameObject instance) => mine.Contains(instance);

        public GameObject? Instantiate(string prefabName, Vector3 position, Quaternion rotation)
        {
            created.Add(prefabName);
            // The new object is not entered as networked or owned. A test that wants to despawn it
            // through the room has to add it to those lists itself.
            return new GameObject(prefabName);
        }

        /// <summary>
        /// Only records the request. The object stays alive, so tests look at this list and not at
        /// IsDestroyed.
        /// </summary>
        public void Destroy(GameObject instance) => destroyed.Add(instance);
    }
}
