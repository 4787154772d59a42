/*
 * Exercises the engine when callbacks change the very thing being processed: behaviours toggled in
 * Update, routines that stop their own host, objects that leave or destroy their parent, and scene
 * loads asked for during a build. A test arranges objects with the nested helper behaviours, lets
 * one of them interfere at a chosen moment, then compares the strings in the static Recorder.calls
 * list or the engine's counters. Component and child order matters in many of them, because the
 * interfering one has to run before the one that could be skipped. Helpers that act once use a
 * flag or a cleared reference, so setup and later callbacks don't set them off again.
 */
using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

/// <summary>Lifecycle, routine and scene cases that game code runs into from inside its own callbacks.</summary>
public class EdgeCaseTests : EngineTest
{
    /// <summary>
    /// Replaces the static list for each test, since xUnit constructs the class anew per test.
    /// </summary>
    public EdgeCaseTests() => Recorder.calls = new();

    private static List<string> Calls => Recorder.calls;

    // ---- frame callbacks

    [Theory]
    [InlineData(false)] // the behaviour toggles itself
    [InlineData(true)]  // a later behaviour toggles an earlier one after it ran
    public void BehaviourToggledOffAndOnDuringUpdateRunsOnceThatFrame(bool byLater)
    {
        var go = new GameObject("t");
        var a = go.AddComponent<CountsUpdates>();
        var b = go.AddComponent<CountsUpdates>();
        // Brings both behaviours to one update each before the toggle is armed.
        Frames(1);
        (byLater ? b : a).toggle = a;
        Frames(1);
        // One update per frame gives 2. Re-enabling must not queue a again in the frame where it
        // already ran, nor lose its LateUpdate; either slip would give 3 or 1.
        Assert.Equal(2, a.updates);
        Assert.Equal(2, a.lateUpdates);
        Assert.Equal(2, b.updates);
    }

    [Fact]
    public void ThrowingWaitConditionIsLoggedAndTheFrameGoesOn()
    {
        ExpectLog("bad wait");
        var go = new GameObject("w");
        var r = go.AddComponent<Recorder>();
        r.StartCoroutine(WaitOnThrow());
        Frames(3);
        // The Recorder gets all three LateUpdates, so the exception did not cut a frame short.
        Assert.Equal(3, Calls.Count(c => c == "w.LateUpdate"));
        // A routine left waiting would throw and log in each later frame; a single warning shows
        // it was dropped after the first.
        Assert.Single(Warnings, w => w.Contains("bad wait"));
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    private static IEnumerator WaitOnThrow()
    {
        // The throw happens when the condition is evaluated, not when WaitUntil is constructed.
        yield return new WaitUntil(() => throw new InvalidOperationException("bad wait"));
        Recorder.calls.Add("resumed");
    }

    // ---- routines stopped before their first yield

    public enum EarlyStop
    {
        StopAll,
        Deactivate,
        DestroyImmediate,
    }

    [Theory]
    [InlineData(EarlyStop.StopAll)]
    [InlineData(EarlyStop.Deactivate)]
    [InlineData(EarlyStop.DestroyImmediate)]
    public void RoutineStoppedBeforeItsFirstYieldNeverResumes(EarlyStop how)
    {
        var go = new GameObject("s");
        var host = go.AddComponent<Recorder>();
        // The host is stopped while the routine's own body is running, so the engine must notice
        // this once the body yields, instead of queuing it for the next frame.
        host.StartCoroutine(StopsFirst(host, how));
        Frames(3);
        Assert.DoesNotContain("resumed", Calls);
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    private static IEnumerator StopsFirst(Recorder host, EarlyStop how)
    {
        switch (how)
        {
            case EarlyStop.StopAll: host.StopAllCoroutines(); break;
            case EarlyStop.Deactivate: host.gameObject.SetActive(false); break;
            // Covers EarlyStop.DestroyImmediate, the one remaining value.
            default: EngineObject.DestroyImmediate(host.gameObject); break;
        }
        yield return null;
        Recorder.calls.Add("resumed");
    }

    // ---- creation inside creation

    [Fact]
    public void PrefabInstantiatedInAwakeDoesNotEnableItsCreatorEarly()
    {
        // The label is set after AddComponent returns, yet Awake reports it, because Awake waits
        // until the builder has finished.
        var inner = new Prefab("Inner", root => root.AddComponent<Recorder>().label = "inner");
        var outer = new Prefab("Outer", root =>
        {
            // Added ahead of "b", so the nested Instantiate happens while "b" is still waiting for
            // its Awake.
            root.AddComponent<SpawnsInAwake>().prefab = inner;
            root.AddComponent<Recorder>().label = "b";
        });
        EngineObject.Instantiate(outer);
        // The inner prefab wakes and enables completely inside a.Awake. If the inner Instantiate
        // also flushed the outer prefab's waiting components, "a.OnEnable" or "b.Awake" would come
        // before "a.Awake.end".
        Assert.Equal(new[]
        {
            "a.Awake.begin", "inner.Awake", "inner.OnEnable", "a.Awake.end", "a.OnEnable", "b.Awake", "b.OnEnable",
        }, Calls);
    }

    // ---- destruction

    [Fact]
    public void DestroyImmediateOfItsOwnObjectInOnDestroyRunsTheCallbacksOnce()
    {
        var go = new GameObject("d");
        var r = go.AddComponent<DestroysAgain>();
        EngineObject.DestroyImmediate(go);
        // The nested DestroyImmediate on an object already being destroyed must do nothing, so the
        // count stays at 1.
        Assert.Equal(1, r.destroys);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ChildDestroyingItsParentAtOnceFromOnDestroyGetsEachCallbackOnce()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // Must come before the Recorder: the parent is then destroyed between the teardown of the
        // child's two components.
        child.AddComponent<DestroysParent>();
        child.AddComponent<Recorder>();
        Calls.Clear();
        EngineObject.DestroyImmediate(child);
        Assert.Equal(new[] { "c.DestroysParent", "p.OnDisable", "p.OnDestroy", "c.OnDisable", "c.OnDestroy" }, Calls);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
    }

    [Fact]
    public void ChildLeavingItsDyingParentDoesNotSkipItsSiblings()
    {
        var parent = new GameObject("p");
        var leaver = new GameObject("leaver");
        leaver.transform.SetParent(parent.transform);
        // First in the parent's child list, so its departure shifts the sibling while the parent's
        // children are being torn down.
        leaver.AddComponent<LeavesOnDestroy>();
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
    public void CallsScheduledOnABehaviourWhoseObjectIsBeingDestroyedNeverRun()
    {
        var parent = new GameObject("p");
        var target = parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The child's OnDestroy schedules an Invoke and a routine on the parent's Recorder, at a
        // time when the parent is itself being destroyed.
        child.AddComponent<SchedulesOnDestroy>().target = target;
        EngineObject.Destroy(parent);
        Frames(1);
        // Discards the callbacks of the destruction itself; only calls that arrive later would be
        // a fault.
        Calls.Clear();
        // Ten frames of 0.1 make one second, well past the 0.2 second delay of the scheduled Ping.
        Frames(10, 0.1f);
        Assert.Empty(Calls);
        Assert.Equal(0, EngineLoop.RoutineCount);
        Assert.False(target.IsInvoking());
    }

    [Theory]
    [InlineData(true)]  // the child leaves in its OnEnable
    [InlineData(false)] // the child leaves in its OnDisable
    public void ChildLeavingDuringItsParentsActivationChangeDoesNotSkipItsSiblings(bool activating)
    {
        var p = new GameObject("p");
        var x = new GameObject("x");
        x.transform.SetParent(p.transform);
        var leaves = x.AddComponent<LeavesOnActivation>();
        leaves.onEnable = activating;
        var y = new GameObject("y");
        y.transform.SetParent(p.transform);
        y.AddComponent<Recorder>();
        // Activation needs an inactive tree to start from, otherwise SetActive(true) below would
        // change nothing.
        if (activating)
        {
            p.SetActive(false);
        }
        // Armed only now, so the enable and disable callbacks of the setup did not move x out
        // early.
        leaves.armed = true;
        Calls.Clear();
        p.SetActive(activating);
        Assert.Equal(activating, y.activeInHierarchy);
        // Exactly one callback for y: it is neither skipped when x leaves the child list ahead of
        // it nor visited twice.
        Assert.Equal(new[] { activating ? "y.OnEnable" : "y.OnDisable" }, Calls);
        Assert.Null(x.transform.parent);
    }

    [Theory]
    [InlineData(false)] // SetActive(true) from its own OnDisable
    [InlineData(true)]  // leaves its deactivating parent from its OnDisable
    public void ObjectBroughtBackFromItsOwnOnDisableEndsUpWholeAndRunning(bool byLeaving)
    {
        var parent = new GameObject("p");
        var go = new GameObject("g");
        go.transform.SetParent(parent.transform);
        // Added before the Recorder, so its OnDisable brings the object back before the Recorder's
        // turn to be disabled. The engine must not leave the object active with the later
        // component switched off.
        go.AddComponent<ComesBack>().byLeaving = byLeaving;
        var later = go.AddComponent<Recorder>();
        Frames(1);
        // Leaving works because go is active itself and only its parent is inactive; as a root it
        // is active in the hierarchy again.
        if (byLeaving)
        {
            parent.SetActive(false);
        }
        else
        {
            go.SetActive(false);
        }
        Assert.True(go.activeSelf);
        Assert.True(go.activeInHierarchy);
        Assert.True(later.isActiveAndEnabled);
        Calls.Clear();
        // The flags alone could be right while the Recorder is missing from the update lists, so a
        // real frame is run too.
        Frames(1);
        Assert.Contains("g.Update", Calls);
    }

    // ---- scenes

    [Fact]
    public void LoadAskedForWhileASceneIsBuildingHappensAfterIt()
    {
        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        SceneManager.RegisterScene("Boot", s =>
        {
            new GameObject("boot1");
            // Only queues the load. The builder carries on, and boot2 must still belong to Boot
            // instead of leaking into Menu.
            SceneManager.LoadScene("Menu");
            new GameObject("boot2");
        });
        SceneManager.RegisterScene("Menu", s => new GameObject("menu").AddComponent<Recorder>());
        SceneManager.LoadScene("Boot");
        // Boot is announced as loaded before Menu, so the queued load starts after the first has
        // completed.
        Assert.Equal(new[] { "Boot", "Menu" }, loaded);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "menu" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.Equal(new[] { "menu.Awake", "menu.OnEnable" }, Calls);
    }

    [Fact]
    public void ObjectCreatedByAnOnDestroyDuringUnloadDoesNotOutliveTheScene()
    {
        SceneManager.RegisterScene("A", s => new GameObject("a").AddComponent<LeavesDebris>());
        SceneManager.RegisterScene("B", s => new GameObject("b"));
        SceneManager.LoadScene("A");
        // Unloading A runs LeavesDebris.OnDestroy, which creates an object in the middle of the
        // teardown. No frame passes before the asserts, so the load itself must clean that object
        // up.
        SceneManager.LoadScene("B");
        var debris = LeavesDebris.made!;
        Assert.True(debris.IsDestroyed);
        Frames(1);
        // The debris carries a behaviour with an Update, and b has none, so anything above zero
        // would be a leftover registration.
        Assert.Equal(0, EngineLoop.UpdateCount);
    }

    // ---- placement

    [Theory]
    [InlineData(false)] // position set while the parent is flat
    [InlineData(true)]  // moved under a flat parent keeping its world placement
    public void ParentScaledToZeroLeavesItsChildFinite(bool reparent)
    {
        var parent = new GameObject("p").transform;
        parent.position = new System.Numerics.Vector3(1, 0, 0);
        parent.localScale = new System.Numerics.Vector3(0, 1, 1); // a pop-in tween starts flat
        var child = new GameObject("c").transform;
        if (reparent)
        {
            // With the parent at x 1 and scale 0, the local x would be (3 - 1) / 0, which is
            // infinite. The engine has to put something finite there.
            child.position = new System.Numerics.Vector3(3, 2, 0);
            child.SetParent(parent, true);
        }
        else
        {
            child.SetParent(parent, false);
            child.position = new System.Numerics.Vector3(3, 2, 0);
        }
        Assert.True(float.IsFinite(child.localPosition.X) && float.IsFinite(child.localPosition.Y), child.localPosition.ToString());
        // The y axis has scale 1, so its value must survive the trouble on x.
        Assert.Equal(2f, child.position.Y, 4);
        // Restoring the scale would bring out an infinity or NaN stored while the parent was flat.
        // World x is only checked for being finite, because a flat parent maps every local x to
        // the same place.
        parent.localScale = System.Numerics.Vector3.One;
        Assert.True(float.IsFinite(child.position.X), child.position.ToString());
        Assert.Equal(2f, child.position.Y, 4);
    }

    // ---- messages and prefabs

    [Theory]
    [InlineData(3, "Hit(int 3)")]
    [InlineData("x", "Hit(string x)")]
    [InlineData(2.5f, "Hit(float 2.5)")]
    public void MessageReachesTheOverloadThatTakesItsArgument(object value, string expected)
    {
        var go = new GameObject("o");
        go.AddComponent<Overloads>();
        Calls.Clear();
        // The argument arrives as object, so the overload must be picked by its runtime type: an
        // int goes to Hit(int) even though it would also convert to float.
        go.SendMessage("Hit", value);
        Assert.Equal(new[] { expected }, Calls);
    }

    [Fact]
    public void BroadcastReachesTheSiblingsOfAChildThatLeavesInItsHandler()
    {
        var root = new GameObject("bullet");
        var trail = new GameObject("trail");
        trail.transform.SetParent(root.transform);
        // The trail is the first child and leaves during the walk; the light behind it must still
        // get the message.
        trail.AddComponent<LeavesOnPing>();
        var light = new GameObject("light");
        light.transform.SetParent(root.transform);
        light.AddComponent<Recorder>();
        Calls.Clear();
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "trail.left", "light.Ping" }, Calls);
    }

    [Fact]
    public void PrefabAssetWhoseBuilderThrowsIsLoggedNotThrown()
    {
        ExpectLog("Building prefab 'Broken' failed");
        var broken = new Prefab("Broken", root =>
        {
            root.AddComponent<Recorder>();
            throw new InvalidOperationException("missing content");
        });
        // The component added before the throw is kept, so a failed build leaves a partial asset
        // that can still be queried.
        Assert.NotNull(broken.GetComponent<Recorder>());
        Assert.Single(Warnings, w => w.Contains("Broken") && w.Contains("missing content"));
        // Components on a prefab asset do not wake, hence no Awake or OnEnable entry.
        Assert.Empty(Calls);
    }

    [Fact]
    public void ThrowingSceneHandlerIsLoggedAndTheOthersAndTheFrameGoOn()
    {
        ExpectLog("handler broke");
        var heard = new List<string>();
        // On both events the throwing handler is registered ahead of the listening one, so heard
        // is filled only if the engine carries on after the exception.
        SceneManager.sceneUnloaded += _ => throw new InvalidOperationException("handler broke");
        SceneManager.sceneUnloaded += s => heard.Add("unloaded " + s.name);
        SceneManager.sceneLoaded += _ => throw new InvalidOperationException("handler broke");
        SceneManager.sceneLoaded += s => heard.Add("loaded " + s.name);
        SceneManager.RegisterScene("A", s => new GameObject("a"));
        var doomed = new GameObject("doomed");
        var loader = new GameObject("loader").AddComponent<LoadsAndDestroys>();
        loader.doomed = doomed;
        // The loader calls LoadScene from its Update, so the unload and load, with their handlers,
        // take place within this frame.
        Frames(1);
        Assert.Equal(new[] { "unloaded Untitled", "loaded A" }, heard);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        // Nothing destroys doomed directly; it goes because its scene is unloaded.
        Assert.True(doomed.IsDestroyed);
        // One warning from the unload handler and one from the load handler.
        Assert.Equal(2, Warnings.Count(w => w.Contains("handler broke")));
        Frames(1);
    }

    // ---- helpers

    private sealed class LeavesOnPing : Behaviour
    {
        public void Ping()
        {
            Recorder.calls.Add("trail.left");
            transform.SetParent(null); // left behind to fade out
        }
    }

    private sealed class LoadsAndDestroys : Behaviour
    {
        public GameObject? doomed;

        protected override void Update()
        {
            // The reference serves as a run-once switch: it is cleared after the load so that no
            // further Update loads the scene again.
            if (doomed is not null)
            {
                SceneManager.LoadScene("A");
                doomed = null;
            }
        }
    }

    private sealed class Overloads : Behaviour
    {
        public void Hit(int v) => Recorder.calls.Add($"Hit(int {v})");

        public void Hit(string v) => Recorder.calls.Add($"Hit(string {v})");

        /// <summary>
        /// Invariant formatting keeps "2.5" from becoming "2,5" under a culture with a decimal
        /// comma.
        /// </summary>
        public void Hit(float v) => Recorder.calls.Add(FormattableString.Invariant($"Hit(float {v})"));
    }

    private sealed class CountsUpdates : Behaviour
    {
        public int updates;
        public int lateUpdates;
        public CountsUpdates? toggle;

        protected override void Update()
        {
            updates++;
            if (toggle is { } t)
            {
                // Cleared first, so the toggle happens in one Update only.
                toggle = null;
                t.enabled = false;
                t.enabled = true;
            }
        }

        protected override void LateUpdate() => lateUpdates++;
    }

    private sealed class SpawnsInAwake : Behaviour
    {
        public Prefab? prefab;

        protected override void Awake()
        {
            Recorder.calls.Add("a.Awake.begin");
            // The prefab must be assigned before Awake. The test does so in the builder, which
            // works because Awake is held back until the tree is built.
            EngineObject.Instantiate(prefab!);
            Recorder.calls.Add("a.Awake.end");
        }

        protected override void OnEnable() => Recorder.calls.Add("a.OnEnable");
    }

    private sealed class DestroysAgain : Behaviour
    {
        public int destroys;

        protected override void OnDestroy()
        {
            // Stops at the third call, so an engine without a re-entry guard fails the count
            // instead of recursing without end.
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
            DestroyImmediate(transform.parent!.gameObject);
        }
    }

    private sealed class LeavesOnDestroy : Behaviour
    {
        // A trail that should finish on its own after its owner is gone.
        protected override void OnDestroy() => transform.SetParent(null);
    }

    private sealed class LeavesOnActivation : Behaviour
    {
        public bool onEnable;
        /// <summary>
        /// Makes the move happen once. It is cleared before SetParent because leaving a parent can
        /// change activation and bring on further callbacks.
        /// </summary>
        public bool armed;

        protected override void OnEnable()
        {
            if (armed && onEnable)
            {
                armed = false;
                transform.SetParent(null);
            }
        }

        protected override void OnDisable()
        {
            if (armed && !onEnable)
            {
                armed = false;
                transform.SetParent(null);
            }
        }
    }

    private sealed class ComesBack : Behaviour
    {
        public bool byLeaving;
        private bool done;

        protected override void OnDisable()
        {
            if (done)
            {
                return;
            }
            // Set before the object is brought back, so a nested or later OnDisable returns at
            // once and the object can be switched off normally.
            done = true;
            if (byLeaving)
            {
                transform.SetParent(null);
            }
            else
            {
                gameObject.SetActive(true);
            }
        }
    }

    private sealed class SchedulesOnDestroy : Behaviour
    {
        public Recorder? target;

        protected override void OnDestroy()
        {
            // The target is on an object already under destruction, so neither this call nor the
            // routine below may survive it.
            target!.Invoke("Ping", 0.2f);
            target.StartCoroutine(target.EndOfFrameRoutine());
        }
    }

    private sealed class LeavesDebris : Behaviour
    {
        /// <summary>
        /// Each thread has its own slot, so the value must be read on the thread that ran
        /// OnDestroy, as the test does.
        /// </summary>
        [ThreadStatic] public static GameObject? made;

        protected override void OnDestroy() => made = new GameObject("debris", typeof(Ticks));
    }

    private sealed class Ticks : Behaviour
    {
        protected override void Update()
        {
        }
    }
}
