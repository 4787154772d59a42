/*
 * Turns what touches after a physics step into enter, stay and exit calls on behaviours.
 * UpdateContacts takes a new stamp; CollectCollisions reads Jitter's contacts and CollectTriggers
 * tests the trigger shapes, both marking the pairs they find with that stamp. Diff then compares
 * stamps to queue events and retire pairs that no longer touch, and Dispatch calls the behaviours
 * on both sides. Collecting and diffing finish before the callbacks start, so a handler that
 * changes the world does not disturb those loops. Pairs are pooled and go back only after
 * dispatch, since queued events still refer to them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zarnok.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// One touching pair of colliders, kept from step to step while the touch lasts. The colliders
    /// are null while it lies in the pool.
    /// </summary>
    private sealed class Pair
    {
        public Collider a = null!;
        public Collider b = null!;
        public bool trigger;
        /// <summary>
        /// Set once Enter has been queued; it is what tells a first touch from a lasting one in
        /// Diff.
        /// </summary>
        public bool entered;
        /// <summary>
        /// The contactStamp of the last step in which the two were found touching.
        /// </summary>
        public int stamp;
        /// <summary>
        /// Each side has its own report, seen from that side. Both are refilled each step and
        /// reused with the pair, so a handler that keeps one will see its contents change.
        /// </summary>
        public readonly Collision forA = new();
        public readonly Collision forB = new();
    }

    private enum Kind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly struct ContactEvent
    {
        public readonly Pair pair;
        /// <summary>
        /// Fixed when the event is queued, because Diff sets the pair's entered flag straight
        /// after.
        /// </summary>
        public readonly Kind kind;

        public ContactEvent(Pair pair, Kind kind)
        {
            this.pair = pair;
            this.kind = kind;
        }
    }

    private readonly Dictionary<long, Pair> collisionPairs = new(PairsAhead * 2);
    private readonly Dictionary<long, Pair> triggerPairs = new(PairsAhead);
    private readonly Stack<Pair> pairPool = NewPairPool();

    // Pairs for as many bodies touching at once as a busy match has, made with the world: a new record of
    // contacts in the middle of play takes them from here instead of making them then.
    private const int PairsAhead = 48;

    private static Stack<Pair> NewPairPool()
    {
        var pool = new Stack<Pair>(PairsAhead);
        for (var i = 0; i < PairsAhead; i++)
        {
            pool.Push(new Pair());
        }
        return pool;
    }
    private readonly List<ContactEvent> events = new(64);
    /// <summary>
    /// Pairs that stopped touching, held here until their Exit has been delivered.
    /// </summary>
    private readonly List<Pair> released = new(16);
    private readonly ProxySink triggerSink = new();
    private int contactStamp;
    private bool dispatching;

    /// <summary>
    /// Finds the pair or sets up a pooled one. A pair already known keeps its a and b as first
    /// stored, whichever way round x and y come now, and its trigger flag is not looked at, so the
    /// caller must pass the dictionary that fits.
    /// </summary>
    private Pair GetPair(Dictionary<long, Pair> pairs, Collider x, Collider y, bool trigger)
    {
        var key = PairKey(x, y);
        if (pairs.TryGetValue(key, out var p))
        {
            return p;
        }
        p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        p.a = x;
        p.b = y;
        p.trigger = trigger;
        p.entered = false;
        // The stamp is raised before it is used, so the first step has 1 and a pair with 0 counts
        // as not yet seen in this step.
        p.stamp = 0;
        p.forA.selfCollider = x;
        p.forA.otherCollider = y;
        p.forB.selfCollider = y;
        p.forB.otherCollider = x;
        p.forA.Clear();
        p.forB.Clear();
        pairs.Add(key, p);
        return p;
    }

    private void UpdateContacts()
    {
        var stamp = ++contactStamp;
        CollectCollisions(stamp);
        CollectTriggers(stamp);
        Diff(collisionPairs, stamp);
        Diff(triggerPairs, stamp);
        Dispatch();
    }

    /// <summary>
    /// A pair can own several entries here, one for each two of its shapes that touch, so their
    /// contacts are gathered into the same two reports.
    /// </summary>
    private void CollectCollisions(int stamp)
    {
        var span = world.RawData.Contacts;
        for (var i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // An entry with no contact in use does not stamp its pair, which lets Diff end the
            // touch.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2)
            {
                continue;
            }
            var p = GetPair(collisionPairs, c1, c2, false);
            ref var d1 = ref cd.Body1.Data;
            ref var d2 = ref cd.Body2.Data;
            // Jitter's normal points from body 1 towards body 2; each side wants it pointing at itself.
            var c1IsBody1 = (c1.owner?.body ?? c1.staticBody)?.Handle == cd.Body1;
            // Neither the pair's order nor Jitter's is taken for granted. If c1 is body 1 and a is
            // c1, a is body 1 and the sign is -1; if a is c2 instead, the sign is +1.
            var aIsBody1 = (p.a == c1) == c1IsBody1;
            var sign = aIsBody1 ? -1f : 1f;
            // Only the pair's first entry in a step clears the reports; doing it for later ones
            // would lose the contacts already added.
            if (p.stamp != stamp)
            {
                p.stamp = stamp;
                p.forA.Clear();
                p.forB.Clear();
                // The other side's velocity seen from this side, as the step began (the approach speed of an impact).
                var rel = VelocityBefore(p.b) - VelocityBefore(p.a);
                // With a moving at 5 along X and b at rest, a's report gets -5 and b's gets 5.
                p.forA.relVelocity = rel;
                p.forB.relVelocity = -rel;
            }
            Vector3 pos1 = d1.Position;
            var mask = cd.UsageMask;
            if ((mask & ContactData.MaskContact0) != 0) AddContact(p, ref cd.Contact0, pos1, sign);
            if ((mask & ContactData.MaskContact1) != 0) AddContact(p, ref cd.Contact1, pos1, sign);
            if ((mask & ContactData.MaskContact2) != 0) AddContact(p, ref cd.Contact2, pos1, sign);
            if ((mask & ContactData.MaskContact3) != 0) AddContact(p, ref cd.Contact3, pos1, sign);
        }
    }

    /// <summary>
    /// A dynamic body gives the velocity saved in velocityBefore, a kinematic one its
    /// kinematicVelocity, and a collider without a body zero.
    /// </summary>
    private static Vector3 VelocityBefore(Collider c) => c.owner is { isKinematic: false } rb ? rb.velocityBefore : c.owner?.kinematicVelocity ?? Vector3.Zero;

    private static void AddContact(Pair p, ref ContactData.Contact c, Vector3 body1Position, float sign)
    {
        // The contact is stored relative to body 1, so that body's position is needed whichever
        // side is a.
        var point = body1Position + (Vector3)c.RelativePosition1;
        var n = (Vector3)c.Normal * sign;
        p.forA.AddContact(point, n, 0f);
        p.forB.AddContact(point, -n, 0f);
        // The solver reports one substep's impulse; the step's is that many times over.
        var impulse = n * (c.Impulse * SubstepCount);
        // Summed over the pair's contacts, equal and opposite on the two sides.
        p.forA.totalImpulse += impulse;
        p.forB.totalImpulse -= impulse;
    }

    /// <summary>
    /// A growing list for tree queries that keeps its array between them; the caller sets count
    /// back to zero before each query.
    /// </summary>
    private sealed class ProxySink
    {
        public IDynamicTreeProxy[] items = new IDynamicTreeProxy[32];
        public int count;

        public void Add(IDynamicTreeProxy p)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
            }
            items[count++] = p;
        }
    }

    /// <summary>
    /// Holds only a reference, so even a copy of this struct fills the same ProxySink.
    /// </summary>
    private struct SinkAdapter : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public ProxySink sink;

        public void Add(in IDynamicTreeProxy item) => sink.Add(item);
    }

    // The boxes of every shape on a body in the step, made once per step for the triggers without a body.
    private JBoundingBox[] bodyBoxes = new JBoundingBox[64];
    /// <summary>
    /// -1 means not gathered yet in this step, while 0 means gathered and none found.
    /// </summary>
    private int bodyBoxCount = -1;

    private void CollectBodyBoxes()
    {
        bodyBoxCount = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var cols = bodies[i].colliders;
            for (var k = 0; k < cols.Count; k++)
            {
                foreach (var s in cols[k].shapes)
                {
                    if (s.RigidBody is null)
                    {
                        continue;
                    }
                    if (bodyBoxCount == bodyBoxes.Length)
                    {
                        Array.Resize(ref bodyBoxes, bodyBoxCount * 2);
                    }
                    bodyBoxes[bodyBoxCount++] = s.WorldBoundingBox;
                }
            }
        }
    }

    /// <summary>Whether any shape on a body comes within <paramref name="box"/>: a trigger without a body reports nothing else.</summary>
    private bool AnyBodyNear(in JBoundingBox box)
    {
        // Gathered on first need, so a step whose triggers all have bodies never pays for it.
        if (bodyBoxCount < 0)
        {
            CollectBodyBoxes();
        }
        for (var i = 0; i < bodyBoxCount; i++)
        {
            ref readonly var b = ref bodyBoxes[i];
            // Boxes that only share a face count as near: one ending at X 2 meets one starting at
            // X 2.
            if (b.Min.X <= box.Max.X && b.Max.X >= box.Min.X && b.Min.Y <= box.Max.Y && b.Max.Y >= box.Min.Y && b.Min.Z <= box.Max.Z && b.Max.Z >= box.Min.Z)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs the cheap tests first and the exact shape test last. The tree only compares boxes, so
    /// its answers are candidates and not yet overlaps.
    /// </summary>
    private void CollectTriggers(int stamp)
    {
        bodyBoxCount = -1;
        for (var i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            foreach (var s in t.shapes)
            {
                if (t.owner is null && !AnyBodyNear(s.WorldBoundingBox))
                {
                    // Scenery meets scenery only: the tree's answer would all be turned away below.
                    continue;
                }
                triggerSink.count = 0;
                var adapter = new SinkAdapter { sink = triggerSink };
                var box = s.WorldBoundingBox;
                world.DynamicTree.Query(ref adapter, in box);
                for (var k = 0; k < triggerSink.count; k++)
                {
                    var proxy = triggerSink.items[k];
                    // Cleared as it is read, so the kept array does not hold on to shapes that are
                    // later removed.
                    triggerSink.items[k] = null!;
                    var o = OwnerOf(proxy);
                    if (o is null || o == t || proxy is not RigidBodyShape os)
                    {
                        continue;
                    }
                    // A trigger needs a body on one side, and never reports colliders of its own body.
                    if ((t.owner is null && o.owner is null) || (t.owner is not null && t.owner == o.owner))
                    {
                        continue;
                    }
                    if (!MayTouch(t, o))
                    {
                        continue;
                    }
                    var key = PairKey(t, o);
                    // Another shape of the same two colliders has already proved the overlap in
                    // this step, so the exact test is skipped.
                    if (triggerPairs.TryGetValue(key, out var known) && known.stamp == stamp)
                    {
                        continue;
                    }
                    var ba = s.RigidBody!;
                    var bb = os.RigidBody!;
                    var sa = s;
                    var qa = ba.Data.Orientation;
                    var qb = bb.Data.Orientation;
                    var pa = ba.Data.Position;
                    var pb = bb.Data.Position;
                    if (!NarrowPhase.Overlap(in sa, in os, in qa, in qb, in pa, in pb))
                    {
                        continue;
                    }
                    var pair = GetPair(triggerPairs, t, o, true);
                    pair.stamp = stamp;
                }
            }
        }
    }

    /// <summary>
    /// Needs the stamp just used for collecting. A pair found in steps 1 and 2 but not in 3 gives
    /// Enter, Stay, then Exit.
    /// </summary>
    private void Diff(Dictionary<long, Pair> pairs, int stamp)
    {
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.stamp == stamp)
            {
                events.Add(new ContactEvent(p, p.entered ? Kind.Stay : Kind.Enter));
                p.entered = true;
            }
            else
            {
                // Cleared before Exit is queued, so its handlers do not get the last touch's
                // contacts.
                p.forA.Clear();
                p.forB.Clear();
                if (p.entered)
                {
                    events.Add(new ContactEvent(p, Kind.Exit));
                }
                // Removing from a Dictionary while going through it is allowed in modern .NET;
                // adding to it here would make the loop throw.
                pairs.Remove(kv.Key);
                released.Add(p);
            }
        }
    }

    private void Dispatch()
    {
        // A handler may lead back here. The inner call returns, and the outer loop, which reads
        // events.Count on each turn, delivers whatever was added.
        if (dispatching)
        {
            return;
        }
        dispatching = true;
        try
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var p = e.pair;
                if (p.trigger)
                {
                    DeliverTrigger(p.a, p.b, e.kind);
                    DeliverTrigger(p.b, p.a, e.kind);
                }
                else
                {
                    DeliverCollision(p.a, p.forA, e.kind);
                    DeliverCollision(p.b, p.forB, e.kind);
                }
            }
        }
        finally
        {
            // In the finally block so that an exception cannot leave old events queued or the
            // dispatching flag set, which would stop all later deliveries.
            events.Clear();
            foreach (var p in released)
            {
                // A pooled pair must not keep its former colliders and their objects alive.
                p.a = null!;
                p.b = null!;
                p.forA.selfCollider = p.forA.otherCollider = null;
                p.forB.selfCollider = p.forB.otherCollider = null;
                pairPool.Push(p);
            }
            released.Clear();
            dispatching = false;
        }
    }

    private static void DeliverCollision(Collider self, Collision arg, Kind kind)
    {
        // Checked at delivery because an earlier handler in the same dispatch may have destroyed
        // it. The other side is still told.
        if (self.destroyed)
        {
            return;
        }
        var go = self.gameObject;
        DeliverCollision(go, arg, kind);
        var rbGo = self.owner?.gameObject;
        // A collider on a child object also reports to its body's object; when both are the same
        // object it is told only once.
        if (rbGo is not null && rbGo != go)
        {
            DeliverCollision(rbGo, arg, kind);
        }
    }

    // Disabled behaviours on an active object hear contacts too, so one can enable itself when something hits it.
    private static void DeliverCollision(GameObject go, Collision arg, Kind kind)
    {
        // An inactive object misses Exit as well, so a behaviour cannot count on one for each
        // Enter.
        if (!go.activeInHierarchy)
        {
            return;
        }
        var list = go.components;
        // Count is read on each turn, since a handler may add or remove components.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.typeInfo.hasCollisionCallbacks)
            {
                continue;
            }
            // Caught for each behaviour, so one that throws does not keep the others from hearing
            // the contact.
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnCollisionEnter(arg); break;
                    case Kind.Stay: b.OnCollisionStay(arg); break;
                    default: b.OnCollisionExit(arg); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }

    /// <summary>
    /// Follows the same path as collisions, but hands over the other collider, as trigger pairs
    /// gather no contact points.
    /// </summary>
    private static void DeliverTrigger(Collider self, Collider other, Kind kind)
    {
        if (self.destroyed)
        {
            return;
        }
        var go = self.gameObject;
        DeliverTrigger(go, other, kind);
        var rbGo = self.owner?.gameObject;
        if (rbGo is not null && rbGo != go)
        {
            DeliverTrigger(rbGo, other, kind);
        }
    }

    private static void DeliverTrigger(GameObject go, Collider other, Kind kind)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }
        var list = go.components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed || !b.typeInfo.hasTriggerCallbacks)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case Kind.Enter: b.OnTriggerEnter(other); break;
                    case Kind.Stay: b.OnTriggerStay(other); break;
                    // Only Exit is left for the default case, so a new Kind would need its own
                    // case above it.
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogException(ex);
            }
        }
    }
}
