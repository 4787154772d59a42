/*
 * Checks the physics module as a whole: its creation and teardown, the moving of colliders between
 * bodies, and stepping without garbage. Each test builds a small scene with the PhysicsScene
 * helpers, advances it with Frames at a fixed 0.02 s step, and then reads transforms, velocities
 * or query results. StayCounter proves that contact callbacks really ran while allocation was
 * being measured.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

public class PhysicsWorldTests : EngineTest
{
    private const float Step = 0.02f;

    [Fact]
    public void The_physics_module_registers_lazily_and_reset_drops_the_world()
    {
        Assert.Null(EngineLoop.GetModule<PhysicsWorld>());
        // A query with no world in place reports no hit instead of throwing; it is the first
        // collider below that brings the module up.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));

        var box = Box(new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.NotNull(EngineLoop.GetModule<PhysicsWorld>());
        Physics.gravity = Vector3.Zero;
        Physics.IgnoreLayerCollision(3, 4);

        EngineLoop.Reset();
        Time.UseManualClock();

        Assert.Null(EngineLoop.GetModule<PhysicsWorld>());
        // Gravity and the layer pair were both changed above, so these values show that the reset
        // restores settings as well as dropping the world.
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void Reparenting_moves_a_collider_onto_the_new_body_and_back()
    {
        var carrier = Body(Box(new Vector3(0f, 10f, 0f), Vector3.One, name: "carrier"));
        carrier.useGravity = false;
        var cargo = Sphere(new Vector3(3f, 10f, 0f), 0.5f, name: "cargo");
        Assert.Null(cargo.attachedRigidbody);

        cargo.transform.SetParent(carrier.transform, true);
        Assert.Same(carrier, cargo.attachedRigidbody);
        carrier.velocity = new Vector3(0f, 0f, 1f);
        // 50 steps of 0.02 s make one second, so at 1 unit/s the carrier takes the cargo from Z 0
        // to Z 1.
        Frames(50, Step);

        Assert.Equal(1f, cargo.transform.position.Z, 1);
        Assert.True(Physics.Raycast(new Vector3(3f, 15f, 1f), -Vector3.UnitY, out var h, 10f));
        Assert.Same(cargo, h.collider);

        cargo.transform.SetParent(null, true);
        Assert.Null(cargo.attachedRigidbody);
        Frames(50, Step);
        // Once detached, the cargo stays at 1 while the carrier travels a second unit.
        Assert.Equal(1f, cargo.transform.position.Z, 1);
        Assert.Equal(2f, carrier.transform.position.Z, 1);
    }

    [Fact]
    public void A_steady_scene_steps_without_allocating()
    {
        Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 10; i++)
        {
            var rb = Body(Box(new Vector3(i * 1.5f - 7f, 0.5f, 0f), Vector3.One));
            bodies.Add(rb);
        }
        Body(Sphere(new Vector3(0f, 3f, 3f), 0.5f, trigger: true), kinematic: true);
        var pusher = Body(Box(new Vector3(-12f, 0.5f, 3f), Vector3.One, name: "pusher"), kinematic: true);
        var counter = bodies[0].gameObject.AddComponent<StayCounter>();
        Frames(30, Step);

        // Kept outside the lambda so that the rotation through the ten bodies carries on from one
        // run to the next.
        var step = 0;
        Assert.Equal(0, LeastAllocated(() =>
        {
            for (var i = 0; i < 20; i++, step++)
            {
                pusher.transform.position += new Vector3(0.02f, 0f, 0f);
                bodies[step % bodies.Count].AddForce(new Vector3(0f, 0f, 1f));
                Frames(1, Step);
            }
        }, runs: 3));
        // Three runs of 20 frames give 60 chances for a stay, so more than 50 means contact was
        // nearly continuous.
        Assert.True(counter.stays > 50 && counter.points > 0);
    }

    private sealed class StayCounter : Behaviour
    {
        public int stays;
        public int points;

        protected internal override void OnCollisionStay(Collision collision)
        {
            stays++;
            points += collision.contacts.Length;
        }
    }
}
