using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyramp.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Contacts whose surfaces are further apart than this are predictions, not touches.</summary>
    internal const float ContactReportDistance = 0.01f;

    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// Refers to the pair itself, not a copy, so the pair must not be reused before its events are
    /// sent.
    /// </summary>
    private readonly struct PendingEvent(EventKind kind, ContactPair pair)
    {
        public readonly EventKind Kind = kind;
        public readonly ContactPair Pair = pair;
    }

    /// <summary>Two colliders that touch (or overlap, for triggers); A has the smaller id.</summary>
    internal sealed class ContactPair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public Rigidbody? BodyA, BodyB;
        public bool Trigger;
        public bool IsNew;
        public bool Awake;
        public bool VelocitySet;
        public int SeenStep;
        public int Head = -1, Tail = -1, Count;
        public Vector3 ImpulseOnB;

        /// <summary>Its place in the pair list, and in the pair lists of A and B.</summary>
        public int ListIndex, IndexInA, IndexInB;

        /// <summary>The step the event walk last visited it, and the step it was last made a candidate of it.</summary>
        public int WalkedStep = -1, CandidateStep = -1;

        /// <summary>
        /// <see cref="contactsEpoch"/> when the pair, at rest, was last seen to keep its arbiter in the solver;
        /// -1 once it is read again or was never checked.
        /// </summary>
        public long RestVerified = -1;

        /// <summary>The shapes of one arbiter of the pair that touched when it was last read.</summary>
        public ulong ShapeKey1, ShapeKey2;
        /// <summary>
        /// Both records are reused for the pair's whole life and again after pooling, so a handler
        /// that keeps one will see it change.
        /// </summary>
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();

        public void ClearContacts()
        {
            Head = Tail = -1;
            Count = 0;
            ImpulseOnB = Vector3.Zero;
            ForA.ClearContacts();
            ForB.ClearContacts();
        }
    }

    /// <summary>One contact point of the step, seen from the pair's B side (normal out of A, into B).</summary>
    internal struct RawContact
    {
        public Vector3 Point;
        public Vector3 Normal;
        public float Separation;
        /// <summary>
        /// Index of the pair's next point, -1 at the end. Points of several pairs can alternate in
        /// the array, so a start and a count would not do.
        /// </summary>
        public int Next;
    }

    /// <summary>
    /// Shared by the pairs and refilled from index 0 on each ProcessContacts. Indices stay valid
    /// when it grows; references to elements do not.
    /// </summary>
    internal RawContact[] rawContacts = new RawContact[256];
    private int rawCount;

    private readonly Dictionary<long, ContactPair> pairs = new();
    private readonly List<ContactPair> pairList = new();
    private readonly Stack<ContactPair> pairPool = new();
    private readonly List<PendingEvent> events = new();
    private readonly List<ContactPair> releasedPairs = new();
    private readonly List<IDynamicTreeProxy> overlapCandidates = new();
    private readonly List<Arbiter> scratchArbiters = new();
    private readonly List<Arbiter> bodyArbiters = new();

    /// <summary>
    /// A body's arbiters in the order of their shape ids. Jitter2 keeps them in a hash set whose slots follow
    /// a hash seeded anew in every process, so walking it directly would build pairs, sum impulses and raise
    /// events in an order that differs between two runs of the same input.
    /// </summary>
    private List<Arbiter> SortedContacts(JRigidBody jb)
    {
        bodyArbiters.Clear();
        foreach (var arb in jb.Contacts) bodyArbiters.Add(arb);
        if (bodyArbiters.Count > 1) bodyArbiters.Sort(ByShapeIds);
        return bodyArbiters;
    }

    private static readonly Comparison<Arbiter> ByShapeIds = CompareShapeIds;

    private static int CompareShapeIds(Arbiter x, Arbiter y)
    {
        var kx = x.Handle.Data.Key;
        var ky = y.Handle.Data.Key;
        int c = kx.Key1.CompareTo(ky.Key1);
        return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
    }

    /// <summary>
    /// Makes spare contact pairs until the pool holds <paramref name="count"/>, and sizes the live pairs' table and
    /// list for as many more than now (map 1's burning second run once grew them from 37 to 89 and 32 to 64 pairs
    /// in the step: 2.5 KB and 0.5 KB). The table's capacity does not change its order or the list's.
    /// </summary>
    private void ReservePairs(int count)
    {
        while (pairPool.Count < count) pairPool.Push(new ContactPair());
        pairs.EnsureCapacity(pairs.Count + count);
        if (pairList.Capacity < pairList.Count + count) pairList.Capacity = pairList.Count + count;
    }

    /// <summary>
    /// Puts the smaller id in the high half, so both argument orders give one key: ids 3 and 7 give
    /// 3 * 2^32 + 7 = 12884901895 either way. The uint cast keeps the low half from spreading its
    /// sign into the high half.
    /// </summary>
    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a, b);
        if (pairs.TryGetValue(key, out var pair)) return pair;
        pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        if (a.id > b.id) (a, b) = (b, a);
        pair.Key = key;
        pair.A = a;
        pair.B = b;
        pair.BodyA = a.attached;
        pair.BodyB = b.attached;
        pair.Trigger = trigger;
        pair.IsNew = true;
        pair.SeenStep = -1;
        pair.RestVerified = -1;
        pair.VelocitySet = false;
        pair.ClearContacts();
        pair.ForA.Reset(a, b, pair.BodyB, true);
        pair.ForB.Reset(b, a, pair.BodyA, false);
        pair.WalkedStep = pair.CandidateStep = -1;
        pairs.Add(key, pair);
        pair.ListIndex = pairList.Count;
        pairList.Add(pair);
        LinkPair(a, pair);
        LinkPair(b, pair);
        return pair;
    }

    /// <summary>Per-pair material, set when the solver first meets the pair: the average of the two colliders.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        // If either shape has no owner, the solver's own values stay. Otherwise friction 0.6
        // against 0.2 gives 0.4.
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        cd.Friction = 0.5f * (c1.friction + c2.friction);
        cd.Restitution = 0.5f * (c1.restitution + c2.restitution);
    }

    private Collider? OwnerOf(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    /// <summary>
    /// Prefers the collider's own static body, then the body it is attached to; null when it has
    /// neither.
    /// </summary>
    private static JRigidBody? BodyOf(Collider c) => c.staticBody ?? c.attached?.body;

    private void ProcessContacts()
    {
        int step = StepCount;
        rawCount = 0;
        // Solid contacts, from the bodies' arbiters. A pair is visited from its first body, or from the moving
        // one when the first is static.
        // Only pairs with a moving side are read; a pair whose sides all rest keeps what it had (see Resting).
        for (int i = 0; i < movingBodies.Count; i++)
        {
            var rb = movingBodies[i];
            var jb = rb.body!;
            if (jb.Contacts.Count == 0) continue;
            var contacts = SortedContacts(jb);
            for (int k = 0; k < contacts.Count; k++)
            {
                var arb = contacts[k];
                var b1 = arb.Body1;
                var b2 = arb.Body2;
                if (b1 != jb && b1.Tag is Rigidbody && Moving(b1)) continue;
                ref var cd = ref arb.Handle.Data;
                var c1 = OwnerOf(cd.Key.Key1);
                var c2 = OwnerOf(cd.Key.Key2);
                if (c1 == null || c2 == null) continue;
                if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
                if (!AnyTouching(ref cd, b1, b2)) continue;
                var pair = GetPair(c1, c2, false);
                if (pair.Trigger) continue;
                if (pair.SeenStep != step)
                {
                    pair.SeenStep = step;
                    pair.RestVerified = -1;
                    pair.ClearContacts();
                    pair.Awake = false;
                    pair.BodyA = pair.A.attached ?? pair.BodyA;
                    pair.BodyB = pair.B.attached ?? pair.BodyB;
                    pair.VelocitySet = false;
                }
                AddPairCandidate(pair, step);
                pair.Awake |= b1.IsActive || b2.IsActive;
                pair.ShapeKey1 = cd.Key.Key1;
                pair.ShapeKey2 = cd.Key.Key2;
                bool c1IsA = c1 == pair.A;
                AddContacts(pair, ref cd, b1, b2, c1IsA);
            }
        }

        ProcessTriggers(step);

        // Differences against the last step become events.
        WalkPairs(step);
    }

    /// <summary>A built collider's body moves after this step (a body's own stamp, taken by the write-back).</summary>
    private bool MovesNow(Collider c) => c.staticBody != null ? Moving(c.staticBody) : c.attached!.movingStep == StepCount;

    /// <summary>A body whose contacts can change: awake, or kinematic (moved by the game).</summary>
    private static bool Moving(JRigidBody b) => b.IsActive || b.MotionType == MotionType.Kinematic;

    /// <summary>
    /// A pair not read this step because neither side moves: both built, neither awake nor kinematic, and the
    /// solver still holds the arbiter it was last read from. It is exactly as it was.
    /// </summary>
    /// <remarks>
    /// The solver's arbiter is looked up once per rest: while both sides stay still only this wrapper can take
    /// it away (moving a static, removing or rebuilding shapes and bodies, dropping contacts), and each of
    /// those moves <see cref="contactsEpoch"/> on.
    /// </remarks>
    private bool Resting(ContactPair p)
    {
        if (!p.A.built || !p.B.built) return false;
        if (BodyOf(p.A) == null || BodyOf(p.B) == null || MovesNow(p.A) || MovesNow(p.B))
        {
            p.RestVerified = -1;
            return false;
        }
        if (p.Trigger || p.RestVerified == contactsEpoch) return true;
        if (!world.GetArbiter(p.ShapeKey1, p.ShapeKey2, out _)) return false;
        p.RestVerified = contactsEpoch;
        return true;
    }

    /// <summary>Moves on whenever this wrapper does something that can remove an arbiter of bodies at rest.</summary>
    private long contactsEpoch;

    /// <summary>
    /// Returns a reference to the solver's slot without copying it. Callers pass 0 to 3.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Measures the gap along the normal from body 1 to body 2: 0.005 or an overlap of -0.02 counts
    /// as touching, 0.03 does not. Bits 0 to 3 of UsageMask tell which slots are in use.
    /// </summary>
    private static bool AnyTouching(ref ContactData cd, JRigidBody b1, JRigidBody b2)
    {
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var p1 = b1.Position + c.RelativePosition1;
            var p2 = b2.Position + c.RelativePosition2;
            if (JVector.Dot(p2 - p1, c.Normal) <= ContactReportDistance) return true;
        }
        return false;
    }

    /// <summary>
    /// Uses the velocities saved before the step but the body's current position. A body whose tag
    /// is not a Rigidbody counts as still.
    /// </summary>
    private static Vector3 PreStepPointVelocity(JRigidBody b, Vector3 point)
    {
        if (b.Tag is not Rigidbody rb) return Vector3.Zero;
        return rb.preStepVelocityForContacts + Vector3.Cross(rb.preStepAngularForContacts, point - (Vector3)b.Position);
    }

    private static Vector3 PointVelocity(JRigidBody b, Vector3 point)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        // Linear velocity plus spin times offset: turning at (0, 0, 2) with the point at offset
        // (1, 0, 0) adds (0, 2, 0).
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, point - (Vector3)b.Position);
    }

    /// <summary>
    /// Appends the arbiter's used slots to the pair's list. AnyTouching needs just one close slot,
    /// so a point stored here may have a Separation above ContactReportDistance.
    /// </summary>
    private void AddContacts(ContactPair pair, ref ContactData cd, JRigidBody b1, JRigidBody b2, bool c1IsA)
    {
        // Stored as seen from B: the normal points out of A into B.
        float toB = c1IsA ? 1f : -1f;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref ContactAt(ref cd, i);
            var p1 = (Vector3)(b1.Position + c.RelativePosition1);
            var p2 = (Vector3)(b2.Position + c.RelativePosition2);
            var n = (Vector3)c.Normal; // from body 1 toward body 2
            var point = 0.5f * (p1 + p2);
            if (rawCount == rawContacts.Length) Array.Resize(ref rawContacts, rawCount * 2);
            int idx = rawCount++;
            rawContacts[idx] = new RawContact { Point = point, Normal = n * toB, Separation = Vector3.Dot(p2 - p1, n), Next = -1 };
            if (pair.Tail >= 0) rawContacts[pair.Tail].Next = idx;
            else pair.Head = idx;
            pair.Tail = idx;
            pair.Count++;
            // The impulse pushes body 2 along n. If c1 is B, n = (0, 1, 0) and an impulse of 2 add
            // (0, -2, 0) to B.
            pair.ImpulseOnB += n * (c.Impulse * toB);
            // One velocity is kept per pair and step, measured at the first point added.
            if (!pair.VelocitySet)
            {
                pair.VelocitySet = true;
                // New touches report the velocity before this step's solve: the impact, not what is left of it.
                var v1 = pair.IsNew ? PreStepPointVelocity(b1, point) : PointVelocity(b1, point);
                var v2 = pair.IsNew ? PreStepPointVelocity(b2, point) : PointVelocity(b2, point);
                // If A moves at (5, 0, 0) into a resting B, A gets (-5, 0, 0) and B gets (5, 0,
                // 0).
                var forA = c1IsA ? v2 - v1 : v1 - v2; // other minus this, for A
                pair.ForA.RelativeVelocity = forA;
                pair.ForB.RelativeVelocity = -forA;
            }
        }
    }

    private struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> Out;
        public void Add(in IDynamicTreeProxy item) => Out.Add(item);
    }

    /// <summary>
    /// Triggers: every shape in the trigger's box that really overlaps it, by an exact shape test. A trigger
    /// that does not move tests only the shapes of the bodies that do: an overlap of two resting things stays
    /// as it was (the pair keeps itself, see Resting) and none can begin, so the static ground and the
    /// sleeping crates under a big trigger cost nothing.
    /// </summary>
    private void ProcessTriggers(int step)
    {
        for (int i = 0; i < triggerColliders.Count; i++)
        {
            var trig = triggerColliders[i];
            var tb = BodyOf(trig);
            if (tb == null) continue;
            bool trigMoving = Moving(tb);
            for (int s = 0; s < trig.shapes.Count; s++)
            {
                var shape = trig.shapes[s];
                var box = shape.WorldBoundingBox;
                if (trigMoving)
                {
                    overlapCandidates.Clear();
                    var sink = new CandidateSink { Out = overlapCandidates };
                    world.DynamicTree.Query(ref sink, box);
                    for (int k = 0; k < overlapCandidates.Count; k++)
                        if (overlapCandidates[k] is RigidBodyShape os) TestTrigger(trig, shape, tb, os, step);
                    continue;
                }
                for (int m = 0; m < movingBodies.Count; m++)
                {
                    var cols = movingBodies[m].colliders;
                    for (int c = 0; c < cols.Count; c++)
                    {
                        var shapes = cols[c].shapes;
                        for (int k = 0; k < shapes.Count; k++)
                        {
                            var os = shapes[k];
                            var ob = os.WorldBoundingBox;
                            if (!JBoundingBox.Disjoint(in box, in ob)) TestTrigger(trig, shape, tb, os, step);
                        }
                    }
                }
            }
        }
    }

    /// <summary>The bodies that move after this step (see <see cref="Moving"/>), in body-list order; gathered by the write-back.</summary>
    private readonly List<Rigidbody> movingBodies = new();

    private void TestTrigger(Collider trig, RigidBodyShape shape, JRigidBody tb, RigidBodyShape os, int step)
    {
        if (os is not IColliderShape ocs) return;
        var other = ocs.Owner;
        if (other == trig || !other.built) return;
        if (trig.attached == null && other.attached == null) return;
        if (trig.attached != null && trig.attached == other.attached) return;
        if (!LayersCollide(trig.layer, other.layer)) return;
        if (pairs.TryGetValue(PairKey(trig, other), out var existing) && existing.SeenStep == step) return;
        var ob = os.RigidBody;
        if (ob == null) return;
        if (!NarrowPhase.Overlap(shape, os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) return;
        var pair = existing ?? GetPair(trig, other, true);
        pair.Trigger = true;
        pair.SeenStep = step;
        AddPairCandidate(pair, step);
        pair.BodyA = pair.A.attached ?? pair.BodyA;
        pair.BodyB = pair.B.attached ?? pair.BodyB;
    }

    private void DispatchEvents()
    {
        if (events.Count == 0 && releasedPairs.Count == 0) return;
        // The finally block empties both lists even if sending throws, so old events are not sent
        // again by the next call.
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var p = e.Pair;
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                    case EventKind.TriggerExit:
                        SendTrigger(p.A, p.BodyA, p.B, e.Kind == EventKind.TriggerEnter);
                        SendTrigger(p.B, p.BodyB, p.A, e.Kind == EventKind.TriggerEnter);
                        break;
                    default:
                        SendCollision(p.A, p.BodyA, p.ForA, e.Kind);
                        SendCollision(p.B, p.BodyB, p.ForB, e.Kind);
                        break;
                }
            }
        }
        finally
        {
            events.Clear();
            // Pairs can be reused only now, after the loop has read their colliders and records.
            for (int i = 0; i < releasedPairs.Count; i++) pairPool.Push(releasedPairs[i]);
            releasedPairs.Clear();
        }
    }

    private static void SendTrigger(Collider self, Rigidbody? body, Collider other, bool enter)
    {
        // An earlier callback of the same dispatch may have destroyed the collider.
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        SendTriggerTo(go, other, enter);
        // A collider on a child object also reports to its body's object; the last test avoids
        // telling one object twice.
        if (body != null && !body.IsDestroyed && body.IsAttached && body.GameObject != go) SendTriggerTo(body.GameObject, other, enter);
    }

    private static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // Caught per behaviour, so one that throws does not keep the event from the others.
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{b.Name}'");
            }
        }
    }

    private static void SendCollision(Collider self, Rigidbody? body, Collision record, EventKind kind)
    {
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        SendCollisionTo(go, record, kind);
        // The body's object receives the same record instance as the collider's object.
        if (body != null && !body.IsDestroyed && body.IsAttached && body.GameObject != go) SendCollisionTo(body.GameObject, record, kind);
    }

    private static void SendCollisionTo(GameObject go, Collision record, EventKind kind)
    {
        if (go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: b.OnCollisionEnter(record); break;
                    case EventKind.CollisionStay: b.OnCollisionStay(record); break;
                    default: b.OnCollisionExit(record); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{b.GetType().Name}.{kind} on '{b.Name}'");
            }
        }
    }

    // ---- dropping contacts that the filters now reject ----

    private void DropContactsOf(Collider c)
    {
        contactsEpoch++;
        var jb = BodyOf(c);
        if (jb == null) return;
        scratchArbiters.Clear();
        var contacts = SortedContacts(jb);
        for (int k = 0; k < contacts.Count; k++)
        {
            var arb = contacts[k];
            ref var cd = ref arb.Handle.Data;
            if (OwnerOf(cd.Key.Key1) == c || OwnerOf(cd.Key.Key2) == c) scratchArbiters.Add(arb);
        }
        for (int i = 0; i < scratchArbiters.Count; i++) world.Remove(scratchArbiters[i]);
        scratchArbiters.Clear();
    }

    private void DropIgnoredContacts()
    {
        contactsEpoch++;
        scratchArbiters.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var contacts = SortedContacts(bodies[i].body!);
            for (int k = 0; k < contacts.Count; k++)
            {
                var arb = contacts[k];
                ref var cd = ref arb.Handle.Data;
                var a = OwnerOf(cd.Key.Key1);
                var b = OwnerOf(cd.Key.Key2);
                if (a != null && b != null && !LayersCollide(a.layer, b.layer) && !scratchArbiters.Contains(arb)) scratchArbiters.Add(arb);
            }
        }
        for (int i = 0; i < scratchArbiters.Count; i++) world.Remove(scratchArbiters[i]);
        scratchArbiters.Clear();
    }
}
