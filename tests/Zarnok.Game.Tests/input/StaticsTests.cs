/*
 * Exercises the Statics helpers on live engine objects, from hierarchy, layer mask and canvas
 * arithmetic to tweens and animator state queries. Tests build their own objects, call one helper
 * or a few related ones, and read the outcome back from the transform, canvas group, camera or
 * animator. Time is moved by explicit calls to Frames, EngineLoop.Run and Animator.Update, so a
 * result that needs a frame, a tween or a blend is checked after such a call. State queries need a
 * controller with real states and a transition, which the last class builds; the earlier trigger
 * checks get by with a bare parameter list.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

public class StaticsTests : EngineTest
{
    /// <summary>
    /// Builds a chain three deep, so a test can tell a direct child from a deeper descendant.
    /// Callers add siblings themselves when order or count matters.
    /// </summary>
    private static Transform Tree(out Transform child, out Transform grandchild)
    {
        var root = new GameObject("root").transform;
        child = new GameObject("child").transform;
        child.SetParent(root, false);
        grandchild = new GameObject("grandchild").transform;
        grandchild.SetParent(child, false);
        return root;
    }

    [Fact]
    public void ClearChildren_takes_every_child_with_its_descendants_and_keeps_the_parent()
    {
        var root = Tree(out var child, out var grandchild);
        var second = new GameObject("second").transform;
        second.SetParent(root);
        Statics.ClearChildren(root);
        // The checks come one frame later, so ClearChildren is not required to have the children
        // gone by the time it returns.
        Frames(1);
        Assert.Equal(0, root.childCount);
        Assert.True(child.IsDestroyed && second.IsDestroyed && grandchild.IsDestroyed);
        Assert.False(root.IsDestroyed);

        Statics.ClearChildren(root); // no children: nothing happens
        Frames(1);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void FindChild_is_pre_order_and_returns_itself_first()
    {
        var root = Tree(out var child, out var grandchild);
        // With this name both the start and a deeper node match "root", so a search that looked at
        // descendants before the start itself would return the wrong one.
        grandchild.name = "root"; // same name deeper down
        var late = new GameObject("target").transform;
        late.SetParent(root);
        var early = new GameObject("target").transform;
        // The match under child sits one level deeper than late, which hangs directly from root. A
        // level-by-level search would return late; going down each branch first returns early.
        early.SetParent(child);
        Assert.Same(root, Statics.FindChild(root, "root"));
        Assert.Same(early, Statics.FindChild(root, "target")); // child's subtree is searched before the next sibling
        // The capital T makes this a miss: names are compared with case, and a miss gives null
        // instead of throwing.
        Assert.Null(Statics.FindChild(root, "Target"));
        Assert.Null(Statics.FindChild(root, "missing"));
    }

    [Fact]
    public void ResetTransform_with_and_without_parent()
    {
        var holder = new GameObject("holder").transform;
        // The offset lets the last assertion tell a local reset from a world one: a zero local
        // position under holder reads as (10, 0, 0) in world space.
        holder.position = new Vector3(10, 0, 0);
        var keptParent = new GameObject("p").transform;
        var t = new GameObject("t").transform;
        t.SetParent(keptParent);
        t.localPosition = new Vector3(1, 2, 3);
        t.localRotation = MathUtil.FromEuler(10, 20, 30);
        t.localScale = new Vector3(2, 2, 2);

        // A null parent means "leave the parent alone", not "detach". The local position, rotation
        // and scale are still reset.
        Statics.ResetTransform(t, null);
        Assert.Same(keptParent, t.parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (t.localPosition, t.localRotation, t.localScale));

        Statics.ResetTransform(t, holder);
        Assert.Same(holder, t.parent);
        // The reset must hold after the reparenting. Had t kept its old world position, it would
        // still be at the origin, because keptParent was never moved.
        Assert.Equal(new Vector3(10, 0, 0), t.position);
    }

    [Fact]
    public void CopyTransform_copies_local_values_only()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var p = new GameObject("p").transform;
        b.SetParent(p);
        b.localPosition = new Vector3(1, 2, 3);
        b.localScale = new Vector3(3, 3, 3);
        // The target comes first and the source second. Only the source has a parent, so the null
        // check below shows that parenting is not copied along with the local values.
        Statics.CopyTransform(a, b);
        Assert.Equal(new Vector3(1, 2, 3), a.localPosition);
        Assert.Equal(new Vector3(3, 3, 3), a.localScale);
        Assert.Null(a.parent);
    }

    [Fact]
    public void BroadcastAll_reaches_every_root_and_skips_objects_without_handler()
    {
        // One listener sits on a root and one on a child, so the broadcast has to go down the
        // hierarchy as well as across the roots.
        var a = new GameObject("a").AddComponent<Listener>();
        var child = new GameObject("c");
        child.transform.SetParent(a.transform);
        var c = child.AddComponent<Listener>();
        new GameObject("quiet");
        Statics.BroadcastAll("UpdateFromGameData", "x");
        // Comparing with a one-element array also catches a message delivered twice to the same
        // listener.
        Assert.Equal(new[] { "x" }, a.got);
        Assert.Equal(new[] { "x" }, c.got);
        // Only parentless objects are listed, in the order they were created; "c" is left out
        // because it hangs under "a".
        Assert.Equal(new[] { "a", "quiet" }, Statics.GetRootObjects().Select(g => g.name));
    }

    /// <summary>
    /// Each layer number sets one bit, and exclude inverts the finished mask. Layers 0 and 3 give 1
    /// + 8 = 9, and excluding layer 0 gives ~1. With no layers the mask is 0, or -1 when inverted.
    /// Number 33 wraps to 33 &amp; 31 = 1, hence 2, and -1 wraps to 31, the sign bit, hence
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(true, new int[0], -1)]
    [InlineData(false, new int[0], 0)]
    [InlineData(false, new[] { 0, 3 }, 9)]
    [InlineData(true, new[] { 0 }, ~1)]
    [InlineData(false, new[] { 33 }, 2)] // low five bits of the layer number
    [InlineData(false, new[] { -1 }, int.MinValue)]
    public void Layer_masks_by_number(bool exclude, int[] layers, int expected) =>
        Assert.Equal(expected, Statics.CreateLayerMask(exclude, layers));

    [Fact]
    public void Layer_masks_by_name()
    {
        // The name has to be registered before the mask is asked for by name.
        LayerMask.SetLayerName(8, "Player");
        Assert.Equal(1 << 8, Statics.CreateLayerMask(false, "Player"));
        // "Default" contributes bit 0, so the bits joined are 256 | 1 = 257 and the inverted mask
        // is -258.
        Assert.Equal(~((1 << 8) | 1), Statics.CreateLayerMask(true, "Player", "Default"));
        // An unknown name does not throw or give an empty mask: it yields bit 31, the same result
        // as layer number -1 in the test by number.
        Assert.Equal(int.MinValue, Statics.CreateLayerMask(false, "NoSuchLayer"));
    }

    /// <summary>
    /// Components are tested one by one by absolute value, not by the vector's length: (0.0099,
    /// -0.0099) is about 0.014 long yet counts as zero at 0.01. A component equal to the tolerance
    /// does not count as zero.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f, 0f, 0.01f, false)]
    [InlineData(0.0099f, -0.0099f, 0f, 0.01f, true)]
    [InlineData(0f, 0f, -0.5f, 0.1f, false)]
    public void IsZero_is_strict(float x, float y, float z, float eps, bool expected)
    {
        Assert.Equal(expected, Statics.IsZero(new Vector3(x, y, z), eps));
        // The row with a non-zero z is neutralised on both sides, because its x and y are zero and
        // the two-component overload cannot share the expected result.
        Assert.Equal(expected && z == 0f, Statics.IsZero(new Vector2(x, y), eps) && z == 0f);
        Assert.Equal(MathF.Abs(x) < eps, Statics.IsZero(x, eps));
    }

    /// <summary>
    /// The canvas origin is its centre, so each axis is (viewport - 0.5) × size. For 0.25 and 0.75
    /// on a 100 × 200 canvas that gives -0.25 × 100 = -25 and 0.25 × 200 = 50. The depth is
    /// dropped, as the rows with 7 and -3 show.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 7f, 800f, 600f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, -3f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 800f, 600f, 400f, -300f)]
    [InlineData(0.25f, 0.75f, 0f, 100f, 200f, -25f, 50f)]
    public void Viewport_to_canvas(float vx, float vy, float vz, float w, float h, float ex, float ey)
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<RectTransform>().sizeDelta = new Vector2(w, h);
        Assert.Equal(new Vector3(ex, ey, 0f), Statics.ViewportToCanvasPosition(canvas, new Vector3(vx, vy, vz)));
    }

    [Fact]
    public void Screen_and_world_to_canvas()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<RectTransform>().sizeDelta = new Vector2(1920, 1080);
        // The screen size differs from the canvas size on purpose, so a result left in screen
        // pixels would fail.
        Screen.width = 1280;
        Screen.height = 720;
        // Pixel (1280, 0) is viewport (1, 0), which lands at 0.5 × 1920 = 960 and -0.5 × 1080 =
        // -540. The 99 is discarded.
        Assert.Equal(new Vector3(960, -540, 0), Statics.ScreenToCanvasPosition(canvas, new Vector3(1280, 0, 99)));

        // The tag matters: the first world query passes a null camera and depends on the main
        // camera being found.
        var cam = new GameObject("cam") { tag = Tags.MainCamera }.AddComponent<Camera>();
        var centre = Statics.WorldToCanvasPosition(canvas, new Vector3(0, 0, 10), null);
        Assert.True(centre.Length() < 1e-3f);
        // One unit to the side only has to land right of centre at the same height; the exact
        // distance would tie the test to the camera's field of view.
        var right = Statics.WorldToCanvasPosition(canvas, new Vector3(1, 0, 10), cam);
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-3f);
    }

    [Fact]
    public void Animator_queries_tolerate_a_missing_animator()
    {
        Assert.False(Statics.IsPlayingStateName(null, "Jump", 0));
        Assert.False(Statics.IsPlayingStateTag(null, "x", 0));
        Assert.False(Statics.IsCurrentPlayingStateName(null, "Jump", 0));
        Assert.False(Statics.IsCurrentPlayingStateTag(null, "x", 0));
        Assert.False(Statics.IsTransitionStateTag(null, "x", 0));
        Assert.False(Statics.AnimatorHasParameter(null, "dead"));
        // There is no result to check here; the call passes by not throwing.
        Statics.SetAnimatorTrigger(null, "action");
        // A destroyed component is still a non-null C# reference, so this covers a case the null
        // arguments above do not.
        var destroyed = new GameObject("a").AddComponent<Animator>();
        EngineObject.DestroyImmediate(destroyed.gameObject);
        Assert.False(Statics.AnimatorHasParameter(destroyed, "dead"));
    }

    [Fact]
    public void SetAnimatorTrigger_clears_every_other_trigger_first()
    {
        var animator = new GameObject("a").AddComponent<Animator>();
        animator.SetParameters(new[]
        {
            new AnimatorControllerParameter { name = "action", type = AnimatorControllerParameterType.Trigger },
            new AnimatorControllerParameter { name = "grenade", type = AnimatorControllerParameterType.Trigger },
            new AnimatorControllerParameter { name = "dead", type = AnimatorControllerParameterType.Bool },
        });
        animator.SetTrigger("grenade");
        // A bool is set alongside the triggers to prove that clearing goes by parameter type and
        // leaves other parameters as they were.
        animator.SetBool("dead", true);
        Statics.SetAnimatorTrigger(animator, "action");
        Assert.True(animator.IsTriggerSet("action"));
        Assert.False(animator.IsTriggerSet("grenade"));
        Assert.True(animator.GetBool("dead"));

        Statics.SetAnimatorTrigger(animator, "missing"); // still clears the others
        Assert.False(animator.IsTriggerSet("action"));
        Assert.True(Statics.AnimatorHasParameter(animator, "dead"));
        Assert.False(Statics.AnimatorHasParameter(animator, "Dead"));
    }

    [Fact]
    public void Tween_keys_are_the_instance_id_then_the_suffix()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        // The id is formatted with the invariant culture, so the key does not vary with the
        // machine's number format.
        Assert.Equal(a.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture) + "_TweenAlpha", Statics.TweenKey(a, Statics.TweenAlpha));
        Assert.StartsWith("-", Statics.TweenKey(a, ""));
        // The same suffix on two objects must give different keys, or a tween on one would replace
        // the tween on the other.
        Assert.NotEqual(Statics.TweenKey(a, Statics.TweenZoom), Statics.TweenKey(b, Statics.TweenZoom));
    }

    public sealed class Listener : Behaviour
    {
        public readonly List<object?> got = new();

        /// <summary>
        /// Found by its name, which the broadcast test passes as a string, so renaming it silently
        /// stops delivery.
        /// </summary>
        public void UpdateFromGameData(object? msg) => got.Add(msg);
    }
}

/// <summary>
/// Covers the tween helpers, whose running tweens are looked up by object and suffix. Each run goes
/// a little past the tween's end, so the final value and the released key can be checked exactly.
/// </summary>
public class StaticsTweenTests : EngineTest
{
    /// <summary>
    /// Carries both components the tweens look for: the canvas group for alpha, and the rect
    /// transform for size and scale.
    /// </summary>
    private static GameObject Panel(float alpha = 1f)
    {
        var go = new GameObject("panel");
        go.AddComponent<CanvasGroup>().alpha = alpha;
        go.AddComponent<RectTransform>();
        return go;
    }

    [Fact]
    public void Alpha_tween_runs_then_stops()
    {
        var panel = Panel();
        var group = panel.GetComponent<CanvasGroup>()!;
        Statics.TweenObjAlpha(panel, 1f, 0.5f);
        Assert.True(Statics.IsTweening(panel, "_TweenAlpha"));
        Statics.HideObj(panel, 0.5f); // same key: replaces it
        EngineLoop.Run(0.25f, 0.05f);
        // Halfway through a 0.5 s fade from 1 the alpha should be near 0.5; the range leaves room
        // for frame steps.
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        EngineLoop.Run(0.3f, 0.05f);
        Assert.Equal(0f, group.alpha);
        Assert.False(Statics.IsTweening(panel, "_TweenAlpha"));
        Assert.True(panel.activeSelf); // hiding only fades
    }

    [Fact]
    public void An_alpha_set_in_no_time_stops_a_running_fade_and_holds_at_once()
    {
        var panel = Panel();
        var group = panel.GetComponent<CanvasGroup>()!;
        Statics.TweenObjAlpha(panel, 1f, 0f, 1f);
        EngineLoop.Run(0.2f, 0.05f);
        // With a duration of zero the end value 0.3 is written during the call, so it is asserted
        // before any frame has run.
        Statics.TweenObjAlpha(panel, 0f, 0.3f, 0f);
        Assert.Equal(0.3f, group.alpha);
        Assert.False(Statics.IsTweening(panel, "_TweenAlpha"));
        // Runs longer than the 0.8 s the first fade had left, so a surviving tween would have
        // pulled the alpha to 0.
        EngineLoop.Run(1f, 0.05f);
        Assert.Equal(0.3f, group.alpha); // the fade that was running does not come back
    }

    [Fact]
    public void Two_leg_scale_takes_twice_the_duration_and_ends_at_the_end_value()
    {
        var panel = Panel();
        var rect = panel.GetComponent<RectTransform>()!;
        // Each leg lasts 0.2 s: 1 to 2, then 2 to 0.5. The first check falls at the turn, and the
        // second at 0.5 s, past the full 0.4 s. Both legs count as one tween under the same key.
        Statics.TweenObjScale(panel, System.Numerics.Vector3.One, new System.Numerics.Vector3(2f), new System.Numerics.Vector3(0.5f), 0.2f);
        EngineLoop.Run(0.2f, 0.02f);
        Assert.True(rect.localScale.X > 1.9f);
        Assert.True(Statics.IsTweening(panel, "_TweenScale"));
        EngineLoop.Run(0.3f, 0.02f);
        Assert.Equal(new System.Numerics.Vector3(0.5f), rect.localScale);
        Assert.False(Statics.IsTweening(panel, "_TweenScale"));
    }

    [Fact]
    public void Size_and_zoom_tweens()
    {
        var panel = Panel();
        var rect = panel.GetComponent<RectTransform>()!;
        Statics.TweenObjSize(panel, new System.Numerics.Vector2(10, 10), new System.Numerics.Vector2(30, 50), 0.1f, Ease.Linear);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        Statics.TweenCameraZoom(cam, 30f, 0.1f);
        // The camera's tween is registered under its game object, not under the camera component.
        Assert.True(Statics.IsTweening(cam.gameObject, "_TweenZoom"));
        EngineLoop.Run(0.15f, 0.02f);
        Assert.Equal(new System.Numerics.Vector2(30, 50), rect.sizeDelta);
        Assert.Equal(30f, cam.fieldOfView);
    }

    [Fact]
    public void Tweens_without_the_right_component_are_logged()
    {
        // The expected messages are announced before the calls that log them. Neither call may
        // throw on an object lacking both components, and no alpha tween may be left registered.
        ExpectLog("has no canvas group");
        ExpectLog("has no rect transform");
        var bare = new GameObject("bare");
        Statics.ShowObj(bare, 0.1f);
        Statics.TweenObjSize(bare, default, default, 0.1f, Ease.Linear);
        Assert.False(Statics.IsTweening(bare, "_TweenAlpha"));
    }
}

/// <summary>
/// Checks how the state queries answer while two states are blending, which needs a controller that
/// really runs.
/// </summary>
public class StaticsAnimatorTests : EngineTest
{
    /// <summary>Idle (tag "Ground") blends into Fire (tag "Attack") over 0.2 s when "action" is set.</summary>
    private static Animator Build()
    {
        var idle = new AnimationClip("idle", 1f, true, Array.Empty<BoneCurve>());
        var fire = new AnimationClip("fire", 1f, true, Array.Empty<BoneCurve>());
        var layer = new AnimatorControllerLayer("Base", new[]
        {
            new AnimatorState("Idle", idle, tag: "Ground", transitions: new[]
            {
                new AnimatorStateTransition("Fire", new[] { new AnimatorCondition("action", AnimatorConditionMode.If) }, duration: 0.2f),
            }),
            new AnimatorState("Fire", fire, tag: "Attack"),
        });
        // No transition uses "grenade", so nothing in the controller would ever consume it; that
        // makes it the leftover trigger for the clearing test.
        var controller = new AnimatorController("c", new[]
        {
            new AnimatorControllerParameter { name = "action", type = AnimatorControllerParameterType.Trigger },
            new AnimatorControllerParameter { name = "grenade", type = AnimatorControllerParameterType.Trigger },
        }, new[] { layer });
        var animator = new GameObject("a").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    [Fact]
    public void Playing_rules_before_during_and_after_a_transition()
    {
        var a = Build();
        a.Update(0.1f);
        Assert.True(Statics.IsPlayingStateName(a, "Idle", 0));
        Assert.True(Statics.IsCurrentPlayingStateTag(a, "Ground", 0));
        Assert.False(Statics.IsTransitionStateTag(a, "Ground", 0));

        Statics.SetAnimatorTrigger(a, "action");
        // 0.05 s into a 0.2 s blend leaves the layer in transition with both states active.
        a.Update(0.05f);
        Assert.True(a.IsInTransition(0));
        // Blending out of Idle no longer counts; blending into Fire does.
        Assert.False(Statics.IsPlayingStateName(a, "Idle", 0));
        Assert.True(Statics.IsPlayingStateName(a, "Fire", 0));
        Assert.True(Statics.IsPlayingStateTag(a, "Attack", 0));
        // The "current" queries answer false for both ends of a blend; they need a settled layer.
        Assert.False(Statics.IsCurrentPlayingStateName(a, "Idle", 0));
        Assert.False(Statics.IsCurrentPlayingStateName(a, "Fire", 0));
        // The transition query matches the tag of either end, and is false again once the blend is
        // over.
        Assert.True(Statics.IsTransitionStateTag(a, "Ground", 0));
        Assert.True(Statics.IsTransitionStateTag(a, "Attack", 0));

        // Brings the time since the trigger to 0.35 s, well past the blend, and Fire has no way
        // out, so the layer stays there.
        a.Update(0.3f);
        Assert.False(a.IsInTransition(0));
        Assert.True(Statics.IsCurrentPlayingStateName(a, "Fire", 0));
        Assert.True(Statics.IsCurrentPlayingStateTag(a, "Attack", 0));
        Assert.False(Statics.IsTransitionStateTag(a, "Attack", 0));
    }

    [Fact]
    public void An_unconsumed_trigger_is_cleared_before_the_next_one_is_set()
    {
        var a = Build();
        a.SetTrigger("grenade");
        // The animator is not updated here, so "action" is still waiting to be consumed when it is
        // checked.
        Statics.SetAnimatorTrigger(a, "action");
        Assert.False(a.IsTriggerSet("grenade"));
        Assert.True(a.IsTriggerSet("action"));
        Assert.True(Statics.AnimatorHasParameter(a, "grenade"));
    }
}
