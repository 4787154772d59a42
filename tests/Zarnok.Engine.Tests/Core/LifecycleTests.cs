using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class LifecycleTests : EngineTest
{
    public LifecycleTests() => Recorder.calls = new();

    private static List<string> Calls => Recorder.calls;

    [Fact]
    public void CreationEnableStartThenFixedBeforeUpdateThenLateThenEndOfFrame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        r.StartCoroutine(r.EndOfFrameRoutine());
        Calls.Clear();

        EngineLoop.Tick(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.EndOfFrame" }, Calls);

        Calls.Clear();
        EngineLoop.Tick(0.05f); // two fixed steps
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.EndOfFrame" }, Calls);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var spawner = new GameObject("spawner").AddComponent<SpawnOnUpdate>();
        EngineLoop.Tick(0.016f);
        Assert.Contains("child.Awake", Calls);
        Assert.DoesNotContain("child.Update", Calls);
        Calls.Clear();
        EngineLoop.Tick(0.016f);
        Assert.Equal("child.Start", Calls[0]);
        Assert.Contains("child.Update", Calls);
        Assert.True(spawner.spawned);
    }

    [Fact]
    public void DisabledBehaviourAndInactiveObjectGetNoUpdates()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        EngineLoop.Tick(0.02f);
        a.enabled = false;
        b.gameObject.SetActive(false);
        Calls.Clear();
        EngineLoop.Tick(0.02f);
        Assert.Empty(Calls);

        a.enabled = true;
        b.gameObject.SetActive(true);
        Assert.Equal(new[] { "a.OnEnable", "b.OnEnable" }, Calls);
        Calls.Clear();
        EngineLoop.Tick(0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Calls);
    }

    [Fact]
    public void ComponentOnInactiveObjectAwakensWhenItFirstBecomesActive()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Assert.Empty(Calls);
        EngineLoop.Tick(0.02f);
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Calls);
        Calls.Clear();
        EngineLoop.Tick(0.02f);
        Assert.Equal("c.Start", Calls[0]);
    }

    [Fact]
    public void PrefabAwakensWholeTreeAfterItIsBuilt()
    {
        var prefab = new Prefab("Thing", root =>
        {
            root.AddComponent<FindsChildOnAwake>();
            var child = new GameObject("Muzzle");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new(0, 0, 2);
        });
        var go = EngineObject.Instantiate(prefab, new(1, 0, 0), System.Numerics.Quaternion.Identity);
        var f = go.GetComponent<FindsChildOnAwake>()!;
        Assert.Equal("Thing(Clone)", go.name);
        Assert.NotNull(f.found);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), f.foundAt);
    }

    [Fact]
    public void PrefabAssetNeverRuns()
    {
        var prefab = new Prefab("P", root => root.AddComponent<Recorder>());
        Assert.NotNull(prefab.GetComponent<Recorder>());
        EngineLoop.Tick(0.02f);
        Assert.Empty(Calls);
        Assert.False(prefab.asset.activeInHierarchy);
    }

    [Fact]
    public void ExceptionInOneUpdateIsLoggedAndOthersStillRun()
    {
        ExpectLog("boom");
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Recorder>();
        EngineLoop.Tick(0.02f);
        EngineLoop.Tick(0.02f);
        Assert.Equal(2, Calls.Count(c => c == "good.Update"));
        Assert.Contains(log, l => l.type == LogType.Exception && l.message.Contains("boom"));
    }

    [Fact]
    public void TimeAdvancesAndCapsLongFrames()
    {
        EngineLoop.Tick(0.1f);
        Assert.Equal(0.1f, Time.time, 4);
        Assert.Equal(1, Time.frameCount);
        EngineLoop.Tick(5f);
        Assert.Equal(0.1f + Time.maximumDeltaTime, Time.time, 4);
        Assert.Equal(5.1f, Time.realtimeSinceStartup, 4);
        Time.timeScale = 0f;
        EngineLoop.Tick(0.1f);
        Assert.Equal(0.1f + Time.maximumDeltaTime, Time.time, 4);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        public bool spawned;

        protected override void Update()
        {
            if (!spawned)
            {
                spawned = true;
                new GameObject("child").AddComponent<Recorder>();
            }
        }
    }

    private sealed class FindsChildOnAwake : Behaviour
    {
        public Transform? found;
        public System.Numerics.Vector3 foundAt;

        protected override void Awake()
        {
            found = transform.Find("Muzzle");
            foundAt = found?.position ?? default;
        }
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

public class RunTests : EngineTest
{
    [Fact]
    public void RunStopsWhenGameTimeStandsStill()
    {
        Time.timeScale = 0f;
        EngineLoop.Run(0.5f, 0.1f);
        Assert.InRange(Time.frameCount, 5, 7);
        Assert.Equal(0f, Time.time);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLoop.Run(1f, 0f));
    }
}
