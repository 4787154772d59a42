/*
 * Checks that engine state belongs to a World and not to the process. RunWorld enters a new world
 * on its thread, builds and ticks it, and returns a Seen snapshot; the first test runs two of
 * these in lockstep and compares the snapshots with what each world alone should give. The other
 * tests cover the scope returned by Enter, what a reset keeps, and WorldInstance, which holds a
 * separate claimant per world.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.Core;

public class WorldTests
{
    private sealed class Counter : Behaviour
    {
        public int updates;

        protected override void Update() => updates++;
    }

    /// <summary>
    /// A record, so a single equality check compares the whole snapshot by value.
    /// </summary>
    private sealed record Seen(int roots, int updates, float time, int frame, int cameras, string? hit, int fallen, string layer, float timeScale);

    /// <summary>
    /// Builds a small world on the calling thread (objects, a camera, a falling body, a floor to ray-cast) and
    /// runs it in step with the other thread, frame by frame, so both really run at once.
    /// </summary>
    private static Seen RunWorld(string name, float timeScale, int boxes, Barrier step)
    {
        var world = new World(name);
        // Keeps the world entered until the method returns. It has to come before the engine calls
        // below, which act on the thread's current world.
        using var _ = world.Enter();
        Time.UseManualClock();
        Time.timeScale = timeScale;
        // Both worlds name the same layer 8, so a shared table would show the other world's name
        // in the snapshot.
        LayerMask.SetLayerName(8, name);
        new GameObject("Camera " + name).AddComponent<Camera>();
        var counter = new GameObject("Counter " + name).AddComponent<Counter>();
        var floor = new GameObject("Floor " + name);
        floor.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < boxes; i++)
        {
            var b = new GameObject($"Box {name} {i}");
            b.transform.position = new Vector3(i * 3f, 10f, 0f);
            b.AddComponent<BoxCollider>();
            bodies.Add(b.AddComponent<Rigidbody>());
        }
        for (var frame = 0; frame < 60; frame++)
        {
            // Neither thread starts a frame before the other has reached it, which keeps the two
            // worlds ticking at the same time.
            step.SignalAndWait();
            EngineLoop.Tick(1f / 60f);
        }
        var hit = Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var info, 20f) ? info.collider.name : null;
        // Bodies start at height 10, so being below it counts as fallen.
        return new Seen(SceneManager.GetActiveScene().GetRootGameObjects().Length, counter.updates, Time.time, Time.frameCount,
            Camera.allCameras.Count, hit, bodies.Count(b => b.transform.position.Y < 10f), LayerMask.LayerToName(8), Time.timeScale);
    }

    [Fact]
    public void Two_worlds_on_two_threads_run_at_once_and_neither_sees_the_other()
    {
        using var step = new Barrier(2);
        Seen? a = null, b = null;
        Exception? failure = null;
        // An exception that escaped a raw thread would end the process, so it is kept for the test
        // thread to assert on.
        void Guarded(Action run)
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                failure = e;
                // Without this the other thread would wait at the barrier for a partner that has
                // stopped.
                step.RemoveParticipant();
            }
        }
        var ta = new Thread(() => Guarded(() => a = RunWorld("A", 1f, 1, step)));
        var tb = new Thread(() => Guarded(() => b = RunWorld("B", 0.5f, 3, step)));
        ta.Start();
        tb.Start();
        Assert.True(ta.Join(TimeSpan.FromSeconds(60)) && tb.Join(TimeSpan.FromSeconds(60)), "the worlds did not finish");
        // Checked before the snapshots, which stay null if a run threw.
        Assert.Null(failure);

        // A: camera, counter, floor, one box; B: the same with three boxes, at half speed.
        Assert.Equal(new Seen(4, 60, 1f, 60, 1, "Floor A", 1, "A", 1f), a! with { time = MathF.Round(a!.time, 3) });
        // Half speed slows only the clock: 60 frames of 1/60 s at scale 0.5 give 0.5 s, with the
        // full 60 updates. Time is rounded because sixty float steps need not add up exactly.
        Assert.Equal(new Seen(6, 60, 0.5f, 60, 1, "Floor B", 3, "B", 0.5f), b! with { time = MathF.Round(b!.time, 3) });

        // This thread's world saw none of it.
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name.EndsWith(" A") || g.name.EndsWith(" B"));
        Assert.NotEqual("A", LayerMask.LayerToName(8));
    }

    [Fact]
    public void Entering_a_world_lasts_until_the_scope_ends_and_reset_keeps_the_platform_settings()
    {
        var outer = World.current;
        var inner = new World("inner");
        using (inner.Enter())
        {
            Assert.Same(inner, World.current);
            Application.version = "9.9.9";
            Screen.width = 320;
            // Resets the entered world only.
            EngineLoop.Reset();
            Assert.Equal("9.9.9", Application.version); // a platform setting
            Assert.Equal(1280, Screen.width);         // world state starts over
        }
        Assert.Same(outer, World.current);
        // The version was set while inner was current, so the outer world never received it.
        Assert.NotEqual("9.9.9", Application.version);
    }

    private sealed class Manager : Behaviour
    {
    }

    [Fact]
    public void A_world_instance_goes_to_the_first_live_claimant_and_is_let_go_only_by_its_holder()
    {
        // This class has no engine test base, so the test clears the thread's world itself, here
        // and at the end.
        EngineLoop.Reset();
        var single = new WorldInstance<Manager>();
        var first = new GameObject("first").AddComponent<Manager>();
        var second = new GameObject("second").AddComponent<Manager>();
        Assert.True(single.Claim(first));
        // Claiming again as the holder succeeds, while another claimant is turned down as long as
        // the holder lives.
        Assert.True(single.Claim(first));
        Assert.False(single.Claim(second));
        // Ignored, since second is not the holder.
        single.Release(second);
        Assert.Same(first, single.Value);
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(single.Value); // a destroyed holder counts as none
        Assert.True(single.Claim(second));
        // The same object looks empty from another world, although second holds it in this one.
        new World("other").Run(() => Assert.Null(single.Value));
        EngineLoop.Reset();
    }
}
