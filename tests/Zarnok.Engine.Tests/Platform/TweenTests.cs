/*
 * Pins the Ease functions and Tweens, a static set of running tweens with one per string key. A
 * test starts a tween, steps the engine with Frames(count, seconds) and compares the recorded
 * callbacks with an exact list. Starting a tween calls the update callback at once with the start
 * value; each later frame moves it on, and the last step gives the end value, frees the key and
 * then runs the completion. The second class covers a tween that is started from a component's
 * Update.
 */
using System.Numerics;

namespace Zarnok.Engine.Tests.Platform;

public sealed class TweenTests : EngineTest
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Worked example for ElasticOut at 0.1: 2^-1 * sin(0.25 * 2pi/3) + 1 = 0.5 * 0.5 + 1 = 1.25.
    /// At t = 1 the formula alone gives about 1.0005, which fails at four decimals, so the end has
    /// to be set to 1. Each t must be a multiple of 0.05, because the tween test turns it into
    /// whole frames.
    /// </summary>
    public static TheoryData<string, float, float> EaseTable => new()
    {
        { "Linear", 0f, 0f }, { "Linear", 0.25f, 0.25f }, { "Linear", 0.5f, 0.5f }, { "Linear", 1f, 1f },
        { "CubicIn", 0f, 0f }, { "CubicIn", 0.5f, 0.125f }, { "CubicIn", 0.8f, 0.512f }, { "CubicIn", 1f, 1f },
        { "CubicOut", 0f, 0f }, { "CubicOut", 0.5f, 0.875f }, { "CubicOut", 0.2f, 0.488f }, { "CubicOut", 1f, 1f },
        // 2^(-10t) * sin((10t - 0.75) * 2pi/3) + 1
        { "ElasticOut", 0f, 0f }, { "ElasticOut", 0.1f, 1.25f }, { "ElasticOut", 0.2f, 1.125f },
        { "ElasticOut", 0.25f, 0.9116117f }, { "ElasticOut", 0.5f, 1.015625f }, { "ElasticOut", 0.3f, 0.875f }, { "ElasticOut", 1f, 1f },
    };

    /// <summary>
    /// A name without an arm here gives ElasticOut, so a new ease needs its own arm before its rows
    /// go into the table.
    /// </summary>
    private static EaseFunction ByName(string name) => name switch
    {
        "Linear" => Ease.Linear,
        "CubicIn" => Ease.CubicIn,
        "CubicOut" => Ease.CubicOut,
        _ => Ease.ElasticOut,
    };

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void Easing_values(string ease, float t, float expected) => Assert.Equal(expected, ByName(ease)(t), 4);

    [Theory]
    [MemberData(nameof(EaseTable))]
    public void A_tween_applies_the_eased_value_at_known_times(string ease, float t, float expected)
    {
        // Frames of 1/20 s over a 1 s tween from 10 to 30; read the value after t * 20 frames.
        var seen = new List<float>();
        Tweens.Float("k", 10f, 30f, 1f, ByName(ease), seen.Add);
        // CubicIn at 0.5 runs 10 frames and expects 10 + 20 * 0.125 = 12.5. For t = 0 no frame
        // runs, and the value read is the one sent when the tween started.
        Frames((int)MathF.Round(t * 20f), 0.05f);
        Assert.Equal(10f + 20f * expected, seen[^1], 3);
    }

    /// <summary>
    /// The table already has 1.25 at t = 0.1, so the peak must pass 1.2. Close to the end the curve
    /// has to be back at 1 to two decimals, or the final step would show as a jump.
    /// </summary>
    [Fact]
    public void ElasticOut_overshoots_and_settles()
    {
        var max = 0f;
        for (var i = 1; i < 100; i++)
        {
            max = MathF.Max(max, Ease.ElasticOut(i / 100f));
        }
        Assert.True(max > 1.2f);
        Assert.Equal(1f, Ease.ElasticOut(0.999f), 2);
    }

    [Fact]
    public void Start_value_at_once_end_value_exactly_then_removed_then_completed()
    {
        var events = new List<string>();
        // The completion records whether its key is still in use; "cFalse" below proves that the
        // tween is removed before its completion runs.
        Tweens.Float("k", 0f, 1f, 0.25f, Ease.Linear, v => events.Add($"u{v}"), () => events.Add($"c{Tweens.IsTweening("k")}"));
        Assert.Equal(new[] { "u0" }, events);
        Assert.True(Tweens.IsTweening("k"));
        Assert.Equal(1, Tweens.Count);

        // 0.1 + 0.1 + 0.1 passes 0.25: the last step shows exactly 1, never 1.2.
        Frames(3, Dt);
        Assert.Equal(new[] { "u0", "u0.4", "u0.8", "u1", "cFalse" }, events);
        Assert.False(Tweens.IsTweening("k"));
        Assert.Equal(0, Tweens.Count);

        // Further frames must add no event: a finished tween gets neither another update nor a
        // second completion.
        Frames(3, Dt);
        Assert.Equal(5, events.Count);
    }

    [Fact]
    public void Vector_tweens_interpolate_each_component()
    {
        var v2 = new List<Vector2>();
        var v3 = new List<Vector3>();
        Tweens.Vector2("a", new Vector2(0, 10), new Vector2(10, 0), 0.2f, Ease.Linear, v2.Add);
        Tweens.Vector3("b", Vector3.Zero, new Vector3(2, 4, 6), 0.2f, Ease.Linear, v3.Add);
        // Two frames of 0.1 s over 0.2 s give the start, the halfway point and the end.
        Frames(2, Dt);
        Assert.Equal(new[] { new Vector2(0, 10), new Vector2(5, 5), new Vector2(10, 0) }, v2);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(2, 4, 6) }, v3);
    }

    /// <summary>
    /// "b" and "a" end on the same frame and complete in the order they were started, not by name.
    /// "long" was started first but completes last, since its own end decides the frame.
    /// </summary>
    [Fact]
    public void Completions_run_in_start_order_on_the_frame_each_ends()
    {
        var done = new List<string>();
        Tweens.Float("long", 0, 1, 0.3f, Ease.Linear, _ => { }, () => done.Add("long"));
        Tweens.Float("b", 0, 1, 0.1f, Ease.Linear, _ => { }, () => done.Add("b"));
        Tweens.Float("a", 0, 1, 0.1f, Ease.Linear, _ => { }, () => done.Add("a"));
        Frames(1, Dt);
        Assert.Equal(new[] { "b", "a" }, done);
        Frames(2, Dt);
        Assert.Equal(new[] { "b", "a", "long" }, done);
    }

    /// <summary>
    /// The old tween gets 0 and 0.1 and then nothing more, while the new one shows 5 at once. The
    /// 20 frames last 2 s, well past the old tween's 1 s, so a completion left behind would show
    /// up.
    /// </summary>
    [Fact]
    public void Starting_a_running_key_replaces_it_without_its_completion()
    {
        var events = new List<string>();
        Tweens.Float("k", 0f, 1f, 1f, Ease.Linear, v => events.Add($"old{v}"), () => events.Add("old done"));
        Frames(1, Dt);
        Tweens.Float("k", 5f, 6f, 0.1f, Ease.Linear, v => events.Add($"new{v}"), () => events.Add("new done"));
        Assert.Equal(1, Tweens.Count);
        Frames(20, Dt);
        Assert.Equal(new[] { "old0", "old0.1", "new5", "new6", "new done" }, events);
    }

    [Fact]
    public void Cancel_stops_without_completion()
    {
        var events = new List<float>();
        var completed = false;
        Tweens.Float("k", 0f, 1f, 1f, Ease.Linear, events.Add, () => completed = true);
        Frames(1, Dt);
        Tweens.Cancel("k");
        // Cancelling a key that isn't running does nothing.
        Tweens.Cancel("unknown");
        Assert.False(Tweens.IsTweening("k"));
        Frames(20, Dt);
        Assert.Equal(new[] { 0f, 0.1f }, events);
        Assert.False(completed);
    }

    /// <summary>
    /// The key is free by the time the completion runs, so the second leg is a fresh tween and must
    /// not be removed along with the first. The repeated 1 in the list is the end of the first leg
    /// followed by the start of the second.
    /// </summary>
    [Fact]
    public void A_completion_can_start_a_second_leg_under_the_same_key()
    {
        var values = new List<float>();
        var tweeningInCompletion = false;
        Tweens.Float("leg", 0f, 1f, 0.1f, Ease.Linear, values.Add, () =>
        {
            // 99 lies outside the tweened range and marks the second completion within the same
            // list.
            Tweens.Float("leg", 1f, 0f, 0.2f, Ease.Linear, values.Add, () => values.Add(99f));
            tweeningInCompletion = Tweens.IsTweening("leg");
        });
        Frames(1, Dt);
        Assert.True(tweeningInCompletion);
        Assert.True(Tweens.IsTweening("leg"));
        // The second leg shows its start value at once and moves from the next frame on.
        Assert.Equal(new[] { 0f, 1f, 1f }, values);
        Frames(2, Dt);
        Assert.Equal(new[] { 0f, 1f, 1f, 0.5f, 0f, 99f }, values);
        Assert.False(Tweens.IsTweening("leg"));
    }

    [Fact]
    public void Tweens_run_on_unscaled_time()
    {
        // Scaled time stands still at 0, so the tween can reach its end only on unscaled time.
        Time.timeScale = 0f;
        var values = new List<float>();
        Tweens.Float("k", 0f, 1f, 0.2f, Ease.Linear, values.Add);
        Frames(2, Dt);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, values);
    }

    /// <summary>
    /// Even without a usable duration the tween doesn't finish inside the starting call: the caller
    /// sees the start value and a running key until the next frame. NaN has its own case because a
    /// test such as `duration &lt;= 0` is false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_non_positive_duration_ends_on_the_next_frame_step(float duration)
    {
        var values = new List<float>();
        var completed = false;
        Tweens.Float("k", 3f, 7f, duration, Ease.Linear, values.Add, () => completed = true);
        Assert.Equal(new[] { 3f }, values);
        Assert.True(Tweens.IsTweening("k"));
        Assert.False(completed);
        Frames(1, Dt);
        Assert.Equal(new[] { 3f, 7f }, values);
        Assert.True(completed);
    }

    /// <summary>
    /// Callbacks throw in three places: in an update, in a completion and in the very first update
    /// inside Tweens.Float. Each exception is logged instead of reaching the caller, and "badStart"
    /// is already gone when Float returns. "after" is started last, so its completion shows that
    /// the failures before it don't cut the pass short.
    /// </summary>
    [Fact]
    public void A_failing_callback_drops_only_its_tween()
    {
        ExpectLog("update broke");
        ExpectLog("completion broke");
        ExpectLog("start broke");
        var good = new List<float>();
        var completedAfterThrow = false;
        // The start call with 0 passes, so this one breaks on its first frame.
        Tweens.Float("bad", 0f, 1f, 1f, Ease.Linear, v => { if (v > 0f) throw new InvalidOperationException("update broke"); });
        Tweens.Float("good", 0f, 1f, 0.2f, Ease.Linear, good.Add, () => throw new InvalidOperationException("completion broke"));
        Tweens.Float("badStart", 0f, 1f, 1f, Ease.Linear, _ => throw new InvalidOperationException("start broke"));
        Tweens.Float("after", 0f, 1f, 0.1f, Ease.Linear, _ => { }, () => completedAfterThrow = true);
        Assert.False(Tweens.IsTweening("badStart"));

        Frames(2, Dt);
        Assert.False(Tweens.IsTweening("bad"));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, good);
        Assert.True(completedAfterThrow);
        Assert.Equal(0, Tweens.Count);
        Assert.Equal(3, log.Count(l => l.type == LogType.Exception));
    }

    /// <summary>
    /// "first" was started earlier and is updated earlier in the frame. The cancel must count
    /// within the same pass, or "second" would still receive 0.1.
    /// </summary>
    [Fact]
    public void A_callback_cancelling_another_tween_stops_it()
    {
        var other = new List<float>();
        Tweens.Float("first", 0f, 1f, 1f, Ease.Linear, v => { if (v > 0f) Tweens.Cancel("second"); });
        Tweens.Float("second", 0f, 1f, 1f, Ease.Linear, other.Add);
        Frames(3, Dt);
        Assert.Equal(new[] { 0f }, other);
        Assert.Equal(1, Tweens.Count);
    }

    [Fact]
    public void Engine_reset_clears_everything_and_tweens_work_afterwards()
    {
        var completed = false;
        Tweens.Float("k", 0f, 1f, 1f, Ease.Linear, _ => { }, () => completed = true);
        EngineLoop.Reset();
        // The manual clock is chosen again after the reset, so that the frames below have known
        // lengths.
        Time.UseManualClock();
        Assert.Equal(0, Tweens.Count);
        Frames(20, Dt);
        Assert.False(completed);

        var values = new List<float>();
        Tweens.Float("k", 0f, 1f, 0.1f, Ease.Linear, values.Add);
        Frames(1, Dt);
        Assert.Equal(new[] { 0f, 1f }, values);
    }

    /// <summary>
    /// The 1000 s duration keeps all 50 tweens running throughout. Keys and the shared delegate are
    /// made before measuring, and five frames run first, so that one-time allocations aren't
    /// counted.
    /// </summary>
    [Fact]
    public void Steady_state_does_not_allocate()
    {
        Action<float> sink = _ => { };
        for (var i = 0; i < 50; i++)
        {
            Tweens.Float("k" + i, 0f, 1f, 1000f, Ease.CubicOut, sink);
        }
        Frames(5, Dt);
        Assert.Equal(0, LeastAllocated(() => Frames(20, Dt)));
    }
}

public sealed class TweenStartedInUpdateTests : EngineTest
{
    private sealed class Starter : Behaviour
    {
        public readonly List<float> values = new();
        public bool start;

        protected override void Update()
        {
            if (start)
            {
                // Cleared at once, as a second start under the same key in the next frame would
                // replace the tween and begin again at 0.
                start = false;
                Tweens.Float("from-update", 0f, 1f, 0.2f, Ease.Linear, values.Add);
            }
        }
    }

    [Fact]
    public void A_tween_started_during_a_frame_first_moves_on_the_next_frame()
    {
        var starter = new GameObject("starter").AddComponent<Starter>();
        // A frame with the flag down goes first, so the tween starts in an ordinary frame and not
        // in the component's first one.
        Frames(1, 0.1f);
        starter.start = true;
        Frames(1, 0.1f);
        // The frame that starts the tween must not also move it; otherwise 0.5 would already be in
        // the list.
        Assert.Equal(new[] { 0f }, starter.values);
        Frames(2, 0.1f);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, starter.values);
    }
}
