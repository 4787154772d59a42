/*
 * Drops a ball on the ground and prints what the engine reports: the resting state, the contact
 * log, and the results of several rays, sphere casts and an overlap. Nothing is asserted, so the
 * test passes as long as no call throws, and the values are there to be read in the test output.
 * Recorder, attached to the ball, collects the collision callbacks that the first line prints.
 */
using System.Numerics;
using Xunit.Abstractions;
using static Zarnok.Engine.Tests.Physics.PhysicsScene;

namespace Zarnok.Engine.Tests.Physics;

public class ProbeTests : EngineTest
{
    private readonly ITestOutputHelper output;
    public ProbeTests(ITestOutputHelper output) => this.output = output;

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        public Collision? last;
        public Vector3 normal;
        /// <summary>
        /// An enter event without contacts stores a zero normal, as GetContact(0) needs at least
        /// one.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) { log.Add("enter " + c.collider.name); normal = c.contactCount > 0 ? c.GetContact(0).normal : default; }
        protected internal override void OnCollisionStay(Collision c) => log.Add("stay");
        protected internal override void OnCollisionExit(Collision c) => log.Add("exit " + c.collider.name);
    }

    [Fact]
    public void Probe()
    {
        Ground();
        var ball = Sphere(new Vector3(0, 2, 0), 0.5f);
        var rb = Body(ball);
        var rec = ball.gameObject.AddComponent<Recorder>();
        Frames(90);
        output.WriteLine($"ball at {ball.transform.position} v {rb.velocity} log {string.Join(",", rec.log.Take(3))} n {rec.normal}");
        EngineLoop.Tick(0.02f);
        var hit = Zarnok.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h);
        output.WriteLine($"ray {hit} {h.collider?.name} {h.point} {h.normal} {h.distance}");
        // At X 3 the sweep passes well clear of the ball, whose radius is 0.5, and can only meet
        // the ground.
        var sc = Zarnok.Engine.Physics.SphereCast(new Vector3(3, 5, 0), 0.5f, -Vector3.UnitY, out h);
        output.WriteLine($"sphere {sc} {h.collider?.name} {h.point} {h.normal} {h.distance}");
        // With the ball at rest around Y 0.5, the centres are 0.5 apart and the radii add up to 1,
        // so this cast begins in overlap.
        sc = Zarnok.Engine.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, -Vector3.UnitY, out h);
        output.WriteLine($"sphere start inside {sc} {h.collider?.name} {h.point} {h.normal} {h.distance}");
        // Starts at about the centre of the resting ball, to show whether a ray reports the
        // collider it begins in.
        hit = Zarnok.Engine.Physics.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitY, out h);
        output.WriteLine($"ray from inside {hit} {h.collider?.name} {h.point} {h.normal} {h.distance}");
        var all = Zarnok.Engine.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 1f);
        output.WriteLine($"overlap {all.Length}");
    }
}
