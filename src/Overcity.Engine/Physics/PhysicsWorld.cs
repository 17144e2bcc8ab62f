using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Overcity.Engine.Objects;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Overcity.Engine.Physics;

/// <summary>
/// The physics of one running game: bodies, colliders, joints, layers, queries and contact callbacks, over the
/// Jitter2 solver. Get it with <see cref="Of"/>. It steps once per engine fixed step, at the fixed step length,
/// after every component's fixed-step callback; then it delivers contact and trigger callbacks. Main thread only.
/// See docs/architecture.md ("Physics") for the step order, the callback table and the threading rules.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeModule, IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    public const int DefaultSolverIterations = 6;
    public const int DefaultRelaxationIterations = 4;

    private readonly JWorld jitter;
    private readonly int[] collisionMasks = new int[Layers.Count];
    private readonly List<RigidBody> bodies = [];
    private readonly List<Collider> statics = [];
    private readonly List<Collider> pendingColliders = [];
    private readonly List<Collider> scratchColliders = [];
    private readonly List<RigidBody> scratchBodies = [];
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly HashSet<Collider> warnedMeshes = [];
    private readonly List<Joint> joints = [];
    private readonly Dictionary<long, int> jointPairs = [];
    private bool pending;
    private bool bodyOrderDirty;
    private int nextId;
    private bool disposed;

    public PhysicsWorld()
    {
        jitter = new JWorld { Gravity = JVector.Zero, AllowDeactivation = true };
        jitter.SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations);
        Array.Fill(collisionMasks, Layers.AllMask & ~Layers.StopMask);
        collisionMasks[Layers.CarStop] = collisionMasks[Layers.PedestrianStop] = 0;
        filter = new ContactFilter(this);
        jitter.BroadPhaseFilter = filter;
        jitter.PreSubStep += _ => ApplyNewMaterials();
        jitter.NarrowPhaseFilter = filter.WithInner(jitter.NarrowPhaseFilter);
        acceptProxy = AcceptProxy;
        collectRayHit = CollectRayHit;
        collectSweepHit = CollectSweepHit;
    }

    /// <summary>The physics world of a runtime, made on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetOrAddModule(static () => new PhysicsWorld());

    protected override void OnAdded() => Deterministic = Runtime.DeterministicPhysics;

    /// <summary>Before other modules in each hook, so their fixed-step work sees this step's contacts.</summary>
    public override int Order => -100;

    internal JWorld Jitter => jitter;

    /// <summary>Gravity for bodies that use it (m/s²).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!value.IsFinite()) throw new ArgumentException($"gravity must be finite, not {value}");
            gravity = value;
        }
    }

    private Vector3 gravity = DefaultGravity;

    /// <summary>
    /// Replays: the same inputs give the same results in every process on every machine. About twice as slow
    /// when solving on several threads; off by default.
    /// </summary>
    public bool Deterministic
    {
        get => jitter.SolveMode == SolveMode.Deterministic;
        set => jitter.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>
    /// Lets the solver use its worker threads. Off by default: the main thread then owns every filter call, and
    /// the rendering threads keep the cores (see docs/architecture.md).
    /// </summary>
    public bool Multithreaded { get; set; }

    /// <summary>Velocity and position iterations of the solver per step.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => jitter.SolverIterations;
        set => jitter.SolverIterations = value;
    }

    /// <summary>Number of solver steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;

    // ---- Layers -------------------------------------------------------------------------------------------

    /// <summary>
    /// Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger). All pairs do by
    /// default but those of the barrier layers (<see cref="Layers.StopMask"/>), which collide with none.
    /// </summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            collisionMasks[a] |= 1 << b;
            collisionMasks[b] |= 1 << a;
        }
        else
        {
            collisionMasks[a] &= ~(1 << b);
            collisionMasks[b] &= ~(1 << a);
            DropContactsBetweenLayers(a, b);
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (collisionMasks[a] & (1 << b)) != 0;
    }

    /// <summary>The mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public int GetCollisionMask(int layer)
    {
        CheckLayer(layer);
        return collisionMasks[layer];
    }

    internal bool LayersCollide(int a, int b) => (collisionMasks[a] & (1 << b)) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0-31");
    }

    // ---- Colliders ----------------------------------------------------------------------------------------

    internal void OnColliderActivated(Collider c)
    {
        if (c.Id == 0) c.Id = ++nextId;
        var desired = DesiredHome(c);
        bool homed = c.StaticBody is not null || c.Home is not null;
        if (homed && ReferenceEquals(desired, c.Home)) Enter(c);
        else RequestHome(c);
    }

    internal void OnColliderDeactivated(Collider c)
    {
        c.InWorld = false;
        if (c.StaticBody is not null)
        {
            RemoveStatic(c);
            DropContacts(c.StaticBody, wakeOthers: true);
        }
        else if (c.Home is { Parked: false } body && c.ShapesAttached)
        {
            DetachShapes(c, body);
            body.MassDirty = true;
        }
    }

    internal void OnColliderDestroyed(Collider c)
    {
        c.InWorld = false;
        Unhome(c);
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (c.StaticBody is null && c.Home is null) return;
        // A box in a body takes its new size and centre in place (an obstacle sensor stretched every few steps): no new
        // shapes, so nothing is allocated; it is placed and refitted as a moved child collider is.
        if (c.Home is { } body && c.ShapesAttached && c.Transform.LossyScale == c.CachedScale && c.ResizeShapeInPlace())
        {
            MoveWithinBody(c, body);
            return;
        }
        Rebuild(c);
    }

    /// <summary>
    /// Solid turned trigger (or back), or moved to another layer: the solver keeps a resting contact without asking
    /// the filters again, so the collider's contacts are dropped and the next step finds the allowed ones anew.
    /// </summary>
    internal void OnColliderKindChanged(Collider c)
    {
        c.CachedLayer = c.Object.Layer;
        if (c.StaticBody is not null) DropContacts(c.StaticBody, wakeOthers: true);
        else if (c.Home?.Jitter is { } jb) DropContactsOf(c, jb);
    }

    internal void OnMaterialChanged(Collider c)
    {
        var jb = c.StaticBody ?? c.Home?.Jitter;
        if (jb is null) return;
        UpdateBounciness(c.Home?.Colliders, jb, c);
        foreach (var arbiter in jb.Contacts) ApplyMaterial(ref arbiter.Handle.Data);
    }

    /// <summary>The nearest active body on the collider's object or above it; null for a static collider.</summary>
    private RigidBody? DesiredHome(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            foreach (var comp in o.Components)
            {
                if (comp is RigidBody { IsActiveAndEnabled: true } rb)
                {
                    if (c is MeshCollider)
                    {
                        if (warnedMeshes.Add(c))
                            Runtime.Log.Warning($"mesh collider on \"{c.Name}\" stays static: it does not join the body on \"{rb.Name}\"");
                        return null;
                    }
                    return rb;
                }
            }
        }
        return null;
    }

    private void RequestHome(Collider c)
    {
        if (c.HomePending) return;
        c.HomePending = true;
        pendingColliders.Add(c);
        pending = true;
    }

    /// <summary>
    /// Places colliders whose home was left open (activated before their body, or their body went away).
    /// Runs before every query and step, so nothing reads a half-placed world.
    /// </summary>
    internal void Flush()
    {
        if (!pending) return;
        pending = false;
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.HomePending = false;
            if (!c.IsActiveAndEnabled || c.IsRemoved) continue;
            var desired = DesiredHome(c);
            bool homed = c.StaticBody is not null || c.Home is not null;
            if (!homed || !ReferenceEquals(desired, c.Home))
            {
                Unhome(c);
                if (desired is null) MakeStatic(c);
                else AttachToBody(c, desired);
            }
            Enter(c);
        }
        pendingColliders.Clear();
    }

    /// <summary>Puts an active, homed collider into contacts and queries.</summary>
    private void Enter(Collider c)
    {
        if (c.StaticBody is not null)
        {
            if (c.StaticIndex < 0)
            {
                c.StaticIndex = statics.Count;
                statics.Add(c);
            }
            SyncStatic(c, force: false);
            c.CachedLayer = c.Object.Layer;
            c.InWorld = c.Shapes.Length > 0;
            return;
        }
        var body = c.Home!;
        if (body.Parked || body.Jitter is null) return;
        if (!c.ShapesAttached) AttachShapes(c, body);
        c.CachedLayer = c.Object.Layer;
        c.InWorld = true;
    }

    private void RemoveStatic(Collider c)
    {
        int i = c.StaticIndex;
        if (i < 0) return;
        int last = statics.Count - 1;
        if (i != last)
        {
            statics[i] = statics[last];
            statics[i].StaticIndex = i;
        }
        statics.RemoveAt(last);
        c.StaticIndex = -1;
    }

    private void MakeStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        // The static body stands at the object; the shape sits at the collider's centre within it.
        c.BuildShapes(Collider.Abs(scale), c.Center * Collider.Abs(scale), Quaternion.Identity);
        c.CachedScale = scale;
        var jb = jitter.CreateRigidBody();
        jb.Tag = c;
        jb.AffectedByGravity = false;
        // Placed and made static before its shapes join: each shape then enters the broad phase once, where it stays,
        // instead of being moved there again by every later setter (a city loads thousands of these).
        jb.MotionType = MotionType.Static;
        jb.Position = t.Position.ToJitter();
        jb.Orientation = t.Rotation.ToJitter();
        foreach (var s in c.Shapes)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
        UpdateBounciness(null, jb, c);
        c.Stamp = t.ChangeStamp;
        c.StaticBody = jb;
        c.ShapesAttached = true;
    }

    private void AttachToBody(Collider c, RigidBody body)
    {
        c.Home = body;
        body.Colliders.Add(c);
        PlaceInBody(c, body);
        c.BuildShapes(Collider.Abs(c.Transform.LossyScale), c.PlacementPosition - body.AppliedCenterOfMass, c.PlacementRotation);
        c.CachedScale = c.Transform.LossyScale;
        if (!body.Parked && body.Jitter is not null) AttachShapes(c, body);
        body.MassDirty = true;
    }

    /// <summary>Where the collider's object sits in its body's object frame (world units, so the body's scale does not count twice).</summary>
    private static void PlaceInBody(Collider c, RigidBody body)
    {
        var ct = c.Transform;
        c.Stamp = ct.ChangeStamp;
        if (ReferenceEquals(c.Object, body.Object))
        {
            c.PlacementPosition = c.Center * Collider.Abs(ct.LossyScale);
            c.PlacementRotation = Quaternion.Identity;
            return;
        }
        var bt = body.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var rel = Quaternion.Normalize(inv * ct.Rotation);
        c.PlacementPosition = Vector3.Transform(ct.Position - bt.Position, inv) + Vector3.Transform(c.Center * Collider.Abs(ct.LossyScale), rel);
        c.PlacementRotation = rel;
    }

    private void AttachShapes(Collider c, RigidBody body)
    {
        foreach (var s in c.Shapes)
        {
            body.Jitter!.AddShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners[s.ShapeId] = c;
        }
        c.ShapesAttached = true;
        body.MassDirty = true;
        UpdateBounciness(body.Colliders, body.Jitter!, c);
    }

    private void DetachShapes(Collider c, RigidBody body)
    {
        if (!c.ShapesAttached) return;
        var jb = body.Jitter!;
        foreach (var s in c.Shapes)
        {
            WakeContacts(jb);
            jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            shapeOwners.Remove(s.ShapeId);
        }
        c.ShapesAttached = false;
        jb.SetActivationState(true);
    }

    /// <summary>Takes the collider's shapes out of whatever carries them.</summary>
    private void Unhome(Collider c)
    {
        if (c.StaticBody is { } sb)
        {
            RemoveStatic(c);
            DropContacts(sb, wakeOthers: true);
            foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
            jitter.Remove(sb);
            c.StaticBody = null;
        }
        else if (c.Home is { } body)
        {
            if (c.ShapesAttached && body.Jitter is not null) DetachShapes(c, body);
            body.Colliders.Remove(c);
            body.MassDirty = true;
            c.Home = null;
        }
        c.ShapesAttached = false;
        c.Shapes = [];
    }

    /// <summary>A size, centre, axis or scale changed: build the shapes again in place.</summary>
    private void Rebuild(Collider c)
    {
        bool wasIn = c.InWorld;
        if (c.StaticBody is { } sb)
        {
            DropContacts(sb, wakeOthers: true);
            foreach (var s in c.Shapes)
            {
                sb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners.Remove(s.ShapeId);
            }
            var scale = c.Transform.LossyScale;
            c.BuildShapes(Collider.Abs(scale), c.Center * Collider.Abs(scale), Quaternion.Identity);
            c.CachedScale = scale;
            foreach (var s in c.Shapes)
            {
                sb.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
            sb.Position = sb.Position;
            c.InWorld = wasIn && c.Shapes.Length > 0;
            return;
        }
        var body = c.Home!;
        bool attached = c.ShapesAttached;
        if (attached) DetachShapes(c, body);
        PlaceInBody(c, body);
        c.BuildShapes(Collider.Abs(c.Transform.LossyScale), c.PlacementPosition - body.AppliedCenterOfMass, c.PlacementRotation);
        c.CachedScale = c.Transform.LossyScale;
        if (attached) AttachShapes(c, body);
        body.MassDirty = true;
    }

    /// <summary>
    /// A child collider moved within its body (an animated bone carrying a hit zone): its shape moves in the body's
    /// frame in place, so an animated compound makes no new shapes each step. A rescaled one, or one whose shapes cannot move in place, is built again.
    /// </summary>
    private void MoveWithinBody(Collider c, RigidBody body)
    {
        if (c.Transform.LossyScale != c.CachedScale || !c.CanPlaceShapes)
        {
            Rebuild(c);
            return;
        }
        PlaceInBody(c, body);
        c.PlaceShapes(c.PlacementPosition - body.AppliedCenterOfMass, c.PlacementRotation);
        body.MassDirty = true;
        if (!c.ShapesAttached || body.Jitter is not { } jb) return;
        // Woken, the body's shapes are refitted in the broad phase by the coming step, a sleeping body's too; what
        // rested on the zone is woken to find it gone.
        WakeContacts(jb);
        jb.SetActivationState(true);
    }

    // ---- Bodies -------------------------------------------------------------------------------------------

    internal void OnBodyActivated(RigidBody rb)
    {
        if (rb.Id == 0) rb.Id = ++nextId;
        rb.Depth = DepthOf(rb);
        if (rb.Jitter is null)
        {
            var jb = jitter.CreateRigidBody();
            jb.Tag = rb;
            jb.AffectedByGravity = false;
            jb.Damping = (0, 0);
            jb.EnableCcd = rb.ContinuousCollision;
            jb.AllowedMotion = RigidBody.ToMotionAxes(rb.Constraints);
            rb.Jitter = jb;
        }
        rb.Parked = false;
        var body = rb.Jitter;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = default;
        body.AngularVelocity = default;
        rb.PendingLinear = rb.PendingAngular = Vector3.Zero;
        rb.MovePending = false;
        rb.Index = bodies.Count;
        bodies.Add(rb);
        bodyOrderDirty = true;

        // Colliders that stayed with the body while it was away come back with it; inactive ones leave it.
        foreach (var c in rb.Colliders)
        {
            if (c.IsActiveAndEnabled && !c.IsRemoved)
            {
                if (!c.ShapesAttached) AttachShapes(c, rb);
                c.CachedLayer = c.Object.Layer;
                c.InWorld = true;
            }
            else if (c.ShapesAttached) DetachShapes(c, rb);
        }

        // Claim the active colliders below that now belong to this body.
        scratchColliders.Clear();
        rb.Object.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
            if (!ReferenceEquals(c.Home, rb) && c.IsActiveAndEnabled && ReferenceEquals(DesiredHome(c), rb)) RequestHome(c);
        scratchColliders.Clear();
        Flush();

        // Bodies below now have one more body above them.
        scratchBodies.Clear();
        rb.Object.GetComponentsInChildren(scratchBodies);
        foreach (var below in scratchBodies)
        {
            if (ReferenceEquals(below, rb) || below.Depth == DepthOf(below)) continue;
            below.Depth = DepthOf(below);
            bodyOrderDirty = true;
        }
        scratchBodies.Clear();

        rb.MassDirty = true;
        RecomputeMass(rb);
        PlaceBodyAtTransform(rb);
        foreach (var j in rb.Joints) j.OnBodyStateChanged();
    }

    internal void OnBodyDeactivated(RigidBody rb)
    {
        if (rb.Jitter is not { } jb || rb.Parked) return;
        RemoveBody(rb);
        rb.Parked = true;
        foreach (var c in rb.Colliders)
        {
            c.InWorld = false;
            // Still active: the body alone went away, so these look for a new home (a body above, or static).
            if (c.IsActiveAndEnabled && !c.IsRemoved) RequestHome(c);
        }
        DropContacts(jb, wakeOthers: true);
        jb.MotionType = MotionType.Static;
        foreach (var j in rb.Joints) j.OnBodyStateChanged();
    }

    internal void OnBodyDestroyed(RigidBody rb)
    {
        if (rb.Jitter is not { } jb) return;
        if (!rb.Parked) RemoveBody(rb);
        DropContacts(jb, wakeOthers: true);
        foreach (var c in rb.Colliders)
        {
            foreach (var s in c.Shapes) shapeOwners.Remove(s.ShapeId);
            c.ShapesAttached = false;
            c.InWorld = false;
            c.Home = null;
            c.Shapes = [];
            if (c.IsActiveAndEnabled && !c.IsRemoved) RequestHome(c);
        }
        rb.Colliders.Clear();
        foreach (var j in rb.Joints.ToArray()) j.OnBodyDestroyed(rb);
        jitter.Remove(jb);
        rb.Jitter = null;
        rb.Parked = true;
    }

    private void RemoveBody(RigidBody rb)
    {
        int i = rb.Index;
        if (i < 0) return;
        int last = bodies.Count - 1;
        if (i != last)
        {
            bodies[i] = bodies[last];
            bodies[i].Index = i;
            bodyOrderDirty = true;
        }
        bodies.RemoveAt(last);
        rb.Index = -1;
    }

    /// <summary>How many bodies sit above this one: bodies are stepped and written back parents first.</summary>
    private static int DepthOf(RigidBody rb)
    {
        int depth = 0;
        for (var p = rb.Object.Parent; p is not null; p = p.Parent)
            if (p.GetComponent<RigidBody>() is not null) depth++;
        return depth;
    }

    /// <summary>Mass, centre of mass and inertia from the attached colliders (unit density), scaled to the body's mass.</summary>
    private (float Mass, JSymmetricMatrix Inertia, Vector3 At, Quaternion Rotation)[] massParts = new (float, JSymmetricMatrix, Vector3, Quaternion)[16];

    internal void RecomputeMass(RigidBody rb)
    {
        rb.MassDirty = false;
        var jb = rb.Jitter!;
        float total = 0;
        var weighted = Vector3.Zero;
        // A car's body has more colliders than a stack buffer should hold, and moves its centre of mass every step: its
        // parts go in a buffer the world keeps.
        if (massParts.Length < rb.Colliders.Count) massParts = new (float, JSymmetricMatrix, Vector3, Quaternion)[Math.Max(rb.Colliders.Count, massParts.Length * 2)];
        var parts = massParts.AsSpan();
        int n = 0;
        foreach (var c in rb.Colliders)
        {
            if (!c.ShapesAttached || c.IsTrigger) continue;
            if (!c.GetMassProperties(Collider.Abs(c.CachedScale), out float m, out var inertia)) continue;
            parts[n++] = (m, inertia, c.PlacementPosition, c.PlacementRotation * c.AxisRotation);
            total += m;
            weighted += c.PlacementPosition * m;
        }

        rb.AutoCenterOfMass = total > 0 ? weighted / total : Vector3.Zero;
        var com = rb.UsesSetCenterOfMass ? rb.SetCenterOfMassValue : rb.AutoCenterOfMass;

        var sum = JSymmetricMatrix.Zero;
        for (int i = 0; i < n; i++)
        {
            var (m, inertia, at, rot) = parts[i];
            var r = rot.ToMatrix();
            var rotated = JSymmetricMatrix.Transform(inertia, r);
            var d = (at - com).ToJitter();
            var shift = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m * JVector.Dot(d, d));
            var outer = JSymmetricMatrix.Multiply(JSymmetricMatrix.Outer(d), m);
            sum = JSymmetricMatrix.Add(sum, JSymmetricMatrix.Subtract(JSymmetricMatrix.Add(rotated, shift), outer));
        }

        JSymmetricMatrix inertiaPerKg;
        if (total > 0) inertiaPerKg = JSymmetricMatrix.Multiply(sum, 1f / total);
        else inertiaPerKg = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, RigidBody.BareInertiaPerKilogram);
        rb.AutoInertia = new Vector3(inertiaPerKg.M11, inertiaPerKg.M22, inertiaPerKg.M33);

        var inertiaBody = rb.UsesSetInertia
            ? JSymmetricMatrix.CreateScale(rb.SetInertiaValue.ToJitter())
            : JSymmetricMatrix.Multiply(inertiaPerKg, rb.Mass);
        // Guard the diagonal so a flat compound (all shapes in a line) still has an invertible inertia.
        const float minimumMoment = 1e-6f;
        inertiaBody.M11 = MathF.Max(inertiaBody.M11, minimumMoment);
        inertiaBody.M22 = MathF.Max(inertiaBody.M22, minimumMoment);
        inertiaBody.M33 = MathF.Max(inertiaBody.M33, minimumMoment);
        jb.SetMassInertia(inertiaBody, rb.Mass);
        rb.InverseInertiaLocal = jb.InverseInertia;

        if (com != rb.AppliedCenterOfMass)
        {
            var objectPosition = rb.Parked ? rb.Transform.Position : rb.ObjectPosition(jb.Position.ToNumerics(), jb.Orientation.ToNumerics());
            rb.AppliedCenterOfMass = com;
            foreach (var c in rb.Colliders) c.PlaceShapes(c.PlacementPosition - com, c.PlacementRotation);
            var v = jb.Velocity;
            var w = jb.AngularVelocity;
            jb.Position = rb.ComPosition(objectPosition, jb.Orientation.ToNumerics()).ToJitter();
            jb.Velocity = v;
            jb.AngularVelocity = w;
        }
    }

    /// <summary>Moves the solver body to its object's transform (first placement, teleports, external moves).</summary>
    private void PlaceBodyAtTransform(RigidBody rb)
    {
        var t = rb.Transform;
        var rot = t.Rotation;
        var jb = rb.Jitter!;
        Place(jb, rb.ComPosition(t.Position, rot).ToJitter(), rot.ToJitter());
        rb.GoodPosition = t.Position;
        rb.GoodRotation = rot;
        rb.PreviousPosition = rb.CurrentPosition = t.Position;
        rb.PreviousRotation = rb.CurrentRotation = rot;
        rb.ShowingInterpolated = false;
        rb.Stamp = t.ChangeStamp;
        foreach (var c in rb.Colliders) if (!ReferenceEquals(c.Object, rb.Object)) c.Stamp = c.Transform.ChangeStamp;
    }

    /// <summary>
    /// Puts a solver body at a pose with one pass over its shapes and the broad phase: each of the solver's two setters
    /// makes that pass, so the position goes straight into its data and the orientation's setter moves the shapes.
    /// </summary>
    private static void Place(JRigidBody jb, JVector position, JQuaternion orientation)
    {
        jb.Data.Position = position;
        jb.Orientation = orientation;
    }

    internal void SyncBodyFromTransform(RigidBody rb)
    {
        Flush();
        if (rb.Jitter is null || rb.Parked) return;
        EnsureMass(rb);
        PlaceBodyAtTransform(rb);
        rb.Wake();
    }

    /// <summary>A body whose object game code moved since the last step is placed there now (joints are built from solver poses).</summary>
    internal void CatchUp(RigidBody rb)
    {
        if (rb.Jitter is not null && !rb.Parked && rb.Transform.ChangeStamp != rb.Stamp) SyncBodyFromTransform(rb);
    }

    private void EnsureMass(RigidBody rb)
    {
        if (rb.MassDirty) RecomputeMass(rb);
    }

    // ---- Joints -------------------------------------------------------------------------------------------

    internal float StepDelta => stepDelta;

    internal void OnJointActivated(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void OnJointDeactivated(Joint j) => joints.Remove(j);

    /// <summary>Keeps the pair of bodies a built joint connects out of contacts, unless the joint lets them collide.</summary>
    internal void OnJointCollisionChanged(Joint j)
    {
        if (j.IgnoredPair != 0)
        {
            if (--CollectionsMarshal.GetValueRefOrNullRef(jointPairs, j.IgnoredPair) == 0) jointPairs.Remove(j.IgnoredPair);
            j.IgnoredPair = 0;
        }
        if (!j.IsBuilt || j.EnableCollision || j.Body is not { } own || j.BuiltConnected is not { } other) return;
        j.IgnoredPair = BodyPair(own, other);
        CollectionsMarshal.GetValueRefOrAddDefault(jointPairs, j.IgnoredPair, out _)++;
        if (own.Jitter is { } jb) DropContactsWith(jb, other.Jitter);
    }

    internal bool IgnoresCollision(RigidBody a, RigidBody b) => jointPairs.Count > 0 && jointPairs.ContainsKey(BodyPair(a, b));

    private static long BodyPair(RigidBody a, RigidBody b) => a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void DropContactsWith(JRigidBody jb, JRigidBody? other)
    {
        if (other is null) return;
        arbiterScratch.Clear();
        foreach (var a in jb.Contacts)
            if (ReferenceEquals(a.Body1, other) || ReferenceEquals(a.Body2, other)) arbiterScratch.Add(a);
        foreach (var a in arbiterScratch) jitter.Remove(a);
        arbiterScratch.Clear();
    }

    // ---- Contacts kept by the solver -----------------------------------------------------------------------

    /// <summary>Forgets every contact of a solver body, so nothing keeps resting on a collider that left.</summary>
    private void DropContacts(JRigidBody jb, bool wakeOthers)
    {
        var contacts = jb.Contacts;
        if (contacts.Count == 0) return;
        arbiterScratch.Clear();
        foreach (var a in contacts) arbiterScratch.Add(a);
        foreach (var a in arbiterScratch)
        {
            if (wakeOthers)
            {
                var other = ReferenceEquals(a.Body1, jb) ? a.Body2 : a.Body1;
                if (other.MotionType != MotionType.Static) other.SetActivationState(true);
            }
            jitter.Remove(a);
        }
        arbiterScratch.Clear();
    }

    /// <summary>Forgets the contacts of one collider's shapes on its body.</summary>
    private void DropContactsOf(Collider c, JRigidBody jb)
    {
        arbiterScratch.Clear();
        foreach (var a in jb.Contacts)
        {
            ref var key = ref a.Handle.Data.Key;
            foreach (var s in c.Shapes)
                if (key.Key1 == s.ShapeId || key.Key2 == s.ShapeId)
                {
                    arbiterScratch.Add(a);
                    break;
                }
        }
        foreach (var a in arbiterScratch)
        {
            a.Body1.SetActivationState(true);
            a.Body2.SetActivationState(true);
            jitter.Remove(a);
        }
        arbiterScratch.Clear();
    }

    private static void WakeContacts(JRigidBody jb)
    {
        foreach (var a in jb.Contacts)
        {
            var other = ReferenceEquals(a.Body1, jb) ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    private void DropContactsBetweenLayers(int a, int b)
    {
        arbiterScratch.Clear();
        foreach (ref var cd in jitter.RawData.ActiveContacts) CollectIfLayers(ref cd, a, b);
        foreach (ref var cd in jitter.RawData.InactiveContacts) CollectIfLayers(ref cd, a, b);
        foreach (var arb in arbiterScratch)
        {
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            jitter.Remove(arb);
        }
        arbiterScratch.Clear();
    }

    private void CollectIfLayers(ref ContactData cd, int a, int b)
    {
        if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        int l1 = c1.Object.Layer, l2 = c2.Object.Layer;
        if (((l1 == a && l2 == b) || (l1 == b && l2 == a)) && jitter.GetArbiter(cd.Key.Key1, cd.Key.Key2, out var arb)) arbiterScratch.Add(arb);
    }

    private readonly List<Arbiter> arbiterScratch = [];

    protected override void OnDisposed() => Dispose();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jitter.Dispose();
    }
}
