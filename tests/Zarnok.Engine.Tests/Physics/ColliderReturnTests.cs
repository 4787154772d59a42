/*
 * Checks that a collider taken out of the physics world and put back is found at its new place,
 * with its current size, and collides again. Tests build a capsule with `Character`, step the
 * world with `Frames`, then move or resize the capsule while it is out, mostly through
 * `TakeOutAndBack`. One more step follows before the outcome is read from raycasts, from the
 * resting position or from the allocation count.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

/// <summary>
/// A collider taken out of the world and put back (a character's death and respawn) takes up its kept shapes: they
/// must sit where the collider is now, with its size, and collide as fresh ones would.
/// </summary>
public class ColliderReturnTests : EngineTest
{
    private const float Step = 0.02f;

    public enum Out
    {
        TriggerAndBack,
        DisableAndEnable,
        DeactivateAndActivate,
    }

    /// <summary>A character's capsule: on the body's own object, its centre above the feet.</summary>
    private static CapsuleCollider Character(Vector3 feet, bool kinematic = true)
    {
        var go = new GameObject("character");
        go.transform.position = feet;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        Body(capsule, kinematic: kinematic);
        return capsule;
    }

    /// <summary>
    /// The same `how` selects both halves, so the collider is back in when this returns, and
    /// `whileOut` runs strictly between them, while the collider is absent.
    /// </summary>
    private static void TakeOutAndBack(CapsuleCollider c, Out how, Action whileOut)
    {
        switch (how)
        {
            case Out.TriggerAndBack: c.isTrigger = true; break;
            case Out.DisableAndEnable: c.enabled = false; break;
            default: c.gameObject.SetActive(false); break;
        }
        whileOut();
        switch (how)
        {
            case Out.TriggerAndBack: c.isTrigger = false; break;
            case Out.DisableAndEnable: c.enabled = true; break;
            default: c.gameObject.SetActive(true); break;
        }
    }

    /// <summary>
    /// Casts from y = 20 down to y = -20 and ignores the argument's own Y. A miss gives NaN, which
    /// matches no expected height, so a lost collider fails the test instead of reading as 0.
    /// </summary>
    private static float TopAt(Vector3 xz) =>
        Physics.Raycast(new Vector3(xz.X, 20f, xz.Z), -Vector3.UnitY, out var hit, 40f) ? hit.point.Y : float.NaN;

    [Theory]
    [InlineData(Out.TriggerAndBack)]
    [InlineData(Out.DisableAndEnable)]
    [InlineData(Out.DeactivateAndActivate)]
    public void Collider_put_back_elsewhere_is_hit_there_with_its_size(Out how)
    {
        var c = Character(new Vector3(0f, 0f, 0f));
        Frames(2, Step);
        Assert.Equal(1.8f, TopAt(Vector3.Zero), 3);
        for (var life = 1; life <= 3; life++)
        {
            var spawn = new Vector3(5f * life, 2f, -3f * life);
            TakeOutAndBack(c, how, () =>
            {
                c.transform.position = spawn;
                c.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f * life);
            });
            Frames(1, Step);
            // Feet at 2, centre 0.9 above them and half the height, 0.9, give a top at 3.8 in each
            // life; the turn about Y does not change an upright capsule.
            Assert.Equal(spawn.Y + 1.8f, TopAt(spawn), 3);
            Assert.True(float.IsNaN(TopAt(Vector3.Zero)), "nothing is left where it was");
            Assert.True(Physics.Raycast(spawn + new Vector3(-5f, 0.9f, 0f), Vector3.UnitX, out var side, 10f));
            // The ray starts 5 m aside at centre height and meets the surface one radius early, at
            // 4.7.
            Assert.Equal(5f - 0.3f, side.distance, 3);
        }
    }

    [Fact]
    public void Collider_put_back_after_a_size_change_has_the_new_size()
    {
        var c = Character(Vector3.Zero);
        Frames(1, Step);
        TakeOutAndBack(c, Out.TriggerAndBack, () => c.height = 3f);
        Frames(1, Step);
        Assert.Equal(2.4f, TopAt(Vector3.Zero), 3); // centre 0.9 + half of 3
        // A second trip without any change must keep the 3 m height and not fall back to the first
        // size, whose top was at 1.8.
        TakeOutAndBack(c, Out.TriggerAndBack, () => { });
        Frames(1, Step);
        Assert.Equal(2.4f, TopAt(Vector3.Zero), 3);
    }

    [Fact]
    public void Body_put_back_falls_and_lands_on_the_ground_again()
    {
        Ground();
        var c = Character(new Vector3(0f, 3f, 0f), kinematic: false);
        var rb = c.GetComponent<Rigidbody>()!;
        // A capsule free to tip over would not keep its origin, which lies at its feet, at ground
        // height.
        rb.freezeRotation = true;
        Frames(150, Step);
        Assert.Equal(0f, c.transform.position.Y, 1);
        TakeOutAndBack(c, Out.TriggerAndBack, () =>
        {
            c.transform.position = new Vector3(6f, 4f, 6f);
            rb.velocity = Vector3.Zero;
        });
        Frames(150, Step);
        Assert.Equal(0f, c.transform.position.Y, 1);
        Assert.Equal(6f, c.transform.position.X, 1);
    }

    [Fact]
    public void Taking_a_collider_out_and_back_allocates_nothing_once_warm()
    {
        Ground();
        var c = Character(new Vector3(0f, 0f, 0f));
        Frames(2, Step);
        var life = 0;
        void Respawn()
        {
            life++;
            c.isTrigger = true;
            c.transform.position = new Vector3(life % 5, 0f, 0f);
            c.isTrigger = false;
            Frames(1, Step);
        }
        // Two unmeasured rounds come first, so that first-use allocations do not count.
        Respawn();
        Respawn();
        Assert.Equal(0, LeastAllocated(Respawn));
    }
}
