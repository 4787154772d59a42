/*
 * Checks how a transform derives world placement from its parents and turns world writes back into
 * local values. Most cases build a small parent and child chain, write to one end and read the
 * other, comparing through Near because composed rotations and scales leave float error. Others
 * cover the Version counter that tells whether a placement changed, the angle conventions, the
 * active state inherited from parents, and lookup of children by path.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, not per component. A NaN in the actual value makes the comparison
    /// false, so it fails the check too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_parents_and_update_after_changes()
    {
        var p = new GameObject("p").transform;
        var c = new GameObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);
        p.position = new Vector3(10, 0, 0);
        p.rotation = MathUtil.FromEuler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        Near(new Vector3(12, 0, 0), c.position); // +Z turned 90° about Y is +X, scaled by 2
        // Unit length although the parent is scaled by 2: directions take the rotation only.
        Near(Vector3.UnitX, c.forward);
        // Only the parent is written; the child's world position has to be worked out afresh on
        // the next read.
        p.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), c.position);
        c.position = new Vector3(0, 5, 4);
        // The world offset from the parent is (0, 0, 4). Undoing the 90° turn makes it (-4, 0, 0),
        // and dividing by the scale of 2 gives (-2, 0, 0).
        Near(new Vector3(-2, 0, 0), c.localPosition);
    }

    public static TheoryData<string> Writes => new() { "localPosition", "localRotation", "localScale", "position", "rotation", "SetLocalPositionAndRotation" };

    /// <summary>
    /// Writes one placement through the named setter. The same amount gives the same value again
    /// and another amount a different one, which is what the theory below relies on.
    /// SetLocalPositionAndRotation is handled by the default branch, so a new name in Writes needs
    /// its own case.
    /// </summary>
    private static void Write(Transform t, string what, float amount)
    {
        switch (what)
        {
            case "localPosition": t.localPosition = new Vector3(1f, amount, 3f); break;
            case "localRotation": t.localRotation = MathUtil.FromEuler(0f, amount, 0f); break;
            case "localScale": t.localScale = new Vector3(1f, 1f + amount, 1f); break;
            case "position": t.position = new Vector3(4f, amount, -2f); break;
            case "rotation": t.rotation = MathUtil.FromEuler(amount, 30f, 0f); break;
            default: t.SetLocalPositionAndRotation(new Vector3(amount, 0f, 0f), MathUtil.FromEuler(0f, 0f, amount)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writing_the_same_placement_again_changes_nothing_and_a_new_one_reaches_the_children(string what)
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(0f, 2f, 0f);
        // A parent that is moved and turned makes "position" and "rotation" go through a
        // world-to-local conversion; repeating such a write must still count as no change.
        p.rotation = MathUtil.FromEuler(0f, 45f, 0f);
        var t = new GameObject("t").transform;
        t.SetParent(p, false);
        var child = new GameObject("child").transform;
        child.SetParent(t, false);
        // Off the origin on all three axes, so a turn about any axis or a stretch along Y moves
        // the child. At zero it would stay put under a turn or a scale.
        child.localPosition = new Vector3(0.5f, 1f, 1f);
        Write(t, what, 10f);
        var version = t.Version;
        var childVersion = child.Version;
        var before = child.position;

        Write(t, what, 10f);
        Assert.Equal(version, t.Version);
        Assert.Equal(childVersion, child.Version);
        Assert.Equal(before, child.position);

        Write(t, what, 20f);
        Assert.NotEqual(version, t.Version);
        // The child was not written itself: a change further up must also show in its Version.
        Assert.NotEqual(childVersion, child.Version);
        Assert.NotEqual(before, child.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool worldStays)
    {
        var p = new GameObject("p").transform;
        p.position = new Vector3(5, 0, 0);
        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 2, 3);
        c.SetParent(p, worldStays);
        // With worldStays the child keeps (1, 2, 3) in the world. Without it those numbers become
        // its local position, and the parent's offset makes X 5 + 1 = 6.
        Near(worldStays ? new Vector3(1, 2, 3) : new Vector3(6, 2, 3), c.position);
        // A parented object leaves the scene's root list, and SetParent(null) below puts it back.
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == "c");
        c.SetParent(null);
        Assert.Contains(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.name == "c");
    }

    [Theory]
    [InlineData(false)] // position set while the parent is flat
    [InlineData(true)]  // moved under a flat parent keeping its world placement
    public void Parent_scaled_to_zero_leaves_its_child_finite(bool reparent)
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 0, 0);
        parent.localScale = new Vector3(0, 1, 1); // a pop-in tween starts flat
        var child = new GameObject("c").transform;
        if (reparent)
        {
            child.position = new Vector3(3, 2, 0);
            child.SetParent(parent, true);
        }
        else
        {
            child.SetParent(parent, false);
            child.position = new Vector3(3, 2, 0);
        }
        // Turning a world X into a local one would divide by the parent's zero scale. No local X
        // can give the requested place, so X only has to be finite, while Y, scaled by 1, must be
        // exact.
        Assert.True(float.IsFinite(child.localPosition.X) && float.IsFinite(child.localPosition.Y), child.localPosition.ToString());
        Assert.Equal(2f, child.position.Y, 4);
        // Brings the stored local X back into the world position, where an infinity or NaN kept
        // from the flat state would show.
        parent.localScale = Vector3.One;
        Assert.True(float.IsFinite(child.position.X), child.position.ToString());
        Assert.Equal(2f, child.position.Y, 4);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 120, 200)]
    [InlineData(10, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares the rotations and not the angles, since different triples can describe the same
        // rotation: 350° and -10° are one pitch.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_LookAt_faces_target()
    {
        var t = new GameObject().transform;
        t.eulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.forward);
        t.position = Vector3.Zero;
        t.LookAt(new Vector3(3, 0, 3));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.forward);
        // The target is level with the object, so up returns to +Y: LookAt replaces the earlier
        // 90° pitch instead of adding to it.
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void Cannot_parent_under_own_descendant()
    {
        ExpectLog("its own ancestor");
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Would close a loop, as b is already under a. It is refused with a log line, not an
        // exception, and both links stay as they were.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void Inactive_parent_makes_child_inactive_in_hierarchy()
    {
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform);
        p.SetActive(false);
        // activeSelf is the child's own flag and ignores the parent; activeInHierarchy needs the
        // ancestors active as well, so detaching the child restores it without a SetActive call.
        Assert.True(c.activeSelf);
        Assert.False(c.activeInHierarchy);
        c.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
    }

    [Theory]
    [InlineData("arm", "arm")]
    [InlineData("arm/hand", "hand")]
    [InlineData("arm/hand/finger", "finger")]
    [InlineData("arm/hand/finger/", null)]
    [InlineData("hand", null)] // a grandchild is not a child
    [InlineData("arm/leg", null)]
    [InlineData("ar", null)]
    [InlineData("arm/hand/fingers", null)]
    [InlineData("", null)]
    [InlineData("/arm", null)]
    [InlineData("arm//hand", null)]
    [InlineData("arm/hand/ring/", "blank")] // an empty part names a child with an empty name
    public void Find_walks_one_child_per_part_of_the_path(string path, string? found)
    {
        var root = new GameObject("root").transform;
        var arm = Child(root, "arm");
        var hand = Child(arm, "hand");
        Child(hand, "finger");
        // Gives "arm/hand/ring/" something to find. The trailing slash after finger asks for an
        // empty name too, but finger has no children, so that path yields null.
        Child(Child(hand, "ring"), "");
        var result = root.Find(path);
        if (found is null)
        {
            // A path that fails at any part gives null, not the deepest match reached.
            Assert.Null(result);
        }
        else if (found == "blank")
        {
            Assert.Equal("", result!.gameObject.name);
            Assert.Same(hand.Find("ring")!.GetChild(0), result);
        }
        else
        {
            Assert.Equal(found, result!.gameObject.name);
        }
        // Holds for misses as well as hits, so the lookup cannot cut the path into new strings.
        Assert.Equal(0, LeastAllocated(() => root.Find(path)));
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent);
        return t;
    }
}
