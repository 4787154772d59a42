/*
 * Checks the calls a behaviour gets through the engine: messages sent by method name, invokes that
 * fall due later, and coroutines. Handlers write to the static list Recorder.calls, and tests step
 * the engine with Tick, Run or Frames before comparing that list or one of their own. Some tests
 * change the hierarchy, or stop or destroy the host, in the middle of a call. RoutineCount then
 * shows whether a routine was left behind.
 */
using System.Collections;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class CallsTests : EngineTest
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the static list starts empty
    /// every time.
    /// </summary>
    public CallsTests() => Recorder.calls = new();

    private static List<string> Calls => Recorder.calls;

    [Fact]
    public void SendMessage_reaches_every_component_with_the_method_and_no_receiver_is_fine()
    {
        var go = new GameObject("m");
        go.AddComponent<Recorder>().label = "r1";
        go.AddComponent<Silent>();
        go.AddComponent<Recorder>().label = "r2";
        // A Recorder also logs engine callbacks such as LateUpdate, so the list is emptied once
        // the scene is built, leaving only the messages to compare.
        Calls.Clear();
        go.SendMessage("Ping");
        go.SendMessage("PingWith", 7);
        // Must leave neither a line in the list nor a warning.
        go.SendMessage("NobodyHasThis", 1);
        go.SendMessage("Say", "hi");
        Assert.Equal(new[] { "r1.Ping", "r2.Ping", "r1.PingWith(7)", "r2.PingWith(7)", "r1.Say(hi)", "r2.Say(hi)" }, Calls);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Broadcast_reaches_active_descendants_only()
    {
        var root = new GameObject("root");
        root.AddComponent<Recorder>();
        var on = new GameObject("on");
        on.transform.SetParent(root.transform);
        on.AddComponent<Recorder>();
        var off = new GameObject("off");
        off.transform.SetParent(root.transform);
        off.AddComponent<Recorder>();
        // Switched off only after its Recorder was added, so the component is there and just the
        // inactive state keeps the message away.
        off.SetActive(false);
        var deep = new GameObject("deep");
        deep.transform.SetParent(on.transform);
        deep.AddComponent<Recorder>();
        Calls.Clear();
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "root.Ping", "on.Ping", "deep.Ping" }, Calls);
    }

    [Fact]
    public void A_message_prepared_ahead_reaches_a_part_made_active_later_without_a_lookup_then()
    {
        var root = new GameObject("root");
        var part = new GameObject("part");
        part.transform.SetParent(root.transform);
        var hearer = part.AddComponent<LateHearer>();
        part.SetActive(false);
        // Runs while the part is still inactive, so preparing has to cover inactive children too.
        // Otherwise the handler lookup would fall inside the measured broadcast.
        root.PrepareMessage("HeardLate");
        part.SetActive(true);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        root.BroadcastMessage("HeardLate");
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the message did arrive; without this, zero bytes could also mean that nothing
        // was called.
        Assert.Equal(1, hearer.heard);
        Assert.Equal(0, bytes);
    }

    /// <summary>The only type with "HeardLate": nothing else has looked its handler up before the test.</summary>
    private sealed class LateHearer : Behaviour
    {
        public int heard;

        public void HeardLate() => heard++;
    }

    /// <summary>
    /// The value arrives boxed, so its runtime type has to pick the overload. An int would also
    /// convert to float, which is why the expected text names the type that was chosen.
    /// </summary>
    [Theory]
    [InlineData(3, "Hit(int 3)")]
    [InlineData("x", "Hit(string x)")]
    [InlineData(2.5f, "Hit(float 2.5)")]
    public void Message_reaches_the_overload_that_takes_its_argument(object value, string expected)
    {
        var go = new GameObject("o");
        go.AddComponent<Overloads>();
        Calls.Clear();
        go.SendMessage("Hit", value);
        Assert.Equal(new[] { expected }, Calls);
    }

    [Fact]
    public void Broadcast_reaches_the_siblings_of_a_child_that_leaves_in_its_handler()
    {
        var root = new GameObject("bullet");
        var trail = new GameObject("trail");
        trail.transform.SetParent(root.transform);
        trail.AddComponent<LeavesOnPing>();
        var light = new GameObject("light");
        light.transform.SetParent(root.transform);
        light.AddComponent<Recorder>();
        Calls.Clear();
        // The trail takes itself out of the child list while the broadcast is walking it. The
        // light then moves from index 1 to 0, and a plain walk by index would step over it.
        root.BroadcastMessage("Ping");
        Assert.Equal(new[] { "trail.left", "light.Ping" }, Calls);
    }

    [Fact]
    public void Rescheduled_invoke_replaces_the_pending_call()
    {
        var r = new GameObject("i").AddComponent<Recorder>();
        r.Invoke("Ping", 1f);
        EngineLoop.Run(0.5f, 0.1f);
        r.Invoke("Ping", 1f); // replaces: due at 1.5, not 1.0
        // Stops at 1.2, after the first due time and before the new one; the later run of 0.4 goes
        // on to 1.6 and lets the call through.
        EngineLoop.Run(0.7f, 0.1f);
        Assert.DoesNotContain("i.Ping", Calls);
        Assert.True(r.IsInvoking("Ping"));
        EngineLoop.Run(0.4f, 0.1f);
        Assert.Single(Calls, "i.Ping");
        Assert.False(r.IsInvoking("Ping"));
    }

    [Fact]
    public void InvokeRepeating_runs_at_its_rate_and_cancels()
    {
        var r = new GameObject("i").AddComponent<Recorder>();
        r.InvokeRepeating("Ping", 0.5f, 1f);
        // The end at 3.05 lies well between the third call at 2.5 and a fourth at 3.5, so rounding
        // in the small steps cannot change the count.
        EngineLoop.Run(3.05f, 0.05f);
        Assert.Equal(3, Calls.Count(c => c == "i.Ping")); // 0.5, 1.5, 2.5
        r.CancelInvoke("Ping");
        // Without the cancel, calls at 3.5 and 4.5 would fall in these two seconds.
        EngineLoop.Run(2f, 0.05f);
        Assert.Equal(3, Calls.Count(c => c == "i.Ping"));
    }

    [Fact]
    public void Invoke_of_missing_method_is_logged()
    {
        ExpectLog("couldn't be called");
        var r = new GameObject("i").AddComponent<Recorder>();
        r.Invoke("Nope", 0f);
        EngineLoop.Tick(0.1f);
        // Without a name this asks for any pending call: the one that failed must not stay queued.
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void Invokes_die_with_their_behaviour()
    {
        var r = new GameObject("i").AddComponent<Recorder>();
        r.Invoke("Ping", 0.2f);
        EngineObject.Destroy(r.gameObject);
        // Runs well past the due time of 0.2, so a surviving invoke would show up in the list.
        EngineLoop.Run(1f, 0.1f);
        Assert.DoesNotContain("i.Ping", Calls);
    }

    [Fact]
    public void Calls_scheduled_on_a_behaviour_whose_object_is_being_destroyed_never_run()
    {
        var parent = new GameObject("p");
        var target = parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<SchedulesOnDestroy>().target = target;
        EngineObject.Destroy(parent);
        // Lets the destruction run, during which the child's OnDestroy schedules an invoke and a
        // routine on the parent's Recorder. The lines logged up to here are then cleared, and the
        // ten frames after it cover 1 s, past the invoke's 0.2 s.
        Frames(1);
        Calls.Clear();
        Frames(10, 0.1f);
        Assert.Empty(Calls);
        Assert.Equal(0, EngineLoop.RoutineCount);
        Assert.False(target.IsInvoking());
    }

    [Fact]
    public void Routine_waits()
    {
        var host = new GameObject("h").AddComponent<Silent>();
        var marks = new List<string>();
        var flag = false;
        IEnumerator Inner()
        {
            marks.Add($"inner@{Time.frameCount}");
            yield return null;
            marks.Add($"inner-done@{Time.frameCount}");
        }
        IEnumerator Routine()
        {
            marks.Add($"start@{Time.frameCount}");
            yield return null;
            marks.Add($"next@{Time.frameCount}");
            yield return new WaitForSeconds(0.25f);
            marks.Add($"seconds@{Time.time:0.00}");
            yield return new WaitUntil(() => flag);
            marks.Add($"until@{Time.frameCount}");
            yield return Inner();
            marks.Add($"after-inner@{Time.frameCount}");
            yield return new WaitForSecondsRealtime(0.1f);
            marks.Add("realtime");
        }
        host.StartCoroutine(Routine());
        // StartCoroutine runs the body up to its first yield at once, before any tick.
        Assert.Equal(new[] { "start@0" }, marks);
        EngineLoop.Tick(0.1f); // frame 1
        Assert.Equal("next@1", marks[^1]);
        EngineLoop.Tick(0.1f); // 0.2
        EngineLoop.Tick(0.1f); // 0.3: 0.1 + 0.25 = 0.35 not reached
        Assert.Equal("next@1", marks[^1]);
        EngineLoop.Tick(0.1f); // 0.4
        // The wait began at 0.1, so the first frame at or after 0.35 is the one at 0.4.
        Assert.Equal("seconds@0.40", marks[^1]);
        EngineLoop.Tick(0.1f);
        // Set between ticks: the frame before has already tested the condition and found it false,
        // so the next one resumes.
        flag = true;
        EngineLoop.Tick(0.1f); // frame 6
        // A yielded enumerator starts in the same frame as the yield, so both marks carry frame 6.
        Assert.Equal(new[] { "until@6", "inner@6" }, marks.TakeLast(2));
        EngineLoop.Tick(0.1f);
        // The outer routine goes on in the very frame in which the inner one ends, without losing
        // another.
        Assert.Equal(new[] { "inner-done@7", "after-inner@7" }, marks.TakeLast(2));
        Time.timeScale = 0f; // realtime waits ignore the scale
        EngineLoop.Tick(0.05f);
        // 0.05 + 0.06 = 0.11 passes the wait of 0.1, which began in frame 7.
        EngineLoop.Tick(0.06f);
        Assert.Equal("realtime", marks[^1]);
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_its_end_and_stop_stops_it()
    {
        var host = new GameObject("h").AddComponent<Silent>();
        var done = new List<string>();
        IEnumerator Slow()
        {
            yield return new WaitForSeconds(0.3f);
            done.Add("slow");
        }
        IEnumerator Waiter(Coroutine c)
        {
            yield return c;
            done.Add("waiter");
        }
        var slow = host.StartCoroutine(Slow())!;
        // The waiter gets the handle of a routine that is already running, and must resume only
        // after "slow" has been added.
        host.StartCoroutine(Waiter(slow));
        EngineLoop.Run(0.5f, 0.1f);
        Assert.Equal(new[] { "slow", "waiter" }, done);

        IEnumerator Forever()
        {
            while (true)
            {
                done.Add("tick");
                yield return null;
            }
        }
        var f = host.StartCoroutine(Forever());
        EngineLoop.Tick(0.1f);
        host.StopCoroutine(f);
        // Taken after the stop, so an equal count one tick later proves that the loop no longer
        // runs.
        var count = done.Count;
        EngineLoop.Tick(0.1f);
        Assert.Equal(count, done.Count);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        var host = new GameObject("h").AddComponent<Silent>();
        var ticks = 0;
        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        host.StartCoroutine(Count());
        host.enabled = false;
        EngineLoop.Tick(0.1f);
        // One count comes from the start itself and one from the tick with the behaviour disabled.
        Assert.Equal(2, ticks);
        host.gameObject.SetActive(false);
        EngineLoop.Tick(0.1f);
        Assert.Equal(2, ticks);
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    [Fact]
    public void Throwing_wait_condition_is_logged_and_the_frame_goes_on()
    {
        ExpectLog("bad wait");
        var go = new GameObject("w");
        var r = go.AddComponent<Recorder>();
        r.StartCoroutine(WaitOnThrow());
        Frames(3);
        // One LateUpdate for each of the three frames shows that the exception did not cut the
        // frame short. The single warning below shows that the routine was dropped, not tried
        // again every frame.
        Assert.Equal(3, Calls.Count(c => c == "w.LateUpdate"));
        Assert.Single(Warnings, w => w.Contains("bad wait"));
        Assert.Equal(0, EngineLoop.RoutineCount);
    }

    private static IEnumerator WaitOnThrow()
    {
        yield return new WaitUntil(() => throw new InvalidOperationException("bad wait"));
        Recorder.calls.Add("resumed");
    }

    /// <summary>
    /// Ways in which a routine ends its own host's routines while its first step is still running.
    /// </summary>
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
    public void Routine_stopped_before_its_first_yield_never_resumes(EarlyStop how)
    {
        var go = new GameObject("s");
        var host = go.AddComponent<Recorder>();
        // The stop happens inside StartCoroutine, before the routine has reached a yield. It must
        // still count when the call returns, or the routine would be kept and resume in the next
        // frame.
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
            default: EngineObject.DestroyImmediate(host.gameObject); break;
        }
        // The stop does not interrupt code that is already running, so the body still gets here;
        // what counts is that nothing resumes it afterwards.
        yield return null;
        Recorder.calls.Add("resumed");
    }

    /// <summary>
    /// Has no handlers of its own, so it serves as a bare coroutine host and as a component that a
    /// message passes over.
    /// </summary>
    private sealed class Silent : Behaviour
    {
    }

    private sealed class LeavesOnPing : Behaviour
    {
        public void Ping()
        {
            Recorder.calls.Add("trail.left");
            transform.SetParent(null); // left behind to fade out
        }
    }

    private sealed class Overloads : Behaviour
    {
        public void Hit(int v) => Recorder.calls.Add($"Hit(int {v})");

        public void Hit(string v) => Recorder.calls.Add($"Hit(string {v})");

        /// <summary>
        /// Formatted with the invariant culture, so 2.5 does not turn into "2,5" on a machine with
        /// other settings.
        /// </summary>
        public void Hit(float v) => Recorder.calls.Add(FormattableString.Invariant($"Hit(float {v})"));
    }

    private sealed class SchedulesOnDestroy : Behaviour
    {
        /// <summary>
        /// Must be set before the object is destroyed, since OnDestroy uses it without a null
        /// check.
        /// </summary>
        public Recorder? target;

        protected override void OnDestroy()
        {
            // Both calls go to a behaviour on the parent, which is being destroyed along with this
            // child.
            target!.Invoke("Ping", 0.2f);
            target.StartCoroutine(target.EndOfFrameRoutine());
        }
    }
}
