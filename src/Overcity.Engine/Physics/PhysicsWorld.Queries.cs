using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Physics;

/// <summary>
/// How many results a query found: <see cref="Count"/> were written to the caller's buffer and <see cref="Dropped"/>
/// more did not fit (the nearest are kept for casts). Converts to the written count.
/// </summary>
public readonly record struct QueryCount(int Count, int Dropped)
{
    public static implicit operator int(QueryCount c) => c.Count;
}

// Queries: ray casts, line casts, overlaps and sweeps. Each takes a layer mask and a trigger choice, writes into a
// buffer the caller owns and allocates nothing once the world's own scratch lists have grown. Layers are read when
// the query runs, so a layer changed a moment ago counts.
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer but <see cref="Layers.IgnoreRaycast"/> and the barriers': what casts look at unless told otherwise.</summary>
    public const int DefaultQueryMask = ~(1 << Layers.IgnoreRaycast) & ~Layers.StopMask;

    private readonly DynamicTree.RayCastFilterPre acceptProxy;
    private readonly DynamicTree.RayCastFilterPre collectRayHit;
    private readonly DynamicTree.SweepCastFilterPre collectSweepHit;
    private readonly List<RaycastHit> hitScratch = [];
    private readonly List<Collider> overlapScratch = [];
    private static readonly Comparison<RaycastHit> nearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    // The query in progress (queries never nest: callbacks do not run inside one).
    private int queryMask;
    private bool queryTriggers;
    private int queryMark;
    private QueryShape queryShape;
    private JVector queryOrigin, queryDirection;
    private JQuaternion queryRotation;
    private float queryMaxDistance;

    private enum QueryShapeKind : byte { Sphere, Box, Capsule }

    private readonly record struct QueryShape(QueryShapeKind Kind, float Radius, JVector HalfExtents, float HalfLength);

    // ---- Ray casts ----------------------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        hit = default;
        if (!CastRay(origin, direction, maxDistance, layerMask, triggers, out var c, out var dir, out var normal, out float lambda)) return false;
        hit = MakeHit(c, origin + dir * lambda, normal.ToNumerics(), lambda, dir);
        return true;
    }

    /// <summary>
    /// The nearest collider along the ray that the ray enters: a shape it starts inside is passed, as a shot from a
    /// gun held inside its shooter's own body passes that body.
    /// </summary>
    public bool RaycastOutward(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        hit = default;
        if (!CastRay(origin, direction, maxDistance, layerMask, triggers, out var c, out var dir, out var normal, out float lambda, enteredOnly)) return false;
        hit = MakeHit(c, origin + dir * lambda, normal.ToNumerics(), lambda, dir);
        return true;
    }

    // A ray that starts inside a shape meets it at 0 with no normal.
    private static readonly DynamicTree.RayCastFilterPost enteredOnly = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    /// <summary>
    /// The nearest collider along the ray, as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers)"/>
    /// finds it, without building the full hit: no point, and the normal as the solver gives it, not of unit length.
    /// For callers that cast many rays a frame and want the normal of few of them.
    /// </summary>
    public bool RaycastContact(Vector3 origin, Vector3 direction, out RayContact contact, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        if (!CastRay(origin, direction, maxDistance, layerMask, triggers, out var c, out var dir, out var normal, out float lambda))
        {
            contact = default;
            return false;
        }
        contact = new RayContact(c, lambda, FacingNormal(normal.ToNumerics(), dir));
        return true;
    }

    /// <summary>
    /// The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>, as
    /// <see cref="RaycastContact"/> finds it, and the segment's <paramref name="length"/>: for callers that cast many
    /// lines a frame and need each line's length anyway, so it is worked out once. A segment of no length, or with an
    /// end not finite, hits nothing.
    /// </summary>
    public bool LinecastContact(Vector3 start, Vector3 end, out RayContact contact, out float length,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        contact = default;
        var line = end - start;
        length = line.Length();
        // A non-finite end makes the length infinite or not a number, so this one test turns both away.
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        BeginQuery(layerMask, triggers);
        var dir = Vectors.Over(line, length);
        if (!CastUnitRay(start, dir, length, out var c, out var normal, out float lambda)) return false;
        contact = new RayContact(c, lambda, FacingNormal(normal.ToNumerics(), dir));
        return true;
    }

    /// <summary>The ray test both casts share: the nearest accepted collider, the unit direction cast, the solver's normal and distance.</summary>
    // Inlined so that each cast compiles to one body, as a lone cast did before the two shared it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers,
        [NotNullWhen(true)] out Collider? collider, out Vector3 dir, out JVector normal, out float lambda, DynamicTree.RayCastFilterPost? post = null)
    {
        if (BeginCast(origin, direction, maxDistance, layerMask, triggers, out dir))
            return CastUnitRay(origin, dir, maxDistance, out collider, out normal, out lambda, post);
        collider = null;
        normal = default;
        lambda = 0;
        return false;
    }

    /// <summary>The tree's ray test along a unit direction, once the query has begun.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CastUnitRay(Vector3 origin, Vector3 dir, float maxDistance, [NotNullWhen(true)] out Collider? collider,
        out JVector normal, out float lambda, DynamicTree.RayCastFilterPost? post = null)
    {
        var o = origin.ToJitter();
        var d = dir.ToJitter();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? jitter.DynamicTree.RayCast(o, d, acceptProxy, post, out var proxy, out normal, out lambda)
            : jitter.DynamicTree.RayCast(o, d, maxDistance, acceptProxy, post, out proxy, out normal, out lambda);
        collider = found ? ColliderShape.OwnerOf(proxy!) : null;
        return collider is not null;
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, triggers);

    /// <summary>Every collider along the ray (one hit each, its nearest), nearest first.</summary>
    public QueryCount RaycastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        if (!BeginCast(origin, direction, maxDistance, layerMask, triggers, out var dir)) return default;
        queryOrigin = origin.ToJitter();
        queryDirection = dir.ToJitter();
        queryMaxDistance = maxDistance;
        hitScratch.Clear();
        // The filter tests and records every candidate itself and turns it down, so the tree walks the whole ray.
        if (float.IsPositiveInfinity(maxDistance)) jitter.DynamicTree.RayCast(queryOrigin, queryDirection, collectRayHit, null, out _, out _, out _);
        else jitter.DynamicTree.RayCast(queryOrigin, queryDirection, maxDistance, collectRayHit, null, out _, out _, out _);
        return CopyHits(results);
    }

    private bool CollectRayHit(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !AcceptProxy(proxy)) return false;
        if (!shape.RayCast(queryOrigin, queryDirection, out var normal, out float lambda) || lambda > queryMaxDistance) return false;
        var c = ColliderShape.OwnerOf(proxy)!;
        var dir = queryDirection.ToNumerics();
        AddNearest(MakeHit(c, queryOrigin.ToNumerics() + dir * lambda, normal.ToNumerics(), lambda, dir));
        return false;
    }

    // ---- Sweeps -------------------------------------------------------------------------------------------

    /// <summary>Moves a sphere along the direction and reports the first collider it would touch.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include) =>
        Sweep(new QueryShape(QueryShapeKind.Sphere, radius, default, 0), origin, Quaternion.Identity, direction, out hit, maxDistance, layerMask, triggers);

    public QueryCount SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include) =>
        SweepAll(new QueryShape(QueryShapeKind.Sphere, radius, default, 0), origin, Quaternion.Identity, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Moves an oriented box (half extents) along the direction.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion rotation, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include) =>
        Sweep(BoxShapeOf(halfExtents), center, rotation, direction, out hit, maxDistance, layerMask, triggers);

    public QueryCount BoxCastAll(Vector3 center, Vector3 halfExtents, Quaternion rotation, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include) =>
        SweepAll(BoxShapeOf(halfExtents), center, rotation, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Moves a capsule whose end-sphere centres are <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        var (shape, center, rotation) = CapsuleOf(point0, point1, radius);
        return Sweep(shape, center, rotation, direction, out hit, maxDistance, layerMask, triggers);
    }

    public QueryCount CapsuleCastAll(Vector3 point0, Vector3 point1, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        var (shape, center, rotation) = CapsuleOf(point0, point1, radius);
        return SweepAll(shape, center, rotation, direction, results, maxDistance, layerMask, triggers);
    }

    private bool Sweep(QueryShape shape, Vector3 origin, Quaternion rotation, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!BeginSweep(shape, origin, rotation, direction, maxDistance, layerMask, triggers, out var dir)) return false;
        hitScratch.Clear();
        RunSweep(first: true);
        if (hitScratch.Count == 0) return false;
        hit = hitScratch[0];
        hitScratch.Clear();
        return true;
    }

    private QueryCount SweepAll(QueryShape shape, Vector3 origin, Quaternion rotation, Vector3 direction, Span<RaycastHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        if (!BeginSweep(shape, origin, rotation, direction, maxDistance, layerMask, triggers, out _)) return default;
        hitScratch.Clear();
        RunSweep(first: false);
        return CopyHits(results);
    }

    private bool BeginSweep(QueryShape shape, Vector3 origin, Quaternion rotation, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out Vector3 dir)
    {
        dir = default;
        if (!(shape.Radius > 0) && shape.Kind != QueryShapeKind.Box || shape.Kind == QueryShapeKind.Box && !(shape.HalfExtents.X > 0 && shape.HalfExtents.Y > 0 && shape.HalfExtents.Z > 0)) return false;
        if (!float.IsFinite(shape.Radius) || !shape.HalfExtents.IsFinite() || !rotation.IsFinite()) return false;
        if (!BeginCast(origin, direction, maxDistance, layerMask, triggers, out dir)) return false;
        queryShape = shape;
        queryOrigin = origin.ToJitter();
        queryRotation = Quaternion.Normalize(rotation).ToJitter();
        queryDirection = dir.ToJitter();
        queryMaxDistance = maxDistance;
        return true;
    }

    /// <summary>Walks the tree along the sweep; the filter sweeps each candidate itself and keeps the hits.</summary>
    private void RunSweep(bool first)
    {
        var tree = jitter.DynamicTree;
        float max = float.IsPositiveInfinity(queryMaxDistance) ? float.MaxValue : queryMaxDistance;
        sweepFirstOnly = first;
        switch (queryShape.Kind)
        {
            case QueryShapeKind.Sphere:
                tree.SweepCast(SupportPrimitives.CreateSphere(queryShape.Radius), queryRotation, queryOrigin, queryDirection, max, collectSweepHit, null, out _, out _, out _, out _, out _);
                break;
            case QueryShapeKind.Box:
                tree.SweepCast(SupportPrimitives.CreateBox(queryShape.HalfExtents), queryRotation, queryOrigin, queryDirection, max, collectSweepHit, null, out _, out _, out _, out _, out _);
                break;
            default:
                tree.SweepCast(SupportPrimitives.CreateCapsule(queryShape.Radius, queryShape.HalfLength), queryRotation, queryOrigin, queryDirection, max, collectSweepHit, null, out _, out _, out _, out _, out _);
                break;
        }
        hitScratch.Sort(nearestFirst);
    }

    private bool sweepFirstOnly;

    private bool CollectSweepHit(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !AcceptProxy(proxy)) return false;
        JVector point, normal;
        float lambda;
        bool hit = queryShape.Kind switch
        {
            QueryShapeKind.Sphere => SweepOne(SupportPrimitives.CreateSphere(queryShape.Radius), shape, out point, out normal, out lambda),
            QueryShapeKind.Box => SweepOne(SupportPrimitives.CreateBox(queryShape.HalfExtents), shape, out point, out normal, out lambda),
            _ => SweepOne(SupportPrimitives.CreateCapsule(queryShape.Radius, queryShape.HalfLength), shape, out point, out normal, out lambda),
        };
        if (hit) Keep(shape, point, normal, lambda);
        return false;
    }

    private bool SweepOne<T>(in T support, RigidBodyShape shape, out JVector pointOnShape, out JVector normal, out float lambda) where T : struct, ISupportMappable
    {
        var body = shape.RigidBody;
        var zero = JVector.Zero;
        bool hit = NarrowPhase.Sweep(support, shape, queryRotation, body.Orientation, queryOrigin, body.Position, queryDirection, zero,
            out _, out pointOnShape, out normal, out lambda);
        return hit && lambda <= queryMaxDistance;
    }

    private void Keep(RigidBodyShape shape, JVector pointOnShape, JVector normal, float lambda)
    {
        var c = ColliderShape.OwnerOf(shape)!;
        var dir = queryDirection.ToNumerics();
        // The target stands still, so its point at the start of the sweep is where the moving shape touches it.
        var point = lambda <= 0 ? queryOrigin.ToNumerics() : pointOnShape.ToNumerics();
        var hit = MakeHit(c, point, -normal.ToNumerics(), MathF.Max(0, lambda), dir);
        if (sweepFirstOnly)
        {
            if (hitScratch.Count == 0) hitScratch.Add(hit);
            else if (hit.Distance < hitScratch[0].Distance) hitScratch[0] = hit;
            return;
        }
        AddNearest(hit);
    }

    private static QueryShape BoxShapeOf(Vector3 halfExtents) => new(QueryShapeKind.Box, 0, halfExtents.ToJitter(), 0);

    private static (QueryShape Shape, Vector3 Center, Quaternion Rotation) CapsuleOf(Vector3 point0, Vector3 point1, float radius)
    {
        var axis = point1 - point0;
        float length = axis.Length();
        var rotation = length > 1e-6f && axis.IsFinite() ? JitterInterop.FromUpTo(axis) : Quaternion.Identity;
        return (new QueryShape(QueryShapeKind.Capsule, radius, default, length * 0.5f), (point0 + point1) * 0.5f, rotation);
    }

    // ---- Overlaps -----------------------------------------------------------------------------------------

    /// <summary>Colliders touching or inside the sphere.</summary>
    public QueryCount OverlapSphere(Vector3 center, float radius, Span<Collider> results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        if (!(radius > 0) || !float.IsFinite(radius) || !center.IsFinite()) return default;
        BeginQuery(layerMask, triggers);
        var support = SupportPrimitives.CreateSphere(radius);
        return Overlap(support, center, Quaternion.Identity, new Vector3(radius), results);
    }

    /// <summary>Colliders touching or inside the oriented box (half extents).</summary>
    public QueryCount OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<Collider> results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        if (!center.IsFinite() || !halfExtents.IsFinite() || !rotation.IsFinite() || !(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0)) return default;
        BeginQuery(layerMask, triggers);
        var q = Quaternion.Normalize(rotation);
        var m = Matrix4x4.CreateFromQuaternion(q);
        // World box around the rotated one: each axis reaches the sum of the projected half extents.
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return Overlap(SupportPrimitives.CreateBox(halfExtents.ToJitter()), center, q, reach, results);
    }

    /// <summary>Colliders touching or inside the capsule between the two end-sphere centres.</summary>
    public QueryCount OverlapCapsule(Vector3 point0, Vector3 point1, float radius, Span<Collider> results, int layerMask = Layers.AllMask, QueryTriggers triggers = QueryTriggers.Include)
    {
        if (!(radius > 0) || !float.IsFinite(radius) || !point0.IsFinite() || !point1.IsFinite()) return default;
        BeginQuery(layerMask, triggers);
        var (shape, center, rotation) = CapsuleOf(point0, point1, radius);
        var reach = Vector3.Abs(point1 - point0) * 0.5f + new Vector3(radius);
        return Overlap(SupportPrimitives.CreateCapsule(radius, shape.HalfLength), center, rotation, reach, results);
    }

    private QueryCount Overlap<T>(in T support, Vector3 center, Quaternion rotation, Vector3 reach, Span<Collider> results) where T : struct, ISupportMappable
    {
        overlapScratch.Clear();
        var sink = new OverlapSink<T>(this, support, center.ToJitter(), rotation.ToJitter());
        var box = new JBoundingBox((center - reach).ToJitter(), (center + reach).ToJitter());
        jitter.DynamicTree.Query(ref sink, box);
        int n = Math.Min(results.Length, overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = overlapScratch[i];
        var count = new QueryCount(n, overlapScratch.Count - n);
        overlapScratch.Clear();
        return count;
    }

    private struct OverlapSink<T>(PhysicsWorld world, T support, JVector position, JQuaternion orientation) : ISink<IDynamicTreeProxy>
        where T : struct, ISupportMappable
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape shape || !world.AcceptProxy(proxy)) return;
            var c = ColliderShape.OwnerOf(proxy)!;
            if (c.QueryMark == world.queryMark) return;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(support, shape, orientation, body.Orientation, position, body.Position)) return;
            c.QueryMark = world.queryMark;
            world.overlapScratch.Add(c);
        }
    }

    // ---- Shared -------------------------------------------------------------------------------------------

    private void BeginQuery(int layerMask, QueryTriggers triggers)
    {
        Flush();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggers.Include;
        queryMark++;
    }

    private bool BeginCast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, out Vector3 dir)
    {
        dir = default;
        if (!(maxDistance > 0) || !origin.IsFinite() || !direction.IsFinite()) return false;
        float length = direction.Length();
        if (!(length > 1e-12f)) return false;
        dir = Vectors.Over(direction, length);
        BeginQuery(layerMask, triggers);
        return true;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy) =>
        ColliderShape.OwnerOf(proxy) is { InWorld: true } c && (queryTriggers || !c.IsTrigger) && Layers.InMask(c.Object.Layer, queryMask);

    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance, Vector3 dir) =>
        new(c, point, Vector3.Normalize(FacingNormal(normal, dir)), distance, c.IsTrigger);

    /// <summary>The solver's normal, or back along the cast from inside a shape, where the solver gives none.</summary>
    private static Vector3 FacingNormal(Vector3 normal, Vector3 dir) => normal.LengthSquared() < 1e-12f ? -dir : normal;

    /// <summary>One hit per collider, its nearest.</summary>
    private void AddNearest(in RaycastHit hit)
    {
        var c = hit.Collider;
        if (c.QueryMark == queryMark)
        {
            int i = c.QuerySlot;
            if (hit.Distance < hitScratch[i].Distance) hitScratch[i] = hit;
            return;
        }
        c.QueryMark = queryMark;
        c.QuerySlot = hitScratch.Count;
        hitScratch.Add(hit);
    }

    private QueryCount CopyHits(Span<RaycastHit> results)
    {
        hitScratch.Sort(nearestFirst);
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        var count = new QueryCount(n, hitScratch.Count - n);
        hitScratch.Clear();
        return count;
    }
}
