using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class DestructionTests : EngineTest
{
    public DestructionTests() => Recorder.calls = new();

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var victim = new GameObject("v").AddComponent<Recorder>();
        var killer = new GameObject("k").AddComponent<DestroysInUpdate>();
        killer.target = victim.gameObject;
        EngineLoop.Tick(0.02f); // Start
        Recorder.calls.Clear();
        EngineLoop.Tick(0.02f);
        // The victim still gets its LateUpdate in the frame it was destroyed, then goes.
        Assert.Contains("v.LateUpdate", Recorder.calls);
        Assert.Equal(new[] { "v.OnDisable", "v.OnDestroy" }, Recorder.calls.TakeLast(2));
        Assert.True(victim.IsDestroyed);
        Assert.False(victim.gameObject);
        Assert.Null(GameObject.Find("v"));
    }

    [Fact]
    public void CallsOnADestroyedObjectAreHarmless()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        go.transform.SetParent(new GameObject("p").transform);
        EngineObject.Destroy(go);
        EngineLoop.Tick(0.02f);

        go.SetActive(true);
        go.SendMessage("Ping");
        go.BroadcastMessage("Ping");
        r.Invoke("Ping", 0f);
        Assert.Null(r.StartCoroutine(r.EndOfFrameRoutine()));
        ExpectLog("inactive or destroyed");
        ExpectLog("destroyed object");
        Assert.Null(go.GetComponent<Recorder>());
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        EngineLoop.Tick(0.02f);
        Assert.DoesNotContain("x.Ping", Recorder.calls);
        Assert.Equal(0, GameObject.Find("p")!.transform.childCount);
    }

    [Fact]
    public void DestroyingAParentTakesTheChildrenAndStopsTheirRoutines()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        r.StartCoroutine(r.EndOfFrameRoutine());
        EngineObject.Destroy(parent);
        EngineLoop.Tick(0.02f);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, EngineLoop.RoutineCount);
        Recorder.calls.Clear();
        EngineLoop.Tick(0.02f);
        Assert.Empty(Recorder.calls);
    }

    [Fact]
    public void DestroyWithDelayWaitsForGameTime()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 0.5f);
        EngineLoop.Run(0.4f, 0.1f);
        Assert.False(go.IsDestroyed);
        EngineLoop.Run(0.2f, 0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DestroyingOneComponentKeepsTheObject()
    {
        var go = new GameObject("o");
        var r = go.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        EngineLoop.Tick(0.02f);
        Assert.True(r.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
    }

    private sealed class DestroysInUpdate : Behaviour
    {
        public GameObject? target;
        private int frames;

        protected override void Update()
        {
            if (++frames == 2)
            {
                EngineObject.Destroy(target);
                Assert.False(target!.IsDestroyed);
            }
        }
    }
}
