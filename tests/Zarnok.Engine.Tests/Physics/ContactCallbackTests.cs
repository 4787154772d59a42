/*
 * Checks which contact and trigger callbacks reach which objects, in what order and with what
 * data, as bodies land, rest, pass through triggers, change layers or get destroyed. Each test
 * builds a small scene, attaches a `Recorder` (or a variant of it) to the objects of interest,
 * advances time with `Frames` and compares the recorded strings. Recorders must be attached before
 * the steps in which the contact begins, or its Enter is missed. Distances and frame counts are
 * paired so that the fall ends, or the body settles, well within the simulated time.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

public class ContactCallbackTests : EngineTest
{
    private const float Step = 0.02f;

    /// <summary>Records contact callbacks as "Enter other", "Stay other", "Exit other" (repeated Stays collapsed).</summary>
    private class Recorder : Behaviour
    {
        public readonly List<string> events = new();
        public Vector3 lastNormal;
        public Vector3 lastRelativeVelocity;
        public Vector3 lastImpulse;
        public int contacts;

        /// <summary>
        /// Drops an event only when it is a Stay equal to the one just before it. Stay ground, Stay
        /// ground becomes one entry, while a doubled Enter or Exit is kept so that exact list
        /// comparisons catch it. The count test comes first because an empty list has no last
        /// element.
        /// </summary>
        private void Add(string e)
        {
            if (events.Count == 0 || events[^1] != e || !e.Contains("Stay", StringComparison.Ordinal))
            {
                events.Add(e);
            }
        }

        protected internal override void OnCollisionEnter(Collision c)
        {
            Add("Enter " + c.gameObject.name);
            // These fields are overwritten by each Enter, so they describe the latest contact to
            // begin; without contact points the normal becomes zero.
            lastNormal = c.contactCount > 0 ? c.GetContact(0).normal : default;
            lastRelativeVelocity = c.relativeVelocity;
            lastImpulse = c.impulse;
            contacts = c.contacts.Length;
        }

        protected internal override void OnCollisionStay(Collision c) => Add("Stay " + c.gameObject.name);

        protected internal override void OnCollisionExit(Collision c) => Add("Exit " + c.gameObject.name);

        protected internal override void OnTriggerEnter(Collider other) => Add("TriggerEnter " + other.name);

        protected internal override void OnTriggerStay(Collider other) => Add("TriggerStay " + other.name);

        protected internal override void OnTriggerExit(Collider other) => Add("TriggerExit " + other.name);
    }

    [Fact]
    public void A_ball_landing_gets_enter_then_stay_then_exit_on_both_sides()
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<Recorder>();
        var ball = Sphere(new Vector3(0f, 1.5f, 0f), 0.5f, name: "ball");
        var rb = Body(ball);
        var ballLog = ball.gameObject.AddComponent<Recorder>();

        // The ball's underside is 1 m up, so it lands after about 0.45 s of the 1.2 s simulated,
        // at roughly 4.4 m/s. That leaves room above the 3 m/s limit below, and time for Stay to
        // follow Enter.
        Frames(60, Step);
        Assert.Equal(["Enter ground", "Stay ground"], ballLog.events);
        Assert.Equal(["Enter ball", "Stay ball"], groundLog.events);
        Assert.True(ballLog.lastNormal.Y > 0.99f, $"normal {ballLog.lastNormal}");
        Assert.True(ballLog.lastRelativeVelocity.Y > 3f, $"relative velocity {ballLog.lastRelativeVelocity}");
        Assert.True(ballLog.lastImpulse.Y > 0f);
        Assert.True(ballLog.contacts >= 1);

        // Lifting the ball clear ends the contact without a bounce. Two steps are enough for the
        // Exit and far too few to fall back, so no second Enter can appear.
        rb.position = new Vector3(0f, 5f, 0f);
        Frames(2, Step);

        Assert.Equal(["Enter ground", "Stay ground", "Exit ground"], ballLog.events);
        Assert.Equal("Exit ball", groundLog.events[^1]);
    }

    [Fact]
    public void A_disabled_behaviour_still_hears_contacts()
    {
        Ground();
        var ball = Sphere(new Vector3(0f, 1f, 0f), 0.5f, name: "ball");
        Body(ball);
        var log = ball.gameObject.AddComponent<Recorder>();
        // Disabled before the first step, so the Enter recorded later can only have arrived while
        // the behaviour was off.
        log.enabled = false;

        Frames(40, Step);

        Assert.Contains("Enter ground", log.events);
    }

    private sealed class ImpulseMeter : Behaviour
    {
        public Vector3 impulse;
        /// <summary>
        /// Each Stay replaces the value, so the test reads the impulse of the last reported step,
        /// not a sum.
        /// </summary>
        protected internal override void OnCollisionStay(Collision c) => impulse = c.impulse;
    }

    [Fact]
    public void A_resting_box_reports_the_impulse_that_holds_it_up_for_a_step()
    {
        Ground();
        var box = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        Body(box, mass: 2f);
        var meter = box.gameObject.AddComponent<ImpulseMeter>();

        // The box starts flush with the ground and has 0.6 s to settle. Holding 2 kg for one step
        // takes 2 × 9.81 × 0.02 = 0.392, so the accepted band is about 0.314 to 0.471.
        Frames(30, Step);

        // m g dt
        Assert.InRange(meter.impulse.Y, 2f * 9.81f * Step * 0.8f, 2f * 9.81f * Step * 1.2f);
    }

    [Fact]
    public void A_child_collider_reports_to_its_object_and_to_the_body_object()
    {
        Ground();
        var root = new GameObject("root");
        root.transform.position = new Vector3(0f, 1f, 0f);
        var rootLog = root.AddComponent<Recorder>();
        var foot = new GameObject("foot");
        foot.transform.SetParent(root.transform, false);
        foot.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        foot.AddComponent<SphereCollider>().radius = 0.25f;
        var footLog = foot.AddComponent<Recorder>();
        // The body sits on the root, which has no collider of its own, so what the root's recorder
        // hears must come through the foot. The foot's underside starts at 1 - 0.5 - 0.25 = 0.25 m
        // and reaches the ground well within the 40 steps.
        root.AddComponent<Rigidbody>();

        Frames(40, Step);

        Assert.Contains("Enter ground", rootLog.events);
        Assert.Contains("Enter ground", footLog.events);
    }

    [Fact]
    public void Triggers_report_enter_stay_and_exit_to_both_sides()
    {
        var zone = Box(new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true, name: "zone");
        var zoneLog = zone.gameObject.AddComponent<Recorder>();
        var ball = Sphere(new Vector3(0f, 7f, 0f), 0.25f, name: "ball");
        var rb = Body(ball);
        var ballLog = ball.gameObject.AddComponent<Recorder>();

        // The zone spans y 4.5 to 5.5. The ball touches it after falling 1.25 m and leaves after
        // 2.75 m, so the overlap lasts about a dozen steps, which gives Stay time to be reported.
        // With no ground in the scene the ball is still falling at the end, hence awake.
        Frames(80, Step); // falls through the zone and on below it

        Assert.True(ball.transform.position.Y < 3f, "a trigger never stops a body");
        Assert.Equal(["TriggerEnter zone", "TriggerStay zone", "TriggerExit zone"], ballLog.events);
        Assert.Equal(["TriggerEnter ball", "TriggerStay ball", "TriggerExit ball"], zoneLog.events);
        Assert.False(rb.IsSleeping());
    }

    [Fact]
    public void A_kinematic_trigger_moved_onto_a_resting_body_reports_it_and_static_pairs_report_nothing()
    {
        Ground();
        var crate = Box(new Vector3(0f, 0.5f, 0f), Vector3.One, name: "crate");
        Body(crate);
        var wall = Box(new Vector3(10f, 0.5f, 0f), Vector3.One, name: "wall");
        // Here the sensor touches nothing: it spans x 4.5 to 5.5, between the crate and the wall,
        // and its underside is at 0.5, above the ground. That is why its log must be empty after
        // the first 40 steps.
        var sensor = Sphere(new Vector3(5f, 1f, 0f), 0.5f, trigger: true, name: "sensor");
        Body(sensor, kinematic: true);
        var sensorLog = sensor.gameObject.AddComponent<Recorder>();
        var staticZone = Box(new Vector3(10f, 0.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true, name: "static zone");
        var staticLog = staticZone.gameObject.AddComponent<Recorder>();
        Frames(40, Step);
        Assert.Empty(sensorLog.events);

        // The sphere's centre is now on the crate's top face, while its underside at 0.5 still
        // clears the ground, so the crate is the first thing it can report.
        sensor.transform.position = new Vector3(0f, 1f, 0f);
        Frames(2, Step);

        Assert.Equal("TriggerEnter crate", sensorLog.events[0]);
        Assert.Empty(staticLog.events); // a static trigger around a static wall: no body, no report
        Assert.NotNull(wall);
    }

    [Fact]
    public void The_layer_matrix_and_ignored_pairs_stop_contacts()
    {
        const int Props = 8, Floor = 9;
        var ground = Ground(Floor);
        var ball = Sphere(new Vector3(0f, 1f, 0f), 0.5f, layer: Props, name: "ball");
        Body(ball);
        var log = ball.gameObject.AddComponent<Recorder>();
        var other = Sphere(new Vector3(3f, 1f, 0f), 0.5f, layer: 0, name: "other");
        Body(other);

        // Two separate mechanisms are tested at once: the ball is let through by its layer, the
        // other sphere by the collider pair alone, since layer 0 still collides with Floor. The
        // getters below are asked with the arguments swapped, because both settings must hold in
        // either order.
        Physics.IgnoreLayerCollision(Props, Floor);
        Physics.IgnoreCollision(other, ground);
        Frames(60, Step);

        Assert.True(Physics.GetIgnoreLayerCollision(Floor, Props));
        Assert.False(Physics.GetIgnoreLayerCollision(0, Floor));
        Assert.True(Physics.GetIgnoreCollision(ground, other));
        Assert.True(ball.transform.position.Y < -2f, "the ball falls through the floor");
        Assert.True(other.transform.position.Y < -2f, "so does the ignored sphere");
        Assert.Empty(log.events);
    }

    [Fact]
    public void Ignoring_a_pair_while_touching_ends_the_contact()
    {
        var ground = Ground();
        var ball = Sphere(new Vector3(0f, 0.5f, 0f), 0.5f, name: "ball");
        Body(ball);
        var log = ball.gameObject.AddComponent<Recorder>();
        Frames(10, Step);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);

        // Ground and ball share layer 0, so ignoring that layer against itself cuts a contact that
        // already exists. The resting ball must also start moving again, which the height check
        // below shows.
        Physics.IgnoreLayerCollision(0, 0);
        Frames(30, Step);

        Assert.Equal("Exit ground", log.events[^1]);
        Assert.True(ball.transform.position.Y < 0f);
        Assert.NotNull(ground);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Setting_the_layer_matrix_to_what_it_is_keeps_every_contact(bool ignore)
    {
        // The ball and the ground are both on Props, so their contact does not depend on the Props
        // and Shots entry that gets rewritten. Both values of `ignore` are run because repeating
        // either one must change nothing.
        const int Props = 8, Shots = 10;
        Physics.IgnoreLayerCollision(Props, Shots, ignore);
        Ground(Props);
        var ball = Sphere(new Vector3(0f, 0.5f, 0f), 0.5f, layer: Props, name: "ball");
        Body(ball);
        var log = ball.gameObject.AddComponent<Recorder>();
        Frames(20, Step);
        // The number of Enters is taken before the rewrite and compared after it: a contact
        // dropped and made anew would add an Enter, even with the ball still at the same height.
        var events = log.events.Count(e => e.StartsWith("Enter", StringComparison.Ordinal));
        // Content built in the middle of play names its layers again (a pool growing): no contact may drop.
        Assert.Equal(0, LeastAllocated(() => Physics.IgnoreLayerCollision(Props, Shots, ignore)));
        Frames(20, Step);
        Assert.Equal(events, log.events.Count(e => e.StartsWith("Enter", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.events, e => e.StartsWith("Exit", StringComparison.Ordinal));
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void Moving_a_resting_body_to_an_ignored_layer_lets_it_fall()
    {
        Physics.IgnoreLayerCollision(8, 0);
        Ground();
        var ball = Sphere(new Vector3(0f, 0.5f, 0f), 0.5f, name: "ball");
        Body(ball);
        var log = ball.gameObject.AddComponent<Recorder>();
        Frames(20, Step);
        Assert.Equal(0.5f, ball.transform.position.Y, 1);

        // The matrix entry was set before the first step and did not matter while the ball was on
        // layer 0; only this change of layer makes it apply to the existing contact.
        ball.gameObject.layer = 8;
        Frames(20, Step);

        Assert.True(ball.transform.position.Y < 0f);
        Assert.Equal("Exit ground", log.events[^1]);
    }

    private sealed class DestroyOther : Recorder
    {
        public bool immediate;

        protected internal override void OnCollisionEnter(Collision c)
        {
            // Recorded before anything is destroyed, so the log holds the event that triggered the
            // destruction.
            base.OnCollisionEnter(c);
            // The ground also raises Enter on this object and has to survive, so that there is
            // something left to land on.
            if (c.gameObject.name != "victim")
            {
                return;
            }
            if (immediate)
            {
                // Removes only the collider, inside the callback itself; the other branch hands
                // the whole object to `Destroy`.
                DestroyImmediate(c.collider);
            }
            else
            {
                Destroy(c.gameObject);
            }
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            base.OnTriggerEnter(other);
            DestroyImmediate(other.gameObject);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_the_other_collider_in_a_callback_is_harmless(bool immediate)
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<Recorder>();
        var victim = Sphere(new Vector3(0f, 0.5f, 0f), 0.5f, name: "victim");
        Body(victim);
        var b = Sphere(new Vector3(0f, 2f, 0f), 0.5f, name: "b");
        Body(b);
        var killer = b.gameObject.AddComponent<DestroyOther>();
        killer.immediate = immediate;

        // The killer's underside starts 0.5 m above the victim's top, so it hits the victim first,
        // then needs the rest of the 1.6 s to drop to the ground and settle at its radius, 0.5.
        Frames(80, Step);

        Assert.Equal("Enter victim", killer.events[0]);
        Assert.Contains("Enter ground", killer.events);
        Assert.Equal(0.5f, b.transform.position.Y, 1); // fell on through to the ground
        Assert.True(ground);
        // The ground heard the victim arrive and, once it was gone, leave.
        var victimEvents = groundLog.events.Where(e => e.EndsWith("victim", StringComparison.Ordinal)).ToList();
        // Only the first and last entries are compared, since Stays may lie between them.
        Assert.Equal("Enter victim", victimEvents[0]);
        Assert.Equal("Exit victim", victimEvents[^1]);
    }

    [Fact]
    public void A_trigger_destroying_what_enters_it_is_harmless()
    {
        var zone = Box(new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), trigger: true, name: "zone");
        var killer = zone.gameObject.AddComponent<DestroyOther>();
        var ball = Sphere(new Vector3(0f, 2f, 0f), 0.25f, name: "ball");
        // The ball's underside is at 1.75 and the zone's top at 0.5, so entry comes after about
        // 0.5 s of the 1.2 s. It is destroyed in its Enter, so no Stay is expected, and the Exit
        // must still carry its name.
        Body(ball);

        Frames(60, Step);

        // The zone outlives the ball and hears it leave.
        Assert.Equal(["TriggerEnter ball", "TriggerExit ball"], killer.events);
        // An engine object converts to false once destroyed, so this checks that the ball is
        // really gone.
        Assert.False(ball);
    }

    [Fact]
    public void Disabling_a_collider_in_contact_reports_exit_to_the_other_side()
    {
        var ground = Ground();
        var groundLog = ground.gameObject.AddComponent<Recorder>();
        var ball = Sphere(new Vector3(0f, 0.5f, 0f), 0.5f, name: "ball");
        Body(ball);
        Frames(10, Step);

        // Only the ground has a recorder: the collider that stays must be told, although nothing
        // moved apart.
        ball.enabled = false;
        Frames(2, Step);

        Assert.Equal("Exit ball", groundLog.events[^1]);
    }
}
