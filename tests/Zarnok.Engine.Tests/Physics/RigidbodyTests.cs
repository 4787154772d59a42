/*
 * Tests how a rigid body answers to forces, constraints, sleep, kinematic motion, collision modes
 * and bad input. Tests set up colliders and bodies with the PhysicsScene helpers, run a counted
 * number of 0.02 s frames, and compare positions and velocities with values worked out by hand.
 * Tolerances leave room for solver slack and for gravity that starts a step late. Walker is a
 * small character controller that drives its body from FixedUpdate, in the way game code would.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

public class RigidbodyTests : EngineTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// The same push of 4 along X goes to a body of mass 2 each time. Force and Impulse divide by
    /// the mass, Acceleration and VelocityChange do not, and only the first and third rows' modes
    /// therefore depend on it.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.04f)] // F / m * dt = 4 / 2 * 0.02
    [InlineData(ForceMode.Acceleration, 0.08f)] // a * dt
    [InlineData(ForceMode.Impulse, 2f)] // J / m
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Each_force_mode_changes_velocity_as_expected_for_the_mass(ForceMode mode, float expected)
    {
        var rb = Body(Sphere(Vector3.Zero, 0.5f), mass: 2f);
        // With gravity and drag off, the push is the only thing that can change the velocity.
        rb.useGravity = false;
        rb.drag = 0f;
        Frames(1, Step);

        rb.AddForce(new Vector3(4f, 0f, 0f), mode);
        Frames(1, Step);

        Assert.Equal(expected, rb.velocity.X, 3);
        // Forces act for one step only; impulses stay.
        Frames(1, Step);
        Assert.Equal(expected, rb.velocity.X, 3);
    }

    [Fact]
    public void A_falling_body_writes_its_transform()
    {
        var ball = Sphere(new Vector3(1f, 20f, 2f), 0.5f);
        var rb = Body(ball);
        rb.angularDrag = 0f;

        Frames(25, Step); // 0.5 s

        // About g t^2 / 2 = 1.23 m (the first step's gravity lands a step late).
        var drop = 20f - ball.transform.position.Y;
        Assert.InRange(drop, 1.05f, 1.35f);
        Assert.Equal(1f, ball.transform.position.X, 3);
        Assert.Equal(rb.position, ball.transform.position);
        // 24 steps of gravity give 24 * 0.02 * 9.81 = 4.71 m/s, so the limit of 4.5 allows for the
        // late first step and a little drag.
        Assert.True(rb.velocity.Y < -4.5f);
    }

    [Fact]
    public void Freezing_rotation_keeps_the_body_upright_and_freezing_position_holds_it()
    {
        var free = Body(Box(new Vector3(0f, 5f, 0f), Vector3.One, name: "free"));
        var frozen = Body(Box(new Vector3(5f, 5f, 0f), Vector3.One, name: "frozen"));
        // FreezePositionY has to hold the body against gravity too, which stays on for both boxes.
        frozen.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        Frames(1, Step);

        foreach (var rb in new[] { free, frozen })
        {
            // VelocityChange leaves mass and inertia out, so both bodies get the same push and
            // differ only by their constraints.
            rb.AddTorque(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);
            rb.AddForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange);
        }
        Frames(20, Step);

        // 3 rad/s for 0.4 s is 1.2 rad, about 69 degrees, far above the limit even if damping
        // takes some of it.
        Assert.True(MathUtil.Angle(Quaternion.Identity, free.rotation) > 10f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, frozen.rotation) < 0.01f);
        Assert.Equal(Vector3.Zero, frozen.angularVelocity);
        Assert.Equal(5f, frozen.position.Y, 3);
        // 1 m/s for 0.4 s leads to about 5.4: the axes that are not frozen must still move.
        Assert.True(frozen.position.X > 5.3f);
        // Free fall over 0.4 s is about 0.78 m, which takes this box from 5 to roughly 4.2.
        Assert.True(free.position.Y < 4.5f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_a_dynamic_body()
    {
        Ground();
        var crate = Box(new Vector3(2f, 0.5f, 0f), Vector3.One, name: "crate");
        var crateBody = Body(crate);
        var pusher = Box(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 2f), name: "pusher");
        var pusherBody = Body(pusher, kinematic: true);
        // Lets the scene settle, then checks that the crate has not drifted before the pusher sets
        // off.
        Frames(10, Step);
        Assert.Equal(2f, crate.transform.position.X, 1);

        for (var i = 0; i < 60; i++)
        {
            // The faces start 1 unit apart, so at 0.05 per frame the pusher touches the crate
            // after about 20 of the 60 frames and pushes it for the rest.
            pusher.transform.position += new Vector3(0.05f, 0f, 0f);
            Frames(1, Step);
        }

        Assert.Equal(3f, pusher.transform.position.X, 3);
        // The pusher ends at 3 and the two half widths add 1, so the crate belongs at 4 or beyond;
        // 3.8 tolerates some overlap in the contact.
        Assert.True(crate.transform.position.X > 3.8f, $"crate at {crate.transform.position}");
        Assert.True(crateBody.velocity.X >= 0f);
        // Moving a kinematic body through its transform must not leave a velocity on it.
        Assert.Equal(Vector3.Zero, pusherBody.velocity);
    }

    [Fact]
    public void A_sleeping_body_wakes_for_a_force_and_for_a_kinematic_push()
    {
        Ground();
        var crate = Body(Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "crate"));
        var other = Body(Box(new Vector3(5f, 0.5f, 0f), Vector3.One, name: "other"));
        var pusher = Box(new Vector3(3f, 0.5f, 0f), new Vector3(1f, 1f, 2f), name: "pusher");
        Body(pusher, kinematic: true);
        // Three seconds at rest, long enough for both crates to fall asleep; the test means
        // nothing unless they do.
        Frames(150, Step);
        Assert.True(crate.IsSleeping() && other.IsSleeping());

        // The crate at X 0 is out of the pusher's way, so only this force can wake it.
        crate.AddForce(new Vector3(0f, 0f, 200f));
        for (var i = 0; i < 30; i++)
        {
            // The pusher goes from 3 to 4.5. Its front face begins 1 unit from the other crate,
            // meets it after 20 frames and ends at X 5, which would put that crate near 5.5.
            pusher.transform.position += new Vector3(0.05f, 0f, 0f);
            Frames(1, Step);
        }

        Assert.True(crate.position.Z > 0.05f, $"crate at {crate.position}");
        Assert.True(other.position.X > 5.3f, $"other at {other.position}");
    }

    [Fact]
    public void MovePosition_carries_a_kinematic_body_and_its_transform_to_the_target()
    {
        var rb = Body(Box(Vector3.Zero, Vector3.One), kinematic: true);
        Frames(1, Step);

        // Both calls set a target that the next step carries out, so a single frame must bring
        // body and transform all the way there.
        rb.MovePosition(new Vector3(0f, 0f, 1f));
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        Frames(1, Step);

        Assert.Equal(1f, rb.transform.position.Z, 4);
        Assert.Equal(0.5f * MathUtil.Rad2Deg, MathUtil.Angle(Quaternion.Identity, rb.transform.rotation), 1);
        Assert.Equal(rb.transform.position, rb.position);
    }

    [Fact]
    public void Colliders_on_children_form_one_compound_body()
    {
        Ground();
        var root = new GameObject("body");
        root.transform.position = new Vector3(0f, 3f, 0f);
        var left = new GameObject("left");
        left.transform.SetParent(root.transform, false);
        left.transform.localPosition = new Vector3(-1f, 0f, 0f);
        left.AddComponent<BoxCollider>();
        var right = new GameObject("right");
        right.transform.SetParent(root.transform, false);
        right.transform.localPosition = new Vector3(1f, 0f, 0f);
        right.AddComponent<BoxCollider>();
        // Added after the child colliders, so the new body has to take over colliders that already
        // exist below it.
        var rb = root.AddComponent<Rigidbody>();

        Frames(150, Step);

        Assert.Same(rb, left.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal(0.5f, root.transform.position.Y, 1);
        Assert.Equal(0.5f, left.transform.position.Y, 1);
        Assert.Equal(0.5f, right.transform.position.Y, 1);
        // The children sit at -1 and 1 on the root, and a rigid compound must keep them 2 apart
        // through the fall and the landing.
        Assert.Equal(2f, Vector3.Distance(left.transform.position, right.transform.position), 3);
    }

    [Fact]
    public void Removing_the_rigidbody_leaves_its_colliders_static()
    {
        var box = Box(new Vector3(0f, 5f, 0f), Vector3.One);
        var rb = Body(box);
        Frames(10, Step);
        // The box has been falling for 0.2 s, so this height is already below 5; without a body it
        // must stay exactly here.
        var y = box.transform.position.Y;

        EngineObject.DestroyImmediate(rb);
        Frames(20, Step);

        Assert.Null(box.attachedRigidbody);
        Assert.Equal(y, box.transform.position.Y, 3);
        // The collider must also have been kept in the world at its new height, not just in the
        // scene.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var h, 20f));
        Assert.Same(box, h.collider);
    }

    [Fact]
    public void Sleep_and_wake()
    {
        Ground();
        var rb = Body(Box(new Vector3(0f, 0.5f, 0f), Vector3.One));
        Frames(5, Step);

        rb.Sleep();
        Frames(2, Step);
        Assert.True(rb.IsSleeping());

        rb.WakeUp();
        rb.AddForce(Vector3.UnitY * 5f, ForceMode.VelocityChange);
        Frames(1, Step);
        Assert.False(rb.IsSleeping());
        // 5 m/s for one step lifts the box by almost 0.1, from 0.5 to about 0.6.
        Assert.True(rb.position.Y > 0.55f);
    }

    /// <summary>
    /// At 150 units/s the ball moves 3 units a step, going from Z 3 to Z 6, while the wall covers
    /// only 4.95 to 5.05. Discrete detection tests the end positions and misses it; Continuous has
    /// to catch the crossing in between.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    public void Continuous_detection_stops_a_fast_body_at_a_thin_wall(CollisionDetectionMode mode, bool tunnels)
    {
        Box(new Vector3(0f, 0f, 5f), new Vector3(10f, 10f, 0.1f), name: "wall");
        var rb = Body(Sphere(Vector3.Zero, 0.1f));
        rb.useGravity = false;
        rb.collisionDetectionMode = mode;
        rb.velocity = new Vector3(0f, 0f, 150f);

        Frames(10, Step);

        Assert.Equal(tunnels, rb.position.Z > 5f);
    }

    /// <summary>
    /// Sets yaw and forward speed afresh on each fixed step and applies its own gravity, so the
    /// body it drives must have useGravity off. The rb field has to be assigned before the first
    /// step, as FixedUpdate uses it without a null check.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public Rigidbody? rb;
        public float yaw;
        public bool grounded;

        protected override void FixedUpdate()
        {
            rb!.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var v = rb.velocity;
            // The vertical speed is carried over so that falling can build up; writing zero there
            // would cancel gravity on each step.
            rb.velocity = new Vector3(0f, v.Y, 3f);
            rb.AddForce(Physics.gravity * 2f, ForceMode.Acceleration);
            var capsule = GetComponent<CapsuleCollider>()!;
            // With radius 0.4 and height 2, a sphere of radius 0.28 travels 0.9 down from the
            // centre at Y 1. It can reach Y -0.18, so ground at 0 is found with a little to spare.
            grounded = Physics.SphereCast(capsule.bounds.center, 0.7f * capsule.radius, -Vector3.UnitY, out _, 0.45f * capsule.height, 1);
        }
    }

    [Fact]
    public void A_walking_character_capsule_stands_on_the_ground_and_stops_at_a_wall()
    {
        Ground();
        Box(new Vector3(0f, 1f, 6f), new Vector3(10f, 2f, 1f), name: "wall");
        var go = new GameObject("player") { layer = 9 };
        go.transform.position = new Vector3(0f, 0.2f, 0f);
        var capsule = go.AddComponent<CapsuleCollider>();
        // Raising the centre by half the height puts the capsule's foot at the object's origin,
        // which is why a standing player has Y 0.
        capsule.center = new Vector3(0f, 1f, 0f);
        capsule.radius = 0.4f;
        capsule.height = 2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // Stops contacts from tipping the capsule over; Walker still turns it by writing the
        // rotation directly.
        rb.freezeRotation = true;
        var walker = go.AddComponent<Walker>();
        walker.rb = rb;
        walker.yaw = 0.3f;

        // Three seconds at 3 units/s would cover 9 units, so the walker has long been pressing
        // against the wall by the end.
        Frames(150, Step);

        Assert.True(walker.grounded);
        Assert.Equal(0f, go.transform.position.Y, 1);
        Assert.InRange(go.transform.position.Z, 5.0f, 5.15f); // the wall's face at 5.5 minus the radius
        Assert.Equal(0.3f * MathUtil.Rad2Deg, go.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void A_transform_moved_to_NaN_leaves_the_body_where_it_was_and_says_so()
    {
        ExpectLog("non-finite place");
        ExpectLog("velocity must be finite");
        var ball = Sphere(new Vector3(0f, 5f, 0f), 0.5f);
        var rb = Body(ball);
        Frames(5, Step);

        // A bad position and a bad velocity are given together; both must be dropped, leaving the
        // body to fall as before.
        ball.transform.position = new Vector3(float.NaN, 0f, 0f);
        rb.velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        Frames(5, Step);

        Assert.True(float.IsFinite(ball.transform.position.X));
        // Ten frames of normal fall take about 0.2 m off the starting height of 5, so the range
        // shows the body neither stopped nor jumped.
        Assert.True(ball.transform.position.Y is > 4f and < 5f);
        // Five frames follow the bad move, yet the message may appear only once.
        Assert.Single(log, l => l.message.Contains("non-finite place"));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitY));
    }

    [Fact]
    public void Global_gravity_and_per_body_gravity()
    {
        var pulled = Body(Sphere(Vector3.Zero, 0.5f, name: "pulled"));
        var floating = Body(Sphere(new Vector3(5f, 0f, 0f), 0.5f, name: "floating"));
        floating.useGravity = false;

        Physics.gravity = new Vector3(0f, 0f, -5f);
        Frames(50, Step);

        // One second at 5 units/s² gives 5, or 4.9 when the first step's gravity comes late.
        Assert.InRange(pulled.velocity.Z, -5.1f, -4.8f);
        Assert.Equal(0f, pulled.position.Y, 3);
        // Compared exactly: a body without gravity or contacts must not move at all.
        Assert.Equal(new Vector3(5f, 0f, 0f), floating.position);
    }

    [Fact]
    public void A_body_that_detects_no_collisions_falls_through_but_queries_still_see_it()
    {
        Ground();
        var ghost = Sphere(new Vector3(0f, 1f, 0f), 0.5f, name: "ghost");
        var rb = Body(ghost);
        rb.detectCollisions = false;

        Frames(30, Step);
        // 0.6 s of free fall is about 1.8 m, so the ball goes from 1 to well under the ground's
        // surface at 0.
        Assert.True(ghost.transform.position.Y < 0f);
        // The ray starts 5 units behind the ball at its own height, so it meets the ball wherever
        // the fall has taken it.
        Assert.True(Physics.Raycast(ghost.transform.position + new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var h, 10f));
        Assert.Same(ghost, h.collider);

        rb.detectCollisions = true;
        rb.position = new Vector3(0f, 1f, 0f);
        // The fall has built up nearly 6 m/s, which has to be cleared or the ball would hit the
        // ground with it.
        rb.velocity = Vector3.Zero;
        Frames(60, Step);
        Assert.Equal(0.5f, ghost.transform.position.Y, 1);
    }

    [Fact]
    public void Bad_mass_is_refused_with_a_clear_error()
    {
        ExpectLog("mass must be a positive number");
        var rb = Body(Sphere(Vector3.Zero, 0.5f), mass: 3f);

        rb.mass = -1f;

        // The setter logs and keeps the earlier value instead of throwing or clamping.
        Assert.Equal(3f, rb.mass);
    }
}
