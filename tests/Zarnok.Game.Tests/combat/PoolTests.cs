using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

public class PoolTests : EngineTest
{
    private readonly Prefab bullet = new("Bullet", root => root.AddComponent<SpawnCounter>());
    private readonly Prefab shot = new("Shot", root => root.AddComponent<SpawnCounter>());

    private static GameObject Spawn(Prefab p, float despawn = 0f) =>
        PoolManager.Spawn(p, Vector3.Zero, Quaternion.Identity, despawn, true, true)!;

    private Pool MakePool(int preLoad = 1)
    {
        PoolManager.CreatePool(shot, preLoad, false, 0);
        return PoolManager.Pools[shot];
    }

    [Fact]
    public void FirstSpawnWithoutAPoolCreatesOneAndWarnsOnce()
    {
        ExpectLog("a new pool has been created");
        var a = Spawn(bullet);
        var b = Spawn(bullet);
        Assert.Single(Warnings, w => w.Contains("Bullet") && w.Contains("a new pool has been created"));
        var pool = PoolManager.Pools[bullet];
        Assert.Equal(0, pool.preLoad);
        Assert.Equal("Pool Bullet", pool.gameObject.name);
        Assert.Equal(new[] { a, b }, pool.active);
        Assert.Same(pool.transform, a.transform.parent);
        Assert.Equal(1, a.GetComponent<SpawnCounter>()!.spawns);
    }

    [Theory]
    [InlineData(new[] { 1, 0, 2 })]
    [InlineData(new[] { 2, 1, 0 })]
    [InlineData(new[] { 0, 1, 2 })]
    public void ParkedInstancesComeBackFirstInFirstOut(int[] despawnOrder)
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var spawned = new[] { Spawn(bullet), Spawn(bullet), Spawn(bullet) };
        foreach (var i in despawnOrder)
        {
            PoolManager.Despawn(spawned[i]);
        }
        var again = new[] { Spawn(bullet), Spawn(bullet), Spawn(bullet) };
        Assert.Equal(despawnOrder.Select(i => spawned[i]), again);
        Assert.All(again, g => Assert.Equal(2, g.GetComponent<SpawnCounter>()!.spawns));
        Assert.All(again, g => Assert.Equal(1, g.GetComponent<SpawnCounter>()!.despawns));
    }

    [Fact]
    public void LimitedPoolRefusesWhenFullAndRecoversAfterADespawn()
    {
        PoolManager.CreatePool(bullet, 0, true, 2);
        var a = Spawn(bullet);
        Spawn(bullet);
        Assert.Null(PoolManager.Spawn(bullet, Vector3.Zero, Quaternion.Identity, 1f));
        PoolManager.Despawn(a);
        Assert.Same(a, Spawn(bullet));
        Frames(5); // the skipped timed despawn left nothing behind
        Assert.Empty(Warnings);
    }

    [Fact]
    public void DelayedDespawnDoesNothingWhenSomeoneDespawnedItFirst()
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var x = Spawn(bullet, despawn: 2f);
        EngineLoop.Run(1f, 0.1f);
        PoolManager.Despawn(x);
        Assert.Equal(1, x.GetComponent<SpawnCounter>()!.despawns);
        EngineLoop.Run(1.5f, 0.1f);
        Assert.Equal(1, x.GetComponent<SpawnCounter>()!.despawns);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void DelayedDespawnHappensAtItsDeadline()
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var x = Spawn(bullet, despawn: 0.5f);
        EngineLoop.Run(0.4f, 0.1f);
        Assert.True(x.activeSelf);
        EngineLoop.Run(0.2f, 0.1f);
        Assert.False(x.activeSelf);
        Assert.Contains(x, PoolManager.Pools[bullet].inactive);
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
        EngineLoop.Run(1f, 0.1f);
        Assert.True(x.activeSelf);
        Assert.Equal(new[] { x }, pool.active);
    }

    [Fact]
    public void TimedDespawnOfTheNullFromAFullPoolLeavesTheOtherDeadlinesRunning()
    {
        PoolManager.CreatePool(shot, 0, true, 1);
        var pool = PoolManager.Pools[shot];
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(x, 0.5f);
        pool.Despawn(pool.Spawn(Vector3.Zero, Quaternion.Identity)!, 0.5f); // full: the spawn gave null
        EngineLoop.Run(0.7f, 0.1f);
        Assert.False(x.activeSelf);
        Assert.Empty(pool.active);
    }

    [Theory]
    [InlineData(5, 8, true, 5)]
    [InlineData(5, 3, true, 3)]
    [InlineData(5, 8, false, 0)]
    [InlineData(0, 4, true, 0)]
    public void DestroyUnusedKeepsTheFrontOfTheQueue(int preLoad, int parked, bool limitToPreLoad, int left)
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var pool = PoolManager.Pools[bullet];
        var spawned = Enumerable.Range(0, parked).Select(_ => Spawn(bullet)).ToList();
        var keeper = Spawn(bullet);
        spawned.ForEach(g => PoolManager.Despawn(g));
        pool.preLoad = preLoad;
        pool.DestroyUnused(limitToPreLoad);
        Frames(1);
        Assert.Equal(spawned.Take(left), pool.inactive);
        Assert.All(spawned.Skip(left), g => Assert.True(g.IsDestroyed));
        Assert.False(keeper.IsDestroyed); // active instances are never touched
    }

    [Theory]
    [InlineData(10, 4, true, 0)]
    [InlineData(3, 4, false, 1)]
    [InlineData(4, 4, false, 0)]
    [InlineData(0, 4, false, 4)]
    public void DestroyCountTakesFromTheBack(int count, int parked, bool warns, int left)
    {
        if (warns)
        {
            ExpectLog($"Destroy Count value: {count} is greater than inactive Count: {parked}. Destroying all available inactive objects of type: Bullet.");
        }
        PoolManager.CreatePool(bullet, parked, false, 0);
        var pool = PoolManager.Pools[bullet];
        var front = pool.inactive.Take(left).ToList();
        pool.DestroyCount(count);
        Assert.Equal(front, pool.inactive);
        Assert.Equal(warns, Warnings.Any());
    }

    [Fact]
    public void InstancesAreNumberedInCreationOrderWithAtLeastThreeDigits()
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
    public void PreloadCreatesOnlyWhatIsMissing()
    {
        PoolManager.CreatePool(bullet, 3, false, 0);
        var pool = PoolManager.Pools[bullet];
        pool.PreLoad();
        Assert.Equal(3, pool.totalCount);
        pool.preLoad = 5;
        pool.PreLoad();
        Assert.Equal(5, pool.totalCount);
        Assert.Equal("Bullet(Clone)005", pool.inactive[4].name);
    }

    [Fact]
    public void DespawnOfAForeignInstanceWarnsOrErrs()
    {
        ExpectLog("Can't despawn - Instance not found: stranger in Pool Pool Bullet");
        ExpectLog("PoolManager couldn't find Pool for instance: stranger");
        PoolManager.CreatePool(bullet, 0, false, 0);
        var stranger = new GameObject("stranger");
        PoolManager.Pools[bullet].Despawn(stranger);
        PoolManager.Despawn(stranger);
        PoolManager.Despawn(null);
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void DespawnBringsAReparentedInstanceHome()
    {
        PoolManager.CreatePool(bullet, 0, false, 0);
        var x = Spawn(bullet);
        var body = new GameObject("body");
        x.transform.SetParent(body.transform);
        PoolManager.Despawn(x);
        Assert.Same(PoolManager.Pools[bullet].transform, x.transform.parent);
        Assert.Equal(0, body.transform.childCount);
    }

    [Fact]
    public void SpawningFromInsideOnDespawnKeepsEveryInstanceInOneList()
    {
        var pool = MakePool(preLoad: 0);
        var x = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        GameObject? y = null;
        x.GetComponent<SpawnCounter>()!.onDespawn = () => y ??= pool.Spawn(Vector3.One, Quaternion.Identity);
        pool.Despawn(x);
        Assert.NotNull(y);
        Assert.NotSame(x, y);
        Assert.False(x.activeSelf);
        Assert.True(y!.activeSelf);
        Assert.Equal(new[] { y }, pool.active);
        Assert.Equal(new[] { x }, pool.inactive);
    }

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
        Frames(1);
        Assert.True(x.IsDestroyed);
        if (how == Recall.DeactivatePool)
        {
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
    public void RegistrationErrorsAndTheHolderObject()
    {
        ExpectLog("already registered");
        ExpectLog("is empty, the pool cannot be registered");
        var holder = new GameObject("Pools") { tag = "PoolManager" };
        holder.transform.position = new Vector3(5, 5, 5);
        PoolManager.CreatePool(bullet, 0, false, 0);
        var pool = PoolManager.Pools[bullet];
        Assert.Same(holder.transform, pool.transform.parent);
        Assert.Equal(Vector3.Zero, pool.transform.localPosition);

        var twin = new GameObject("twin").AddComponent<Pool>();
        twin.template = bullet;
        PoolManager.Add(twin);
        PoolManager.Add(new GameObject("empty").AddComponent<Pool>());
        Assert.Single(PoolManager.Pools);
        Assert.Same(pool, PoolManager.Pools[bullet]);
    }

    [Fact]
    public void PoolCreatedWhileASceneIsBuildingRegistersOnce()
    {
        SceneManager.RegisterScene("Range", _ => PoolManager.CreatePool(shot, 2, false, 0));
        SceneManager.LoadScene("Range");
        var pool = PoolManager.Pools[shot];
        Assert.Equal(2, pool.inactive.Count);
        Assert.False(pool.IsDestroyed);
    }

    [Fact]
    public void DeactivatePoolDespawnsNewestFirst()
    {
        ExpectLog("no pool found for Other to deactivate");
        PoolManager.CreatePool(bullet, 0, false, 0);
        var order = new List<string>();
        var spawned = Enumerable.Range(0, 3).Select(_ => Spawn(bullet)).ToList();
        spawned.ForEach(g => g.GetComponent<SpawnCounter>()!.onDespawn = () => order.Add(g.name));
        PoolManager.DeactivatePool(bullet);
        Assert.Equal(spawned.Select(g => g.name).Reverse(), order);
        PoolManager.DeactivatePool(new Prefab("Other", _ => { }));
    }

    [Fact]
    public void DestroyPoolAndDestroyAllPools()
    {
        ExpectLog("no pool found for Bullet to destroy");
        var other = new Prefab("Flash", _ => { });
        PoolManager.CreatePool(bullet, 2, false, 0);
        PoolManager.CreatePool(other, 1, false, 0);
        var bulletPool = PoolManager.Pools[bullet];
        PoolManager.DestroyPool(bullet, removeKey: false);
        Assert.True(PoolManager.Pools.ContainsKey(bullet));
        Frames(1);
        Assert.True(bulletPool.IsDestroyed);
        Assert.Equal(0, bulletPool.totalCount);
        PoolManager.DestroyAllPools();
        Assert.Empty(PoolManager.Pools);
        PoolManager.DestroyPool(bullet, true);
    }

    [Theory]
    [InlineData(false)] // destroyed this frame, still registered
    [InlineData(true)]  // destroyed in an earlier frame, still registered
    public void SpawnAfterDestroyPoolGetsALiveInstanceFromAFreshPool(bool afterFrameEnd)
    {
        ExpectLog("a new pool has been created");
        var old = MakePool();
        PoolManager.DestroyPool(shot, removeKey: false);
        if (afterFrameEnd)
        {
            Frames(1);
        }
        var x = PoolManager.Spawn(shot, Vector3.Zero, Quaternion.Identity)!;
        Frames(1);
        Assert.False(x.IsDestroyed);
        Assert.True(x.activeInHierarchy);
        var pool = PoolManager.Pools[shot];
        Assert.NotSame(old, pool);
        Assert.Same(pool.transform, x.transform.parent);
    }

    [Fact]
    public void PlainObjectsAreInstantiatedAndDestroyedLater()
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
    public void NetworkedTemplatesGoThroughTheRoomService()
    {
        var room = new FakeRoom();
        PoolManager.roomObjects = room;
        new GameObject("pm").AddComponent<PoolManager>();
        var player = new Prefab("Player", _ => { });
        room.networked.Add(player);

        Assert.Null(PoolManager.Spawn(player, Vector3.Zero, Quaternion.Identity, 0f, usePool: false, isViewMine: false));
        Assert.Empty(room.created);

        var mine = PoolManager.Spawn(player, Vector3.Zero, Quaternion.Identity, 0f, usePool: false, isViewMine: true)!;
        Assert.Equal(new[] { "Player" }, room.created);
        var theirs = new GameObject("theirs");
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
    public void DestroyingTheSceneComponentClearsTheRegistry()
    {
        var pm = new GameObject("pm").AddComponent<PoolManager>();
        PoolManager.CreatePool(bullet, 0, false, 0);
        Assert.Same(pm, PoolManager._instance);
        EngineObject.Destroy(pm.gameObject);
        Frames(1);
        Assert.Null(PoolManager._instance);
        Assert.Empty(PoolManager.Pools);
        Assert.Contains(log, l => l.message.Contains("clearing"));
    }

    private sealed class SpawnCounter : Behaviour
    {
        public int spawns;
        public int despawns;
        public Action? onDespawn;

        public void OnSpawn() => spawns++;

        public void OnDespawn()
        {
            despawns++;
            onDespawn?.Invoke();
        }
    }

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
            return new GameObject(prefabName);
        }

        public void Destroy(GameObject instance) => destroyed.Add(instance);
    }
}
