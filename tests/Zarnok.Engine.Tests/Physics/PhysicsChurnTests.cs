/*
 * Drives the physics world through 300 frames of random edits and checks its internal state after
 * each one. Every frame drops dead objects from the live list, makes one random change, steps the
 * world once, and then runs the consistency check, compares collider registration with the active
 * state and fires two queries. All randomness comes from one seeded generator, so a failing seed
 * replays the same operations; adding, removing or reordering a draw changes everything that
 * follows for that seed. The run must also log nothing above plain messages.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

/// <summary>Random creation, destruction, toggling and re-parenting while bodies touch: the bookkeeping must hold.</summary>
public class PhysicsChurnTests : EngineTest
{
    /// <summary>
    /// Counts contact and trigger callbacks, so the test can show that objects really touched.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int calls;
        protected internal override void OnCollisionEnter(Collision c) => calls++;
        protected internal override void OnCollisionStay(Collision c) => calls++;
        protected internal override void OnCollisionExit(Collision c) => calls++;
        protected internal override void OnTriggerEnter(Collider other) => calls++;
        protected internal override void OnTriggerExit(Collider other) => calls++;
    }

    /// <summary>
    /// Tells whether an object is dead or about to die. Destruction of a parent takes its children
    /// along, so the walk up the hierarchy also catches an object whose ancestor alone was marked.
    /// A null or already destroyed object skips the loop and yields true at the end.
    /// </summary>
    private static bool Going(GameObject g)
    {
        for (var t = g ? g.transform : null; t is not null; t = t.parent)
        {
            if (t.gameObject.IsDestroyRequested)
            {
                return true;
            }
        }
        return !g;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_between_steps_never_break_the_world(int seed)
    {
        var rng = new Random(seed);
        Ground();
        var live = new List<GameObject>();
        var calls = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            live.RemoveAll(Going);
            // Draws 0 to 10. Values 0 to 2 create an object, and so does any draw while fewer than
            // four are live, so the other operations always have objects to pick from.
            var op = rng.Next(11);
            if (op < 3 || live.Count < 4)
            {
                var pos = new Vector3(rng.Next(-3, 4), 1f + rng.Next(4), rng.Next(-3, 4));
                Collider c = rng.Next(3) switch
                {
                    0 => Box(pos, Vector3.One * (0.5f + (float)rng.NextDouble())),
                    1 => Sphere(pos, 0.3f + (float)rng.NextDouble() * 0.5f),
                    _ => Sphere(pos, 0.6f, trigger: true),
                };
                // About a third of the colliders get no body of their own, and about a quarter of
                // the bodies are kinematic, so static, kinematic and dynamic objects mix.
                if (rng.Next(3) > 0)
                {
                    Body(c, kinematic: rng.Next(4) == 0);
                }
                c.gameObject.AddComponent<Listener>();
                live.Add(c.gameObject);
            }
            else
            {
                var go = live[rng.Next(live.Count)];
                switch (op)
                {
                    case 3:
                        EngineObject.Destroy(go);
                        // Removed from the list at once so it isn't picked again. Its children
                        // stay listed until Going filters them at the start of the next frame.
                        live.Remove(go);
                        break;
                    case 4:
                        go.SetActive(!go.activeSelf);
                        break;
                    case 5:
                        var col = go.GetComponent<Collider>();
                        if (col is not null) col.isTrigger = !col.isTrigger;
                        break;
                    case 6:
                        var other = live[rng.Next(live.Count)];
                        // An object can't be parented to itself or to one of its own descendants,
                        // as that would make the hierarchy a cycle.
                        if (other != go && !other.transform.IsChildOf(go.transform))
                        {
                            go.transform.SetParent(rng.Next(2) == 0 ? other.transform : null, true);
                        }
                        break;
                    case 7:
                        var rb = go.GetComponent<Rigidbody>();
                        // Removes the body immediately, so the coming step has to cope with
                        // colliders whose body has just vanished, perhaps in mid-contact or with a
                        // joint attached.
                        if (rb is not null) EngineObject.DestroyImmediate(rb);
                        else go.AddComponent<Rigidbody>();
                        break;
                    case 8:
                        go.transform.position += new Vector3(0.3f, 0f, 0f);
                        break;
                    case 9:
                        var mine = go.GetComponent<Rigidbody>();
                        var theirs = live[rng.Next(live.Count)].GetComponent<Rigidbody>();
                        // A body is never joined to itself, but theirs may be null when the picked
                        // object has no body, so joints without a connected body are exercised
                        // too.
                        if (mine is not null && theirs != mine)
                        {
                            var joint = go.AddComponent<CharacterJoint>();
                            joint.connectedBody = theirs;
                        }
                        break;
                    default:
                        var r = go.GetComponent<Rigidbody>();
                        if (r is not null) r.isKinematic = !r.isKinematic;
                        break;
                }
            }
            Frames(1, 0.02f);
            // A null result means that no inconsistency was found. Checking after every step ties
            // a failure to the operation that caused it.
            Assert.Null(PhysicsWorld.instance!.CheckConsistency());
            foreach (var go in live)
            {
                foreach (var c in go.GetComponents<Collider>())
                {
                    // A collider must be registered with the world exactly while it is active and
                    // enabled, whatever toggling or re-parenting did to it.
                    Assert.Equal(c.isActiveAndEnabled, c.registered);
                }
            }
            // The results are ignored; the queries only have to run without throwing on the world
            // as just changed.
            Physics.RaycastAll(new Vector3(-5f, 1f, 0f), Vector3.UnitX, 20f);
            Physics.OverlapSphere(Vector3.Zero, 3f);
        }
        foreach (var go in live)
        {
            // The list was last filtered at the start of the final frame, so it can still hold an
            // object destroyed since, and that one is skipped.
            if (go)
            {
                calls += go.GetComponent<Listener>()?.calls ?? 0;
            }
        }

        // Guards against an empty success: without a single callback the random scene would not
        // have tested contacts at all.
        Assert.True(calls > 0);
        Assert.DoesNotContain(log, l => l.type != LogType.Log);
    }
}
