/*
 * Checks when game objects and components die and what a caller may still do with them afterwards.
 * The tests build small hierarchies, trigger Destroy or DestroyImmediate from the test body or
 * from a callback of a nested behaviour, and move time forward by hand through EngineLoop or
 * Frames. Recorder components append "name.Callback" strings to the static Recorder.calls list, so
 * callback order is read from that list. Setup adds entries of its own, which is why several tests
 * clear the list just before the step they examine.
 */
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class DestructionTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this gives every test an empty list despite
    /// the field being static.
    /// </summary>
    public DestructionTests() => Recorder.calls = new();

    private static List<string> Calls => Recorder.calls;

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var victim = new GameObject("v").AddComponent<Recorder>();
        var killer = new GameObject("k").AddComponent<DestroysInUpdate>();
        killer.target = victim.gameObject;
        EngineLoop.Tick(0.02f); // Start
        // The killer acts on its second Update, so the entries of the first frame are dropped
        // here.
        Recorder.calls.Clear();
        EngineLoop.Tick(0.02f);
        // The victim still gets its LateUpdate in the frame it was destroyed, then goes.
        Assert.Contains("v.LateUpdate", Recorder.calls);
        Assert.Equal(new[] { "v.OnDisable", "v.OnDestroy" }, Recorder.calls.TakeLast(2));
        Assert.True(victim.IsDestroyed);
        // The reference is still non-null; the object's conversion to bool is what turns false
        // after destruction.
        Assert.False(victim.gameObject);
        Assert.Null(GameObject.Find("v"));
    }

    [Fact]
    public void Calls_on_a_destroyed_object_are_harmless()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        go.transform.SetParent(new GameObject("p").transform);
        EngineObject.Destroy(go);
        EngineLoop.Tick(0.02f);

        // From here go and r are stale references. The calls below must neither throw nor reach
        // Ping.
        go.SetActive(true);
        go.SendMessage("Ping");
        go.BroadcastMessage("Ping");
        r.Invoke("Ping", 0f);
        Assert.Null(r.StartCoroutine(r.EndOfFrameRoutine()));
        ExpectLog("inactive or destroyed");
        ExpectLog("destroyed object");
        Assert.Null(go.GetComponent<Recorder>());
        // Adding a component must not revive the object, and destroying it a second time must be
        // tolerated.
        go.AddComponent<Recorder>();
        EngineObject.Destroy(go);
        EngineLoop.Tick(0.02f);
        Assert.DoesNotContain("x.Ping", Recorder.calls);
        Assert.Equal(0, GameObject.Find("p")!.transform.childCount);
    }

    [Fact]
    public void Destroying_a_parent_takes_the_children_and_stops_their_routines()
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
    public void Child_destroying_its_parent_at_once_from_OnDestroy_gets_each_callback_once()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<DestroysParent>();
        child.AddComponent<Recorder>();
        Calls.Clear();
        // DestroysParent was added first, so it destroys the parent while the child is half torn
        // down. The parent's callbacks finish before the child's Recorder gets its own, and
        // re-entering the child must not repeat any.
        EngineObject.DestroyImmediate(child);
        Assert.Equal(new[] { "c.DestroysParent", "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy" }, Calls);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
    }

    [Fact]
    public void Child_leaving_its_dying_parent_does_not_skip_its_siblings()
    {
        var parent = new GameObject("p");
        var leaver = new GameObject("leaver");
        leaver.transform.SetParent(parent.transform);
        leaver.AddComponent<LeavesOnDestroy>();
        // Attached after the leaver, so a walk over the live child list would skip it once the
        // leaver removes itself and the sibling moves up a place.
        var sibling = new GameObject("sibling");
        sibling.transform.SetParent(parent.transform);
        sibling.AddComponent<Recorder>();
        Calls.Clear();
        EngineObject.Destroy(parent);
        Frames(1);
        Assert.Contains("sibling.OnDestroy", Calls);
        Assert.True(sibling.IsDestroyed);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var go = new GameObject("d");
        EngineObject.Destroy(go, 0.5f);
        // 0.4 of the 0.5 seconds have passed here; the next run brings the total to 0.6, clear of
        // rounding at the boundary.
        EngineLoop.Run(0.4f, 0.1f);
        Assert.False(go.IsDestroyed);
        EngineLoop.Run(0.2f, 0.1f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var go = new GameObject("o");
        var r = go.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        EngineLoop.Tick(0.02f);
        Assert.True(r.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
    }

    [Fact]
    public void DestroyImmediate_of_its_own_object_in_OnDestroy_runs_the_callbacks_once()
    {
        var go = new GameObject("d");
        var r = go.AddComponent<DestroysAgain>();
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, r.destroys);
        Assert.True(go.IsDestroyed);
    }

    private sealed class DestroysInUpdate : Behaviour
    {
        public GameObject? target;
        private int frames;

        protected override void Update()
        {
            // Waits for the second Update so the victim has been through a whole frame first.
            if (++frames == 2)
            {
                EngineObject.Destroy(target);
                Assert.False(target!.IsDestroyed);
            }
        }
    }

    private sealed class DestroysAgain : Behaviour
    {
        public int destroys;

        protected override void OnDestroy()
        {
            // The cap bounds the recursion: an engine that re-entered would leave the count at 3
            // instead of overflowing the stack.
            if (++destroys < 3)
            {
                DestroyImmediate(gameObject);
            }
        }
    }

    private sealed class DestroysParent : Behaviour
    {
        protected override void OnDestroy()
        {
            Recorder.calls.Add("c.DestroysParent");
            // Needs an object that still has a parent when its OnDestroy runs.
            DestroyImmediate(transform.parent!.gameObject);
        }
    }

    private sealed class LeavesOnDestroy : Behaviour
    {
        // A trail that should finish on its own after its owner is gone.
        protected override void OnDestroy() => transform.SetParent(null);
    }
}
