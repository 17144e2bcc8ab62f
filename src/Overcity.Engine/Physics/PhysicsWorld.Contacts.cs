using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Overcity.Engine.Objects;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

// Contacts and triggers: the solver knows neither layers nor triggers, so a filter decides which shape pairs
// meet, trigger pairs are recorded instead of solved, and after each step the touching pairs are compared with
// the step before to raise enter, stay and exit.
public sealed partial class PhysicsWorld
{
    /// <summary>A contact point further apart than this is a prediction of the solver, not a touch.</summary>
    public const float ContactOffset = 0.01f;

    private readonly ContactFilter filter;
    private readonly Dictionary<long, Touch> touches = [];
    private readonly List<long> removedTouches = [];
    private readonly List<PendingEvent> events = [];
    private readonly List<ContactPoint> eventContacts = [];
    private readonly Collision record = new();
    private readonly List<ListenerTarget> targetScratch = [];
    private int stepMark;
    private bool delivering;


    private enum Phase : byte { Enter, Stay, Exit }

    /// <summary>A pair of colliders that touched or overlapped in the last step; A has the lower id.</summary>
    private struct Touch
    {
        public Collider A, B;
        public bool IsTrigger;
        public int SeenMark;
        public ulong ShapeKey1, ShapeKey2;
    }

    private struct PendingEvent
    {
        public Collider A, B;
        public bool IsTrigger;
        public Phase Phase;
        public int ContactStart, ContactCount;
        public Vector3 ImpulseOnA, RelativeVelocityOfBToA;
    }

    private readonly record struct ListenerTarget(Component Listener, Collider Own, Collider Other);

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private static JRigidBody? CarrierOf(Collider c) => c.StaticBody ?? c.Home?.Jitter;

    /// <summary>Contacts found in this step take their friction from the two colliders' materials before the solver uses them.</summary>
    private void ApplyNewMaterials()
    {
        const ContactData.Contact.Flags fresh = ContactData.Contact.Flags.NewContact;
        foreach (ref var cd in jitter.RawData.ActiveContacts)
            if (((cd.Contact0.Flag | cd.Contact1.Flag | cd.Contact2.Flag | cd.Contact3.Flag) & fresh) != 0) ApplyMaterial(ref cd);
    }

    private void ApplyMaterial(ref ContactData cd)
    {
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b)) return;
        cd.Friction = PhysicsMaterial.CombineFriction(a.Material, b.Material);
    }

    /// <summary>
    /// The solver settles a contact's bounce when it makes the contact, from its two bodies: the higher of their
    /// values. A body's value is the highest bounciness among its colliders.
    /// </summary>
    internal static void UpdateBounciness(List<Collider>? colliders, JRigidBody jb, Collider single)
    {
        float bounce = single.Material.Bounciness;
        if (colliders is not null)
            foreach (var c in colliders) bounce = MathF.Max(bounce, c.Material.Bounciness);
        jb.Restitution = bounce;
    }

    /// <summary>A touching solver contact of two colliders, and where the solver keeps it this step.</summary>
    private readonly record struct SeenContact(long Pair, ulong LowShape, ulong HighShape, int Index, Collider C1, Collider C2);

    // The solver keeps its contacts in the order of a hash of its own, seeded afresh in every process: callbacks go in
    // the order of the collider pairs (and of their shapes) instead, so a run raises them alike in any process.
    private static readonly Comparison<SeenContact> byPair = static (a, b) =>
        ComparePairs(a.Pair, a.LowShape, a.HighShape, b.Pair, b.LowShape, b.HighShape);

    /// <summary>By collider pair, then by the pair's lower shape key, then by its higher one.</summary>
    private static int ComparePairs(long pairA, ulong lowA, ulong highA, long pairB, ulong lowB, ulong highB) =>
        pairA != pairB ? pairA.CompareTo(pairB) : lowA != lowB ? lowA.CompareTo(lowB) : highA.CompareTo(highB);

    private readonly List<SeenContact> seenContacts = [];

    private void GatherContacts()
    {
        stepMark++;
        events.Clear();
        eventContacts.Clear();
        seenContacts.Clear();
        // Sleeping contacts are not walked: a pair that was touching and now sleeps is kept by GatherTriggers.
        var contacts = jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (cd.UsageMask == 0 || !shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (!c1.InWorld || !c2.InWorld || c1.IsTrigger || c2.IsTrigger || !Touching(ref cd)) continue;
            ulong k1 = cd.Key.Key1, k2 = cd.Key.Key2;
            seenContacts.Add(new SeenContact(PairKey(c1, c2), Math.Min(k1, k2), Math.Max(k1, k2), i, c1, c2));
        }
        seenContacts.Sort(byPair);
        foreach (var seen in seenContacts) SeeContact(ref contacts[seen.Index], seen.C1, seen.C2, seen.Pair);
        seenContacts.Clear();
    }

    private void SeeContact(ref ContactData cd, Collider c1, Collider c2, long key)
    {
        ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(touches, key, out bool existed);
        bool first = touch.SeenMark != stepMark;
        if (!existed)
        {
            (touch.A, touch.B) = c1.Id < c2.Id ? (c1, c2) : (c2, c1);
            touch.IsTrigger = false;
        }
        touch.SeenMark = stepMark;
        touch.ShapeKey1 = cd.Key.Key1;
        touch.ShapeKey2 = cd.Key.Key2;

        // A mesh collider meets a body through many triangles: one event per collider pair, with all their points.
        // The shape pairs of one collider pair come one after another, so its event is the last one.
        if (first) events.Add(new PendingEvent { A = touch.A, B = touch.B, Phase = existed ? Phase.Stay : Phase.Enter, ContactStart = eventContacts.Count });
        int index = events.Count - 1;
        var e = events[index];
        // The solver names the shape on its first body first.
        bool aIsBody1 = ReferenceEquals(e.A, c1);
        var body1 = cd.Body1.Data.Position.ToNumerics();
        var body2 = cd.Body2.Data.Position.ToNumerics();
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref ContactSlot(ref cd, k);
            var n = c.Normal.ToNumerics();
            var p1 = body1 + c.RelativePosition1.ToNumerics();
            var p2 = body2 + c.RelativePosition2.ToNumerics();
            float separation = -Vector3.Dot(p1 - p2, n);
            var onBody2 = n * c.Impulse + c.Tangent1.ToNumerics() * c.TangentImpulse1 + c.Tangent2.ToNumerics() * c.TangentImpulse2;
            e.ImpulseOnA += aIsBody1 ? -onBody2 : onBody2;
            // Normals point away from the other side, towards A.
            eventContacts.Add(new ContactPoint(aIsBody1 ? p1 : p2, aIsBody1 ? -n : n, separation, c.Impulse));
            e.ContactCount++;
        }
        events[index] = e;
    }

    private static bool Touching(ref ContactData cd)
    {
        var body1 = cd.Body1.Data.Position;
        var body2 = cd.Body2.Data.Position;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref ContactSlot(ref cd, k);
            var p1 = body1 + c.RelativePosition1;
            var p2 = body2 + c.RelativePosition2;
            if (JVector.Dot(p1 - p2, c.Normal) >= -ContactOffset) return true;
        }
        return false;
    }

    private static ref ContactData.Contact ContactSlot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// The solver never looks at a kinematic body against a static or kinematic one, but a trigger on either side
    /// must still hear the other: such pairs are found here, by each kinematic collider's own overlap test.
    /// </summary>
    private void FindKinematicTriggerPairs()
    {
        foreach (var rb in bodies)
        {
            if (!rb.IsKinematic) continue;
            foreach (var c in rb.Colliders)
            {
                if (!c.InWorld) continue;
                foreach (var shape in c.Shapes)
                {
                    var sink = new KinematicTriggerSink(this, c, shape);
                    jitter.DynamicTree.Query(ref sink, shape.WorldBoundingBox);
                }
            }
        }
    }

    private readonly struct KinematicTriggerSink(PhysicsWorld world, Collider own, RigidBodyShape shape) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape other || ColliderShape.OwnerOf(proxy) is not { InWorld: true } c) return;
            if (!own.IsTrigger && !c.IsTrigger || ReferenceEquals(c, own)) return;
            // Pairs with a dynamic body go through the solver's own filter; kinematic pairs are taken once, from the lower id.
            if (c.Home is { } home && (!home.IsKinematic || c.Id < own.Id)) return;
            if (!world.LayersCollide(own.Object.Layer, c.Object.Layer)) return;
            var a = shape.RigidBody;
            var b = other.RigidBody;
            if (!NarrowPhase.Overlap(shape, other, a.Orientation, b.Orientation, a.Position, b.Position)) return;
            var pairs = world.filter.TriggerPairs;
            lock (pairs) pairs.Add(own.IsTrigger ? (own, c, shape.ShapeId, other.ShapeId) : (c, own, other.ShapeId, shape.ShapeId));
        }
    }

    /// <summary>Trigger pairs the filter saw this step become enter or stay events.</summary>
    private void GatherTriggers()
    {
        lock (filter.TriggerPairs)
        {
            // The solver meets pairs in its own hash order (see byPair): triggers are heard in the order of their pairs.
            filter.TriggerPairs.Sort(triggersByPair);
            foreach (var (trigger, other, k1, k2) in filter.TriggerPairs)
            {
                if (!trigger.InWorld || !other.InWorld) continue;
                long key = PairKey(trigger, other);
                ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(touches, key, out bool existed);
                if (touch.SeenMark == stepMark) continue;
                if (!existed) (touch.A, touch.B) = trigger.Id < other.Id ? (trigger, other) : (other, trigger);
                touch.IsTrigger = true;
                touch.SeenMark = stepMark;
                touch.ShapeKey1 = k1;
                touch.ShapeKey2 = k2;
                events.Add(new PendingEvent { A = touch.A, B = touch.B, IsTrigger = true, Phase = existed ? Phase.Stay : Phase.Enter });
            }
            filter.TriggerPairs.Clear();
        }

        // Pairs not seen this step ended, unless both sides sleep (the solver does not look at sleeping pairs).
        removedTouches.Clear();
        foreach (var (key, touch) in touches)
        {
            if (touch.SeenMark == stepMark) continue;
            if (touch.A.InWorld && touch.B.InWorld && Asleep(touch.A) && Asleep(touch.B) && StillThere(touch))
            {
                CollectionsMarshal.GetValueRefOrNullRef(touches, key).SeenMark = stepMark;
                continue;
            }
            removedTouches.Add(key);
            events.Add(new PendingEvent { A = touch.A, B = touch.B, IsTrigger = touch.IsTrigger, Phase = Phase.Exit, ContactStart = eventContacts.Count });
        }
        foreach (var key in removedTouches) touches.Remove(key);
        removedTouches.Clear();
    }

    private static readonly Comparison<(Collider Trigger, Collider Other, ulong Key1, ulong Key2)> triggersByPair = static (a, b) =>
        ComparePairs(PairKey(a.Trigger, a.Other), Math.Min(a.Key1, a.Key2), Math.Max(a.Key1, a.Key2),
            PairKey(b.Trigger, b.Other), Math.Min(b.Key1, b.Key2), Math.Max(b.Key1, b.Key2));

    private static bool Asleep(Collider c) => CarrierOf(c) is not { } jb || jb.MotionType == MotionType.Static || !jb.IsActive;

    private bool StillThere(in Touch touch) =>
        touch.IsTrigger
            ? touch.A.IsTrigger || touch.B.IsTrigger
            : jitter.GetArbiter(touch.ShapeKey1, touch.ShapeKey2, out _) || jitter.GetArbiter(touch.ShapeKey2, touch.ShapeKey1, out _);

    /// <summary>Raises the gathered events on the listeners of both sides, main thread, after the step.</summary>
    private void Deliver()
    {
        if (events.Count == 0) return;
        delivering = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (!e.IsTrigger) FillRelativeVelocity(ref e);
                DeliverSide(e, e.A, e.B, first: true);
                DeliverSide(e, e.B, e.A, first: false);
            }
        }
        finally
        {
            delivering = false;
            events.Clear();
            eventContacts.Clear();
        }
        Flush();
    }

    private void FillRelativeVelocity(ref PendingEvent e)
    {
        var at = Vector3.Zero;
        for (int i = 0; i < e.ContactCount; i++) at += eventContacts[e.ContactStart + i].Point;
        if (e.ContactCount > 0) at /= e.ContactCount;
        e.RelativeVelocityOfBToA = PreStepPointVelocity(e.B, at) - PreStepPointVelocity(e.A, at);
    }

    private static Vector3 PreStepPointVelocity(Collider c, Vector3 point)
    {
        if (c.Home is not { Jitter: { } jb } rb) return Vector3.Zero;
        return rb.PreStepVelocity + Vector3.Cross(rb.PreStepAngularVelocity, point - jb.Position.ToNumerics());
    }

    private void DeliverSide(in PendingEvent e, Collider own, Collider other, bool first)
    {
        targetScratch.Clear();
        CollectTargets(own, other, e.IsTrigger);
        if (targetScratch.Count == 0) return;
        if (!e.IsTrigger)
        {
            record.Set(own, other, own.Home, other.Home, first ? e.ImpulseOnA : -e.ImpulseOnA, first ? e.RelativeVelocityOfBToA : -e.RelativeVelocityOfBToA);
            record.ClearContacts();
            for (int i = 0; i < e.ContactCount; i++)
            {
                var c = eventContacts[e.ContactStart + i];
                record.AddContact(first ? c : c with { Normal = -c.Normal });
            }
        }
        foreach (var target in targetScratch)
        {
            if (target.Listener.IsRemoved || !target.Listener.IsActiveAndEnabled) continue;
            try
            {
                if (e.IsTrigger)
                {
                    var overlap = new TriggerOverlap(own, other);
                    var l = (ITriggerListener)target.Listener;
                    if (e.Phase == Phase.Enter) l.OnTriggerEnter(overlap);
                    else if (e.Phase == Phase.Stay) l.OnTriggerStay(overlap);
                    else l.OnTriggerExit(overlap);
                }
                else
                {
                    var l = (ICollisionListener)target.Listener;
                    if (e.Phase == Phase.Enter) l.OnCollisionEnter(record);
                    else if (e.Phase == Phase.Stay) l.OnCollisionStay(record);
                    else l.OnCollisionExit(record);
                }
            }
            catch (Exception ex)
            {
                Runtime.Log.Exception(ex, $"{(e.IsTrigger ? "trigger" : "collision")} callback of {target.Listener.GetType().Name} on \"{target.Listener.Name}\"");
            }
        }
        targetScratch.Clear();
    }

    /// <summary>The listeners on the collider's own object and, when it differs, on its body's object.</summary>
    private void CollectTargets(Collider own, Collider other, bool trigger)
    {
        if (own.Object is not { IsDestroyed: false } o) return;
        AddTargets(ref own.Listeners, o, own, other, trigger);
        if (own.Home is { } body && !ReferenceEquals(body.Object, o) && !body.Object.IsDestroyed)
            AddTargets(ref body.Listeners, body.Object, own, other, trigger);
    }

    private void AddTargets(ref ListenerCache cache, SceneObject o, Collider own, Collider other, bool trigger)
    {
        if (trigger)
            foreach (var l in cache.Trigger(o)) targetScratch.Add(new ListenerTarget((Component)l, own, other));
        else
            foreach (var l in cache.Collision(o)) targetScratch.Add(new ListenerTarget((Component)l, own, other));
    }

    /// <summary>
    /// Decides which shape pairs the solver looks at (layers, enabled colliders, bodies joined without collision)
    /// and takes trigger pairs out of the solver. May run on solver threads when <see cref="Multithreaded"/> is on.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public readonly List<(Collider Trigger, Collider Other, ulong Key1, ulong Key2)> TriggerPairs = [];
        private INarrowPhaseFilter? inner;

        public ContactFilter WithInner(INarrowPhaseFilter? solverDefault)
        {
            inner = solverDefault;
            return this;
        }

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var ca = ColliderShape.OwnerOf(a);
            var cb = ColliderShape.OwnerOf(b);
            if (ca is null || cb is null) return true;
            if (!ca.InWorld || !cb.InWorld || ReferenceEquals(ca, cb)) return false;
            if (!world.LayersCollide(ca.Object.Layer, cb.Object.Layer)) return false;
            return ca.Home is not { } ba || cb.Home is not { } bb || !world.IgnoresCollision(ba, bb);
        }

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ca = ColliderShape.OwnerOf(a);
            var cb = ColliderShape.OwnerOf(b);
            if (ca is not null && cb is not null && (ca.IsTrigger || cb.IsTrigger))
            {
                if (penetration >= 0)
                    lock (TriggerPairs) TriggerPairs.Add(ca.IsTrigger ? (ca, cb, a.ShapeId, b.ShapeId) : (cb, ca, b.ShapeId, a.ShapeId));
                return false;
            }
            float limit = MathF.Min(MaxPenetration(ca), MaxPenetration(cb));
            if (penetration > limit)
            {
                // The solver reads the depth back from the two points, so the points move, not only the number.
                pointA -= normal * (penetration - limit);
                penetration = limit;
            }
            return inner?.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }

        /// <summary>The solver pushes out a fraction of the penetration per step; cap it so the push stays below the body's limit.</summary>
        private float MaxPenetration(Collider? c) =>
            c?.Home is { } rb && float.IsFinite(rb.MaxDepenetrationVelocity)
                ? ContactData.Contact.AllowedPenetration + rb.MaxDepenetrationVelocity * world.stepDelta / ContactData.Contact.BiasFactor
                : float.PositiveInfinity;
    }
}
