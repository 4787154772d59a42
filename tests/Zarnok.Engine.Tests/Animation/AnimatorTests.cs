/*
 * Checks the Animator end to end: state machine, clip events, layer blending, blend trees, look-at
 * and bone lookup. Most tests call Make for a rig with a disabled animator, set parameters, and
 * step it with Update by exact amounts of time; those about the engine loop keep it enabled and
 * use Frames or EngineLoop.Tick. Results are read from the state info, the event log or the bones'
 * local rotations. Layer 0 of the sample controller is the base and layer 1 the upper body. The
 * expected numbers rest on clip lengths, blend times and angles in the sample content, so changing
 * that content means recalculating them.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class AnimatorTests : EngineTest
{
    private readonly AnimationLibrary library = AnimationFixture.Load();

    /// <summary>A rig with an animator driven by hand (disabled, so the loop leaves it alone) and an event log.</summary>
    private (Animator animator, EventLog log, GameObject rig) Make(string controller = "Sample", bool manual = true)
    {
        // The log sits on the same object as the animator, whose clip events it records. With
        // manual false the animator stays enabled and must be advanced by the loop, not by direct
        // Update calls, or its time would run twice.
        var rig = AnimationFixture.BuildRig();
        var log = rig.AddComponent<EventLog>();
        var a = rig.AddComponent<Animator>();
        a.runtimeAnimatorController = library.GetController(controller);
        a.enabled = !manual;
        return (a, log, rig);
    }

    /// <summary>Euler angles in -180..180, so small negative turns read as such.</summary>
    private static Vector3 Euler(Quaternion q)
    {
        var e = MathUtil.ToEuler(q);
        // DeltaAngle from 0 wraps each angle to the short way round: 345 becomes -15.
        return new Vector3(MathUtil.DeltaAngle(0f, e.X), MathUtil.DeltaAngle(0f, e.Y), MathUtil.DeltaAngle(0f, e.Z));
    }

    private static string Current(Animator a, int layer) => a.GetCurrentAnimatorStateInfo(layer).name;

    /// <summary>
    /// Null outside a transition, which tests use to show that a blend has ended.
    /// </summary>
    private static string? Next(Animator a, int layer) => a.GetNextAnimatorStateInfo(layer).name;

    [Fact]
    public void Reports_the_current_and_the_next_state_through_a_transition()
    {
        var (a, _, _) = Make();
        a.Update(0.1f);
        Assert.Equal("None", Current(a, 1));
        Assert.False(a.IsInTransition(1));

        a.SetTrigger("action");
        // The step ends 0.02 s into a 0.05 s blend, so both states can be seen: the old one stays
        // current and the new one is next. The following 0.05 s step goes past the end of the
        // blend.
        a.Update(0.02f);
        Assert.True(a.IsInTransition(1));
        Assert.Equal("None", Current(a, 1));
        Assert.Equal("Fire", Next(a, 1));
        Assert.True(a.GetNextAnimatorStateInfo(1).IsTag("Shoot"));
        Assert.False(a.IsTriggerSet("action")); // consumed by the transition that used it

        a.Update(0.05f); // the 0.05 s blend ends, Fire runs on
        Assert.False(a.IsInTransition(1));
        Assert.Equal("Fire", Current(a, 1));
        Assert.Null(Next(a, 1));

        a.Update(0.4f); // Fire (0.4 s) reaches its exit time and blends back out
        Assert.True(a.IsInTransition(1));
        Assert.Equal("Fire", Current(a, 1));
        Assert.Equal("None", Next(a, 1));
        a.Update(0.1f);
        Assert.Equal("None", Current(a, 1));
        Assert.False(a.IsInTransition(1));
        Assert.Equal("Locomotion", Current(a, 0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Move"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_resetting_it_cancels_it()
    {
        var (a, _, _) = Make();
        a.SetTrigger("action");
        // A step of 0.1 s outlasts the 0.05 s blend, so Fire is already the current state.
        a.Update(0.1f);
        Assert.Equal("Fire", Current(a, 1));

        // Nothing out of Fire tests "grenade": it stays set and starts the throw once the layer is back in None.
        a.SetTrigger("grenade");
        a.Update(0.1f);
        Assert.True(a.IsTriggerSet("grenade"));
        a.Update(0.5f);
        // The step may end during the blend into Throw or after it. Taking the next state in a
        // transition and the current one otherwise accepts both, without tying the test to the
        // blend's length.
        Assert.Equal("Throw", a.IsInTransition(1) ? Next(a, 1) : Current(a, 1));
        a.Update(1.2f);
        Assert.Equal("None", Current(a, 1));

        // Reset every trigger, then set one: only that one may fire.
        a.SetTrigger("action");
        a.Update(0.1f);
        a.SetTrigger("grenade");
        // Both triggers are waiting or used while Fire runs. Clearing them by walking the
        // parameter list covers each trigger of the controller, and setting "action" afterwards
        // leaves it as the only one that can start a state once the layer returns to None.
        foreach (var p in a.parameters.Where(p => p.type == AnimatorControllerParameterType.Trigger))
        {
            a.ResetTrigger(p.name);
        }
        a.SetTrigger("action");
        a.Update(0.5f);
        Assert.False(a.IsTriggerSet("grenade"));
        Assert.Equal("Fire", a.IsInTransition(1) ? Next(a, 1) : Current(a, 1));
    }

    [Fact]
    public void Any_state_transitions_do_not_restart_their_own_state_and_follow_their_conditions()
    {
        var (a, _, _) = Make();
        a.SetBool("dead", true);
        a.SetFloat("clip", 0);
        a.Update(0.05f);
        Assert.Equal("DeathA", Next(a, 0));
        // Two more seconds pass with "dead" still true. If the any-state transition could enter
        // its own state, it would keep resetting the time; normalized time goes on counting past
        // 1, so a value above 1.5 proves one unbroken run.
        for (var i = 0; i < 20; i++)
        {
            a.Update(0.1f);
        }
        Assert.Equal("DeathA", Current(a, 0));
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 1.5f); // still the same run, never restarted

        // "clip" selects the death state, so changing it makes the any-state transition point at a
        // different state, which is allowed while DeathA is current.
        a.SetFloat("clip", 1);
        a.Update(0.05f);
        Assert.Equal("DeathB", Next(a, 0));
        a.SetBool("dead", false);
        a.Update(0.5f);
        a.Update(0.01f);
        Assert.Equal("Locomotion", Current(a, 0));
    }

    [Fact]
    public void An_exit_time_below_one_waits_for_the_condition_and_then_for_that_time()
    {
        var (a, _, _) = Make();
        a.SetBool("grounded", false);
        a.Update(0.2f);
        Assert.Equal("Jump", Current(a, 0));
        a.SetBool("grounded", true);
        a.Update(0.02f); // Jump is at 0.1 s + 0.02 s of 0.5 s: before its exit time
        Assert.Equal("Jump", Current(a, 0));
        Assert.False(a.IsInTransition(0));
        a.Update(0.06f); // the exit time comes 0.03 s into this step; the blend takes the other 0.03 s
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Locomotion", Next(a, 0));
        // A progress of 0.3 after 0.03 s means a blend of 0.1 s. The part of the step before the
        // exit time must not count: the whole 0.06 s would give 0.6.
        Assert.Equal(0.3f, a.GetTransitionProgress(0), 2);
    }

    [Fact]
    public void Swapping_the_controller_on_a_live_animator_restarts_its_layers_and_keeps_matching_parameters()
    {
        var (a, _, _) = Make(manual: false);
        a.SetTrigger("action");
        a.SetBool("dead", true);
        Frames(3);
        Assert.Equal(2, a.layerCount);

        a.runtimeAnimatorController = library.GetController("Ticker");
        // The swap takes effect on assignment: layer count and state are read here before another
        // frame has run.
        Assert.Equal(1, a.layerCount);
        Assert.Equal("Loop", Current(a, 0));
        Assert.Null(Current(a, 1)); // no such layer: an empty answer, not a crash
        Assert.True(a.GetBool("dead"));
        Assert.False(a.IsTriggerSet("action"));
        Frames(3);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 0f);

        a.runtimeAnimatorController = library.GetController("Sample");
        Assert.Equal("Locomotion", Current(a, 0));
        Assert.Equal("None", Current(a, 1));
        Frames(2);
        Assert.Equal("DeathA", a.IsInTransition(0) ? Next(a, 0) : Current(a, 0)); // the kept "dead" still counts
    }

    [Fact]
    public void A_physics_mode_animator_advances_in_fixed_steps_and_sees_what_FixedUpdate_set()
    {
        var (physics, _, _) = Make("Ticker", manual: false);
        physics.updateMode = AnimatorUpdateMode.AnimatePhysics;
        var (normal, _, _) = Make("Ticker", manual: false);
        // The ten frames last 0.1667 s, and the 0.0067 s left after eight fixed steps waits for a
        // later frame. The physics animator therefore shows 0.16 while the normal one shows the
        // full time; the loop lasts 1 s, so normalized time equals seconds.
        Frames(10, 1f / 60f); // 0.1667 s of frames hold 8 fixed steps of 0.02 s
        Assert.Equal(0.16f, physics.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(10f / 60f, normal.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(100, AnimationModule.Instance!.Order);

        var (a, _, rig) = Make(manual: false);
        a.updateMode = AnimatorUpdateMode.AnimatePhysics;
        rig.AddComponent<TriggerInFixedUpdate>();
        // One tick of 0.02 s holds a single fixed step. The transition has started by its end, so
        // the animator must advance after FixedUpdate within that same step.
        EngineLoop.Tick(0.02f);
        Assert.True(a.IsInTransition(1));
        Assert.Equal("Fire", Next(a, 1));
    }

    private sealed class TriggerInFixedUpdate : Behaviour
    {
        protected override void FixedUpdate()
        {
            GetComponent<Animator>()!.SetTrigger("action");
            // Disabling itself after the first call means the trigger is set just once.
            enabled = false;
        }
    }

    /// <summary>
    /// The counts place the tick within the loop. It comes after the start, as 7 full loops give 7
    /// ticks but 8 starts, and no later than the middle, as 3.5 loops give 4 ticks. Moving the
    /// event in the sample clip would change these numbers.
    /// </summary>
    public static TheoryData<float, float, int, int, int> LoopPasses => new()
    {
        // rate parameter, animator speed, steps, ticks expected, loop starts expected (the first start included)
        { 1f, 1f, 1, 4, 4 },    // one step of 3.5 s passes four loops
        { 1f, 1f, 350, 4, 4 },  // the same in steps of 0.01 s
        { 2.5f, 1f, 1, 9, 9 },  // 3.5 s at 2.5 loops per second: 8.75 loops
        { 0.5f, 1f, 7, 2, 2 },  // 3.5 s at half speed: 1.75 loops
        { 1f, 2f, 1, 7, 8 },    // the animator's own speed doubles it: 7 loops, ending right on the eighth start
    };

    [Theory]
    [MemberData(nameof(LoopPasses))]
    public void Loop_events_fire_once_per_pass_whatever_the_step_size_and_speed(float rate, float speed, int steps, int ticks, int starts)
    {
        var (a, log, _) = Make("Ticker");
        a.SetFloat("rate", rate);
        a.speed = speed;
        for (var i = 0; i < steps; i++)
        {
            // Dividing by the number of steps keeps the total at 3.5 s, so rows differ in how time
            // is cut up and not in how much passes.
            a.Update(3.5f / steps);
        }
        Assert.Equal(ticks, log.Count("Tick"));
        Assert.Equal(starts, log.Count("LoopBegin"));
        Assert.Contains("Tick(7)", log.events);
        Assert.Contains("LoopBegin(loop)", log.events);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    [InlineData(5f)]
    public void A_one_shot_clip_fires_its_event_once_even_when_a_step_overruns_it(float step)
    {
        var (a, log, _) = Make();
        a.SetTrigger("action");
        // Covers at least about a second: roughly a hundred steps of 0.01 s, or a single one of 5
        // s. That is enough to blend in, play the 0.4 s clip and return to None, and the large
        // step must still raise the event it jumps over.
        for (var t = 0f; t < 1f; t += step)
        {
            a.Update(step);
        }
        Assert.Equal(new[] { "ShootBegin" }, log.events);
        Assert.Equal("None", Current(a, 1));

        // A second run fires the event again, so "once" holds for each run of the state and not
        // for the animator's lifetime.
        a.SetTrigger("action");
        a.Update(5f);
        Assert.Equal(2, log.Count("ShootBegin"));
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void The_action_speed_parameter_scales_the_throw_and_its_events(float multiplier, bool endedByNow)
    {
        var (a, log, _) = Make();
        a.SetFloat("action_multiply", multiplier);
        a.SetTrigger("grenade");
        // At double speed 0.6 s covers 1.2 s of the 1 s throw, so both events have passed. At
        // normal speed only the first 0.6 s has played, which holds DoActionEvent but not
        // EndActionEvent. The later 2 s step finishes the throw and must not repeat either event.
        for (var i = 0; i < 30; i++)
        {
            a.Update(0.02f); // 0.6 s: a 1 s throw at double speed is over, at normal speed it is not
        }
        Assert.Equal(1, log.Count("DoActionEvent(2)"));
        Assert.Equal(endedByNow ? 1 : 0, log.Count("EndActionEvent(2)"));
        a.Update(2f);
        Assert.Equal(1, log.Count("DoActionEvent(2)"));
        Assert.Equal(1, log.Count("EndActionEvent(2)"));
    }

    [Fact]
    public void The_empty_none_state_leaves_the_bones_to_the_layers_below_and_the_mask_keeps_the_legs()
    {
        var (a, _, rig) = Make();
        var spine = AnimationFixture.Find(rig, "Spine");
        var foot = AnimationFixture.Find(rig, "LeftFoot");
        a.SetFloat("vertical", 1f);
        a.Update(0.1f);
        Assert.Equal("None", Current(a, 1));
        Assert.Equal(20f, Euler(spine.localRotation).X, 1); // the running lean of layer 0

        a.SetTrigger("action");
        // Just longer than the 0.05 s blend, so Fire has its full weight and the whole 30 degree
        // turn is visible.
        a.Update(0.06f);
        Assert.Equal("Fire", Current(a, 1));
        Assert.Equal(30f, Euler(spine.localRotation).Y, 0); // the upper body now aims
        Assert.Equal(0f, AnimationFixture.AngleBetween(foot.localRotation, Quaternion.Identity), 2); // not in the mask
    }

    [Fact]
    public void A_layer_weight_blends_the_layer_over_the_ones_below()
    {
        var (a, _, rig) = Make();
        var spine = AnimationFixture.Find(rig, "Spine");
        a.Play("Fire", 1, 0f);
        a.SetLayerWeight(1, 0.5f);
        // A step of zero seconds evaluates the pose without moving time on, so the new layer
        // weight shows in the bones while the clip stays at its start.
        a.Update(0f);
        Assert.Equal(15f, Euler(spine.localRotation).Y, 0); // half of the aim's 30 degrees over a standing base
        a.SetLayerWeight(1, 0f);
        a.Update(0f);
        Assert.Equal(0f, AnimationFixture.AngleBetween(spine.localRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void An_additive_layer_adds_its_turn_on_top_of_the_pose_below()
    {
        // Builds a looping clip with one key at time 0, which holds the same pitch throughout, so
        // the angles checked below do not depend on the step length.
        static AnimationClip Pitch(string name, float degrees) =>
            new(name, 1f, true, new[] { new BoneCurve("Spine", new[] { 0f }, new[] { MathUtil.FromEuler(degrees, 0f, 0f) }) });
        var lean = new AnimatorControllerParameter { name = "lean", type = AnimatorControllerParameterType.Float };
        var controller = new AnimatorController("Additive", new[] { lean }, new[]
        {
            new AnimatorControllerLayer("Base", new[]
            {
                new AnimatorState("Pose", new BlendTree("b", BlendTreeType.Simple1D, "lean", null, new[] { new ChildMotion(Pitch("Up", 0f), 0f), new ChildMotion(Pitch("Lean", 20f), 1f) })),
            }),
            new AnimatorControllerLayer("Breath", new[] { new AnimatorState("Breathe", Pitch("Breathe", 10f)) }, defaultWeight: 0.5f,
                blendingMode: AnimatorLayerBlendingMode.Additive),
        });
        var rig = AnimationFixture.BuildRig();
        var a = rig.AddComponent<Animator>();
        a.enabled = false;
        a.runtimeAnimatorController = controller;
        var spine = AnimationFixture.Find(rig, "Spine");
        a.Update(0.1f);
        Assert.Equal(5f, Euler(spine.localRotation).X, 1);
        a.SetFloat("lean", 1f);
        a.Update(0.1f);
        // The 20 degree base plus half of the 10 degree breath gives 25; an overriding layer at
        // half weight would give 15. The earlier check of 5 comes out the same for both modes, so
        // this one proves the layer additive.
        Assert.Equal(25f, Euler(spine.localRotation).X, 1);
    }

    [Fact]
    public void CrossFade_blends_into_a_state_over_fixed_seconds()
    {
        var (a, _, _) = Make();
        // Starts the blend without a trigger or a transition in the controller. After 0.1 s of 0.2
        // s the progress is 0.5, and the second 0.1 s completes it.
        a.CrossFadeInFixedTime("Fire", 0.2f, 1);
        a.Update(0.1f);
        Assert.True(a.IsInTransition(1));
        Assert.Equal("Fire", Next(a, 1));
        Assert.Equal(0.5f, a.GetTransitionProgress(1), 2);
        a.Update(0.1f);
        Assert.Equal("Fire", Current(a, 1));
        Assert.False(a.IsInTransition(1));
    }

    [Fact]
    public void Bones_added_after_the_first_Update_are_found_and_the_missing_ones_named_once()
    {
        var root = new GameObject("Late");
        var a = root.AddComponent<Animator>();
        a.enabled = false;
        a.runtimeAnimatorController = library.GetController("Sample");
        ExpectLog("animates bones that are not under it");
        a.Update(0.1f);
        // The second update repeats the failed search for bones, yet only one warning may appear.
        a.Update(0.1f);
        Assert.Single(Warnings, w => w.Contains("not under it"));

        // The bone hangs directly under the root, not under Hips as in the rig, so it has to be
        // found by name at whatever depth. It must start moving although earlier updates did not
        // find it.
        var spine = new GameObject("Spine");
        spine.transform.SetParent(root.transform, false);
        a.SetFloat("vertical", 1f);
        a.Update(0.1f);
        Assert.Equal(20f, Euler(spine.transform.localRotation).X, 1);
    }

    [Fact]
    public void The_locomotion_blend_follows_the_two_parameters_and_position_curves_move_the_hips()
    {
        var (a, _, rig) = Make();
        var spine = AnimationFixture.Find(rig, "Spine");
        var hips = AnimationFixture.Find(rig, "Hips");
        a.SetFloat("horizontal", 1f);
        a.Update(0.1f);
        Assert.Equal(-15f, Euler(spine.localRotation).Z, 1);
        a.SetFloat("horizontal", 0f);
        a.SetFloat("vertical", 0.5f); // half way between standing and running forward
        // Half way to running forward gives half of the 20 degree lean.
        a.Update(0.1f);
        Assert.Equal(10f, Euler(spine.localRotation).X, 1);
        a.SetFloat("vertical", 1f);
        // Normalized time 0.5 at 0.4 s means the forward run lasts 0.8 s. The hips rest at height
        // 1 in the rig, so 1.05 comes from the clip's position curve.
        a.Play("Locomotion", 0, 0.5f); // RunForward at 0.4 s: the hips at their highest
        a.Update(0f);
        Assert.Equal(1.05f, hips.localPosition.Y, 3);
    }

    /// <summary>
    /// Weights are listed in the order of the children. Inside the triangle of centre, forward and
    /// right, the simple type uses the coordinates as weights: (0.25, 0.25) gives forward 0.25,
    /// right 0.25 and leaves 0.5 for the centre. At (0.5, 0.5) nothing is left for the centre.
    /// </summary>
    public static TheoryData<BlendTreeType, float, float, float[]> BlendCases => new()
    {
        // children: centre, forward (0,1), back (0,-1), left (-1,0), right (1,0)
        { BlendTreeType.FreeformDirectional2D, 0f, 0f, new[] { 1f, 0, 0, 0, 0 } },
        { BlendTreeType.FreeformDirectional2D, 0f, 1f, new[] { 0f, 1, 0, 0, 0 } },
        { BlendTreeType.FreeformDirectional2D, 1f, 0f, new[] { 0f, 0, 0, 0, 1 } },
        { BlendTreeType.FreeformDirectional2D, 0f, 0.5f, new[] { 0.5f, 0.5f, 0, 0, 0 } },
        { BlendTreeType.SimpleDirectional2D, 0f, 1f, new[] { 0f, 1, 0, 0, 0 } },
        { BlendTreeType.SimpleDirectional2D, -0.5f, 0f, new[] { 0.5f, 0, 0, 0.5f, 0 } },
        { BlendTreeType.SimpleDirectional2D, 0.5f, 0.5f, new[] { 0f, 0.5f, 0, 0, 0.5f } },
        { BlendTreeType.SimpleDirectional2D, 0.25f, 0.25f, new[] { 0.5f, 0.25f, 0, 0, 0.25f } },
        { BlendTreeType.FreeformCartesian2D, 0f, -1f, new[] { 0f, 0, 1, 0, 0 } },
        { BlendTreeType.FreeformCartesian2D, 0f, -0.5f, new[] { 0.5f, 0, 0.5f, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void Blend_tree_weights_sum_to_one_and_favour_the_nearest_children(BlendTreeType type, float x, float y, float[] expected)
    {
        var clip = library.GetClip("Idle")!;
        var positions = new[] { Vector2.Zero, Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX };
        // The children share one clip, since only their positions affect the weights. Their order
        // must match the columns of BlendCases.
        var tree = new BlendTree("t", type, "x", "y", positions.Select(p => new ChildMotion(clip, 0f, p)));
        var w = new float[5];
        tree.ComputeWeights(x, y, w);
        Assert.Equal(1f, w.Sum(), 3);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(expected[i], w[i], 2);
        }
    }

    [Fact]
    public void The_diagonal_blends_its_two_neighbours_equally_and_ignores_the_opposite_ones()
    {
        var clip = library.GetClip("Idle")!;
        var positions = new[] { Vector2.Zero, Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX };
        var tree = new BlendTree("t", BlendTreeType.FreeformDirectional2D, "x", "y", positions.Select(p => new ChildMotion(clip, 0f, p)));
        var w = new float[5];
        tree.ComputeWeights(0.7f, 0.7f, w);
        // Index 1 is forward and 4 is right, the neighbours of the diagonal; 2 and 3 are back and
        // left. The centre's share is left open.
        Assert.Equal(w[1], w[4], 3);
        Assert.Equal(0f, w[2], 3);
        Assert.Equal(0f, w[3], 3);
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(1.5f, 0f, 0.5f, 0.5f)]
    [InlineData(9f, 0f, 0f, 1f)]
    public void One_dimensional_trees_blend_the_two_thresholds_around(float x, float w0, float w1, float w2)
    {
        var clip = library.GetClip("Idle")!;
        // Thresholds are given out of order, 2, 0, 1, to show that the tree sorts them itself but
        // still writes each weight at its child's index. That is why the expected array reads w2,
        // w0, w1. Values of -1 and 9 lie outside the thresholds and give the whole weight to the
        // end child.
        var tree = new BlendTree("t", BlendTreeType.Simple1D, "x", null, new[] { new ChildMotion(clip, 2f), new ChildMotion(clip, 0f), new ChildMotion(clip, 1f) });
        var w = new float[3];
        tree.ComputeWeights(x, 0f, w);
        Assert.Equal(new[] { w2, w0, w1 }, w.Select(v => MathF.Round(v, 3)).ToArray());
    }

    /// <summary>
    /// Sets the look-at values from inside the IK callback and records which layers called it.
    /// Tests change its fields between updates; all weights begin at 0, so the first update leaves
    /// the head as the animation poses it.
    /// </summary>
    private sealed class LookAtDriver : Behaviour
    {
        public Vector3 target;
        public float weight, bodyWeight, clampWeight;
        public readonly List<int> layers = new();

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            layers.Add(layerIndex);
            var a = GetComponent<Animator>()!;
            a.SetLookAtPosition(target);
            a.SetLookAtWeight(weight, bodyWeight, 1f, 0f, clampWeight);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void LookAt_turns_the_head_towards_the_target_by_the_weight(float weight)
    {
        var (a, _, rig) = Make();
        var head = AnimationFixture.Find(rig, "Head");
        var driver = rig.AddComponent<LookAtDriver>();
        // Poses the rig once, so the target is measured from where the animation puts the head and
        // not from its rest position.
        a.Update(0.01f);
        driver.target = head.position + new Vector3(5f, 0f, 5f); // 45 degrees to the right
        driver.weight = weight;
        a.Update(0.01f);
        var look = Vector3.Transform(Vector3.UnitZ, head.rotation);
        var left = MathUtil.Angle(look, driver.target - head.position);
        // The angle left over is the part not covered by the weight: 45 degrees at 0, 22.5 at 0.5
        // and none at 1, each within half a degree.
        Assert.InRange(left, 45f * (1f - weight) - 0.5f, 45f * (1f - weight) + 0.5f);
        Assert.All(driver.layers, l => Assert.Equal(1, l)); // only the layer with an IK pass
        // Assert.All passes on an empty list, so this is what proves that the callback ran at all.
        Assert.NotEmpty(driver.layers);
    }

    [Fact]
    public void LookAt_body_weight_turns_the_spine_and_the_clamp_limits_the_turn()
    {
        var (a, _, rig) = Make();
        var head = AnimationFixture.Find(rig, "Head");
        var spine = AnimationFixture.Find(rig, "Spine");
        var driver = rig.AddComponent<LookAtDriver>();
        a.Update(0.01f);
        driver.target = head.position + new Vector3(5f, 0f, 5f);
        driver.weight = 1f;
        driver.bodyWeight = 1f;
        a.Update(0.01f);
        Assert.True(MathUtil.Angle(spine.localRotation, Quaternion.Identity) > 5f);
        // The spine takes part of the turn, and the head must add only the remainder: it still
        // points at the target, not beyond it.
        Assert.Equal(0f, MathUtil.Angle(Vector3.Transform(Vector3.UnitZ, head.rotation), driver.target - head.position), 0);

        driver.bodyWeight = 0f;
        driver.clampWeight = 0.5f; // at most 90 degrees off the body's forward
        driver.target = head.position + new Vector3(5f, 0f, -5f); // 135 degrees to the right
        a.Update(0.01f);
        // Measured against world forward, which is also the body's forward as the rig is never
        // turned. The target lies at 135 degrees, so a result of 90 shows the clamp and not the
        // target deciding the turn.
        Assert.Equal(90f, MathUtil.Angle(Vector3.Transform(Vector3.UnitZ, head.rotation), Vector3.UnitZ), 0);
    }

    [Fact]
    public void Bones_are_found_by_the_avatars_names()
    {
        var (a, _, rig) = Make();
        Assert.Same(AnimationFixture.Find(rig, "Head"), a.GetBoneTransform(HumanBodyBones.Head));
        Assert.Same(AnimationFixture.Find(rig, "RightShoulder"), a.GetBoneTransform(HumanBodyBones.RightShoulder));
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Jaw));

        // After the rename, only an avatar that maps Head to "Skull" can find the bone. A custom
        // avatar replaces the default names completely: Spine is still in the rig but gives null.
        AnimationFixture.Find(rig, "Head").gameObject.name = "Skull";
        a.avatar = new Avatar("Custom").SetBoneName(HumanBodyBones.Head, "Skull").SetBoneName(HumanBodyBones.Hips, "Hips");
        Assert.Equal("Skull", a.GetBoneTransform(HumanBodyBones.Head)!.name);
        Assert.Null(a.GetBoneTransform(HumanBodyBones.Spine)); // not named by this avatar
    }

    [Fact]
    public void Play_jumps_at_once_and_names_what_is_missing()
    {
        var (a, log, _) = Make();
        a.Play("Fire", 1, 0.5f);
        // Read before any Update, which shows that Play changes the state at once and without a
        // blend.
        Assert.Equal("Fire", Current(a, 1));
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(1).normalizedTime, 3);
        // Fire lasts 0.4 s, so the step runs from 0.2 s to 0.3 s and ends right on the event. An
        // event at the end of a step belongs to that step.
        a.Update(0.1f); // 0.5 -> 0.75 of the clip passes the event at 0.3 s
        Assert.Equal(1, log.Count("ShootBegin"));
        a.Play("Fire", 1); // already playing: keeps its time
        Assert.True(a.GetCurrentAnimatorStateInfo(1).normalizedTime > 0.5f);

        ExpectLog("no state 'Nope'");
        ExpectLog("Parameter 'speedy' does not exist");
        a.Play("Nope", 0);
        a.SetFloat("speedy", 1f);
        a.SetFloat("speedy", 2f);
        Assert.Single(Warnings, w => w.Contains("speedy")); // once per name, not once per call
    }

    [Fact]
    public void An_event_handler_that_destroys_the_avatar_does_not_break_the_loop()
    {
        var (a, _, rig) = Make(manual: false);
        rig.AddComponent<DestroyOnShoot>();
        a.SetTrigger("action");
        // The animator is enabled, so the event fires from inside the loop and the handler
        // destroys the very object being animated. The five extra frames show that the loop still
        // runs once it is gone.
        Frames(60);
        Assert.True(rig.IsDestroyed);
        Frames(5);
    }

    private sealed class DestroyOnShoot : Behaviour
    {
        /// <summary>
        /// The clip event finds this method by its name, so renaming it would leave the avatar
        /// alive and the test failing.
        /// </summary>
        public void ShootBegin() => Destroy(gameObject);
    }
}
