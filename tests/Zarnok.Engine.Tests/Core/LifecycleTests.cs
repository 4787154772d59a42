/*
 * Pins down the order in which the engine calls Awake, OnEnable, Start, FixedUpdate, Update,
 * LateUpdate and end-of-frame routines, and how that order holds up with disabling, prefabs,
 * exceptions and time scaling. Tests advance frames by hand with EngineLoop or Frames and compare
 * the static Recorder.calls list, usually cleared between setup and the frame of interest. Awake
 * and OnEnable are expected inside the call that creates or activates an object, while Start waits
 * for a tick. The nested behaviours interfere from their own callbacks, and RunTests covers the
 * stopping rule of EngineLoop.Run.
 */
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// A new list per test, as the static one would otherwise carry entries over.
    /// </summary>
    public LifecycleTests() => Recorder.calls = new();

    private static List<string> Calls => Recorder.calls;

    [Fact]
    public void Creation_enable_start_then_fixed_before_update_then_late_then_end_of_frame()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // No tick has run yet, so both callbacks came from within AddComponent.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        r.StartCoroutine(r.EndOfFrameRoutine());
        Calls.Clear();

        EngineLoop.Tick(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.EndOfFrame" }, Calls);

        Calls.Clear();
        EngineLoop.Tick(0.05f); // two fixed steps
        // Start is not repeated, and both fixed steps come before the single Update. The routine
        // waits for the end of the frame again, so it reports once per tick.
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.EndOfFrame" }, Calls);
    }

    [Fact]
    public void Object_created_during_Update_starts_next_frame_before_its_first_Update()
    {
        var spawner = new GameObject("spawner").AddComponent<SpawnOnUpdate>();
        EngineLoop.Tick(0.016f);
        Assert.Contains("child.Awake", Calls);
        // The child was created in the middle of the update pass and must not be picked up by that
        // same pass.
        Assert.DoesNotContain("child.Update", Calls);
        Calls.Clear();
        EngineLoop.Tick(0.016f);
        // The spawner records nothing itself, so the first entry belongs to the child, and Start
        // precedes even a FixedUpdate.
        Assert.Equal("child.Start", Calls[0]);
        Assert.Contains("child.Update", Calls);
        Assert.True(spawner.spawned);
    }

    [Fact]
    public void Disabled_behaviour_and_inactive_object_get_no_updates()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        EngineLoop.Tick(0.02f);
        // Two ways of being switched off: a through its own flag, b through its object.
        a.enabled = false;
        b.gameObject.SetActive(false);
        Calls.Clear();
        EngineLoop.Tick(0.02f);
        Assert.Empty(Calls);

        a.enabled = true;
        b.gameObject.SetActive(true);
        // OnEnable comes straight from the setters without a tick. There is no second Awake, and
        // the frame below shows no second Start.
        Assert.Equal(new[] { "a.OnEnable", "b.OnEnable" }, Calls);
        Calls.Clear();
        EngineLoop.Tick(0.02f);
        // The loop finishes one phase for all behaviours before it starts the next, rather than
        // running a completely and then b.
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Calls);
    }

    [Theory]
    [InlineData(false)] // the behaviour toggles itself
    [InlineData(true)]  // a later behaviour toggles an earlier one after it ran
    public void Behaviour_toggled_off_and_on_during_Update_runs_once_that_frame(bool byLater)
    {
        var go = new GameObject("t");
        var a = go.AddComponent<CountsUpdates>();
        var b = go.AddComponent<CountsUpdates>();
        Frames(1);
        (byLater ? b : a).toggle = a;
        Frames(1);
        // One run per frame makes 2; a result of 3 would mean that re-enabling put the behaviour
        // back into the pass under way.
        Assert.Equal(2, a.updates);
        Assert.Equal(2, a.lateUpdates);
        Assert.Equal(2, b.updates);
    }

    [Fact]
    public void Component_on_inactive_object_awakens_when_it_first_becomes_active()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The object is active itself but sits under an inactive parent, and that is enough to
        // hold Awake back, even across a tick.
        child.AddComponent<Recorder>();
        Assert.Empty(Calls);
        EngineLoop.Tick(0.02f);
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Calls);
        Calls.Clear();
        EngineLoop.Tick(0.02f);
        // Start still waits for the tick after activation.
        Assert.Equal("c.Start", Calls[0]);
    }

    [Theory]
    [InlineData(true)]  // the child leaves in its OnEnable
    [InlineData(false)] // the child leaves in its OnDisable
    public void Child_leaving_during_its_parents_activation_change_does_not_skip_its_siblings(bool activating)
    {
        var p = new GameObject("p");
        var x = new GameObject("x");
        x.transform.SetParent(p.transform);
        var leaves = x.AddComponent<LeavesOnActivation>();
        leaves.onEnable = activating;
        var y = new GameObject("y");
        y.transform.SetParent(p.transform);
        y.AddComponent<Recorder>();
        if (activating)
        {
            // Puts the tree in the inactive state that the activating case has to start from; the
            // move is armed only afterwards.
            p.SetActive(false);
        }
        leaves.armed = true;
        Calls.Clear();
        p.SetActive(activating);
        Assert.Equal(activating, y.activeInHierarchy);
        // x is ahead of y in the child list, so its departure would make a walk over the live list
        // pass y by. One entry means y was visited exactly once.
        Assert.Equal(new[] { activating ? "y.OnEnable" : "y.OnDisable" }, Calls);
        Assert.Null(x.transform.parent);
    }

    [Theory]
    [InlineData(false)] // SetActive(true) from its own OnDisable
    [InlineData(true)]  // leaves its deactivating parent from its OnDisable
    public void Object_brought_back_from_its_own_OnDisable_ends_up_whole_and_running(bool byLeaving)
    {
        var parent = new GameObject("p");
        var go = new GameObject("g");
        go.transform.SetParent(parent.transform);
        // Placed ahead of the Recorder so that the object returns while the Recorder has yet to be
        // disabled.
        go.AddComponent<ComesBack>().byLeaving = byLeaving;
        var later = go.AddComponent<Recorder>();
        Frames(1);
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
        // Checks that the Recorder is really being updated again, beyond its flags being right.
        Frames(1);
        Assert.Contains("g.Update", Calls);
    }

    [Fact]
    public void Prefab_awakens_whole_tree_after_it_is_built()
    {
        var prefab = new Prefab("Thing", root =>
        {
            // Added before "Muzzle" exists. If Awake ran inside AddComponent as it does outside a
            // prefab, its Find would come back empty.
            root.AddComponent<FindsChildOnAwake>();
            var child = new GameObject("Muzzle");
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new(0, 0, 2);
        });
        var go = EngineObject.Instantiate(prefab, new(1, 0, 0), System.Numerics.Quaternion.Identity);
        var f = go.GetComponent<FindsChildOnAwake>()!;
        Assert.Equal("Thing(Clone)", go.name);
        Assert.NotNull(f.found);
        // The root is placed before Awake runs: position (1, 0, 0) plus the child's local (0, 0,
        // 2) gives (1, 0, 2).
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), f.foundAt);
    }

    [Fact]
    public void Prefab_asset_never_runs()
    {
        var prefab = new Prefab("P", root => root.AddComponent<Recorder>());
        // The asset can be searched for components although it stays inactive and its Recorder
        // never wakes.
        Assert.NotNull(prefab.GetComponent<Recorder>());
        EngineLoop.Tick(0.02f);
        Assert.Empty(Calls);
        Assert.False(prefab.asset.activeInHierarchy);
    }

    [Fact]
    public void Prefab_instantiated_in_Awake_does_not_enable_its_creator_early()
    {
        var inner = new Prefab("Inner", root => root.AddComponent<Recorder>().label = "inner");
        var outer = new Prefab("Outer", root =>
        {
            // The spawner's Awake runs before "b" has woken, so the inner Instantiate happens with
            // outer components still pending.
            root.AddComponent<SpawnsInAwake>().prefab = inner;
            root.AddComponent<Recorder>().label = "b";
        });
        EngineObject.Instantiate(outer);
        // The inner object completes Awake and OnEnable between the two a.Awake markers, and the
        // outer components resume only after that.
        Assert.Equal(new[]
        {
            "a.Awake.begin", "inner.Awake", "inner.OnEnable", "a.Awake.end", "a.OnEnable", "b.Awake", "b.OnEnable",
        }, Calls);
    }

    [Fact]
    public void Prefab_asset_whose_builder_throws_is_logged_not_thrown()
    {
        ExpectLog("Building prefab 'Broken' failed");
        var broken = new Prefab("Broken", root =>
        {
            root.AddComponent<Recorder>();
            throw new InvalidOperationException("missing content");
        });
        Assert.NotNull(broken.GetComponent<Recorder>());
        // The warning must carry both the prefab's name and the exception text, and appear once.
        Assert.Single(Warnings, w => w.Contains("Broken") && w.Contains("missing content"));
        Assert.Empty(Calls);
    }

    [Fact]
    public void Exception_in_one_Update_is_logged_and_others_still_run()
    {
        ExpectLog("boom");
        // Created before the good object, so its exception comes first in each frame and would
        // block the other if it escaped the loop.
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Recorder>();
        EngineLoop.Tick(0.02f);
        EngineLoop.Tick(0.02f);
        Assert.Equal(2, Calls.Count(c => c == "good.Update"));
        Assert.Contains(log, l => l.type == LogType.Exception && l.message.Contains("boom"));
    }

    [Fact]
    public void Time_advances_and_caps_long_frames()
    {
        EngineLoop.Tick(0.1f);
        Assert.Equal(0.1f, Time.time, 4);
        Assert.Equal(1, Time.frameCount);
        EngineLoop.Tick(5f);
        // The 5 second frame adds only maximumDeltaTime to game time, while real time below takes
        // it in full: 0.1 + 5 = 5.1.
        Assert.Equal(0.1f + Time.maximumDeltaTime, Time.time, 4);
        Assert.Equal(5.1f, Time.realtimeSinceStartup, 4);
        Time.timeScale = 0f;
        EngineLoop.Tick(0.1f);
        // With a time scale of 0 the frame adds nothing to game time, yet the unscaled delta still
        // reports 0.1.
        Assert.Equal(0.1f + Time.maximumDeltaTime, Time.time, 4);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 4);
    }

    private sealed class SpawnOnUpdate : Behaviour
    {
        public bool spawned;

        protected override void Update()
        {
            // Spawns once only; otherwise the second tick would add another child and more
            // entries.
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
            // Falls back to the zero vector when the child is missing, so the test fails on its
            // asserts and not on an exception in Awake.
            foundAt = found?.position ?? default;
        }
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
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
                // Cleared before the toggling so that it happens in a single frame.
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
            EngineObject.Instantiate(prefab!);
            Recorder.calls.Add("a.Awake.end");
        }

        protected override void OnEnable() => Recorder.calls.Add("a.OnEnable");
    }

    private sealed class LeavesOnActivation : Behaviour
    {
        public bool onEnable;
        public bool armed;

        protected override void OnEnable()
        {
            if (armed && onEnable)
            {
                // Disarmed before the move, since changing parents can itself trigger activation
                // callbacks.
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
            // Marked before coming back, so a repeated OnDisable has no effect.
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
}

public class RunTests : EngineTest
{
    [Fact]
    public void Run_stops_when_game_time_stands_still()
    {
        Time.timeScale = 0f;
        // Game time never reaches 0.5 here, so Run has to end by the number of steps: 0.5 / 0.1 is
        // 5 frames, with a little room for rounding.
        EngineLoop.Run(0.5f, 0.1f);
        Assert.InRange(Time.frameCount, 5, 7);
        Assert.Equal(0f, Time.time);
        // A step of zero could never move time forward, so it is rejected up front.
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLoop.Run(1f, 0f));
    }
}
