using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Overcity.Engine.Objects;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

/// <summary>
/// Makes its object move under physics. The body carries every active collider on its object and below it
/// that has no nearer body of its own. The object's transform is the body's pose: the world writes moved
/// transforms to the body before each solver step (a teleport) and writes the solved pose back after it.
/// Drags are rates per second: each second a drag of k keeps e^-k of the velocity, whatever the step length.
/// Non-finite positions, velocities and forces are refused with a warning; the body keeps its last good state.
/// </summary>
public sealed partial class RigidBody : Component
{
    public const float DefaultMass = 1f;
    public const float DefaultAngularDrag = 0.05f;
    /// <summary>Inertia of a body without colliders: a solid sphere one metre across, per kilogram.</summary>
    internal const float BareInertiaPerKilogram = 0.1f;

    private float mass = DefaultMass;
    private float drag;
    private float angularDrag = DefaultAngularDrag;
    private bool useGravity = true;
    private bool isKinematic;
    private bool interpolate;
    private bool continuous;
    private RigidBodyConstraints constraints;
    private float maxDepenetrationVelocity = float.PositiveInfinity;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    private Vector3 inertiaTensor;
    private bool inertiaSet;
    private long lastWarningFrame = -1;

    // Run-time state, owned by PhysicsWorld. A copy starts without any of it (AfterCopy).
    internal PhysicsWorld? World;
    internal JRigidBody? Jitter;
    internal readonly List<Collider> Colliders = [];
    internal readonly List<Joint> Joints = [];
    internal int Index = -1;
    internal int Id;
    internal int Depth;
    internal uint Stamp;
    internal bool MassDirty = true;
    internal bool Parked;
    internal ListenerCache Listeners;

    // Mass properties as the solver has them: centre of mass in the object's frame, inverse inertia in the body frame.
    internal Vector3 AppliedCenterOfMass;
    internal JSymmetricMatrix InverseInertiaLocal = JSymmetricMatrix.Identity;
    internal Vector3 AutoCenterOfMass;
    internal Vector3 AutoInertia = Vector3.One;

    // Continuous forces gathered until the next step, as velocity change per second.
    internal Vector3 PendingLinear;
    internal Vector3 PendingAngular;

    // One-step moves: the move to make, and the velocity to give back afterwards.
    internal bool MovePending;
    internal bool MoveThroughSolver;
    internal Vector3 MovePosition;
    internal Quaternion MoveRotation;
    internal Vector3 SavedVelocity, SavedAngularVelocity;

    // The state before the last solver step (relative velocities of impacts) and the last good pose.
    internal Vector3 PreStepVelocity, PreStepAngularVelocity;
    internal Vector3 GoodPosition;
    internal Quaternion GoodRotation = Quaternion.Identity;

    // Interpolation: the solved poses of the last two steps, and the stamp of the pose shown between them.
    internal Vector3 PreviousPosition, CurrentPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    internal bool ShowingInterpolated;

    // Drag as a factor per step, cached for the step length it was made for.
    private float dragFactorStep = -1, linearDragFactor = 1, angularDragFactor = 1;

    /// <summary>Kilograms. Setting it keeps the shape of the inertia (scales it).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"mass of the body on \"{Name}\" must be positive");
            if (mass == value) return;
            mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"drag of the body on \"{Name}\" must be finite and not negative");
            drag = value;
            dragFactorStep = -1;
        }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"angular drag of the body on \"{Name}\" must be finite and not negative");
            angularDrag = value;
            dragFactorStep = -1;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>
    /// A kinematic body is moved by code (its transform, <see cref="MoveTo(Vector3, Quaternion)"/> or its velocity),
    /// not by forces or contacts, and pushes dynamic bodies with infinite mass.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Jitter is not null && !Parked)
            {
                Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Jitter.Velocity = JVector.Zero;
                    Jitter.AngularVelocity = JVector.Zero;
                }
                Wake();
            }
        }
    }

    /// <summary>
    /// Shows the body between fixed steps at a pose blended between its last two solved poses, so it moves
    /// smoothly at any frame rate. Code running in frame callbacks then reads the shown pose from the transform;
    /// <see cref="Position"/> and <see cref="Rotation"/> always give the solved one. Off by default.
    /// </summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    /// <summary>Sweeps fast movers against what they might pass through within a step (bullets, rockets). Costs extra work.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (Jitter is not null) Jitter.EnableCcd = value;
        }
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Jitter is not null) Jitter.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>
    /// Fastest speed (m/s) at which contacts may push this body out of an overlap; a spawned body that overlaps
    /// something then eases out instead of jumping. Infinite by default.
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => maxDepenetrationVelocity;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"maximum depenetration velocity of the body on \"{Name}\" must not be negative");
            maxDepenetrationVelocity = value;
        }
    }

    /// <summary>Centre of mass in the object's local space; from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            EnsureMass();
            return AppliedCenterOfMass;
        }
        set
        {
            if (!value.IsFinite()) throw new ArgumentException($"centre of mass of the body on \"{Name}\" must be finite");
            centerOfMass = value;
            centerOfMassSet = true;
            MassDirty = true;
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            EnsureMass();
            return Jitter is null ? Transform.TransformPoint(AppliedCenterOfMass) : Jitter.Position.ToNumerics();
        }
    }

    /// <summary>Principal moments of inertia (kg·m²) about the centre of mass, along the object's local axes.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            EnsureMass();
            return inertiaSet ? inertiaTensor : AutoInertia * mass;
        }
        set
        {
            if (!value.IsFinite() || value.X <= 0 || value.Y <= 0 || value.Z <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"inertia of the body on \"{Name}\" must be positive");
            inertiaTensor = value;
            inertiaSet = true;
            MassDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass the colliders give.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        MassDirty = true;
    }

    /// <summary>Goes back to the inertia the colliders give for the current mass.</summary>
    public void ResetInertiaTensor()
    {
        inertiaSet = false;
        MassDirty = true;
    }

    public IReadOnlyList<Collider> AttachedColliders
    {
        get
        {
            World?.Flush();
            return Colliders;
        }
    }

    /// <summary>World position of the body's object as the solver has it.</summary>
    public Vector3 Position
    {
        get => Jitter is null || Parked ? Transform.Position : ObjectPosition(Jitter.Position.ToNumerics(), Jitter.Orientation.ToNumerics());
        set => Teleport(value, Rotation);
    }

    public Quaternion Rotation
    {
        get => Jitter is null || Parked ? Transform.Rotation : Jitter.Orientation.ToNumerics();
        set => Teleport(Position, value);
    }

    /// <summary>Velocity of the centre of mass (m/s).</summary>
    public Vector3 Velocity
    {
        get => Jitter is null ? Vector3.Zero : Jitter.Velocity.ToNumerics();
        set
        {
            if (!Accept(value, "velocity") || Jitter is null || Parked) return;
            Jitter.Velocity = Mask(value, true).ToJitter();
            Wake();
        }
    }

    /// <summary>Angular velocity in world space (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter is null ? Vector3.Zero : Jitter.AngularVelocity.ToNumerics();
        set
        {
            if (!Accept(value, "angular velocity") || Jitter is null || Parked) return;
            Jitter.AngularVelocity = Mask(value, false).ToJitter();
            Wake();
        }
    }

    public bool IsSleeping => Jitter is null || Parked || !Jitter.IsActive || SleepRequested;

    /// <summary>Puts the body to sleep at once, at rest; a push, a velocity or <see cref="WakeUp"/> wakes it.</summary>
    public void Sleep()
    {
        if (Jitter is null || Parked) return;
        Jitter.Velocity = JVector.Zero;
        Jitter.AngularVelocity = JVector.Zero;
        // The solver sends it to sleep when its next step begins; until then it gathers no gravity.
        Jitter.SetActivationState(false);
        SleepRequested = true;
    }

    internal bool SleepRequested;

    public void WakeUp()
    {
        if (Jitter is not null && !Parked) Wake();
    }

    internal void Wake()
    {
        SleepRequested = false;
        Jitter!.SetActivationState(true);
    }

    /// <summary>Velocity of the body's material at a world point: v + ω × (p − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Jitter is null) return Vector3.Zero;
        var r = worldPoint - Jitter.Position.ToNumerics();
        return Jitter.Velocity.ToNumerics() + Vector3.Cross(Jitter.AngularVelocity.ToNumerics(), r);
    }

    /// <summary>
    /// Moves the body at once, without sweeping through what lies between; contacts are found anew and the
    /// velocity is kept.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!Accept(position, "position") || !Accept(rotation)) return;
        Transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        World?.SyncBodyFromTransform(this);
    }

    /// <summary>
    /// For a kinematic body: reach this pose at the end of the next solver step, moving through the space
    /// between so dynamic bodies in the way are pushed. On a dynamic body this is <see cref="MoveToward(Vector3, Quaternion)"/>.
    /// </summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (!Accept(position, "position") || !Accept(rotation)) return;
        MovePending = true;
        MoveThroughSolver = !isKinematic;
        MovePosition = position;
        MoveRotation = Quaternion.Normalize(rotation);
    }

    public void MoveTo(Vector3 position) => MoveTo(position, MovePending ? MoveRotation : Rotation);

    /// <summary>
    /// For a dynamic body: drive it toward this pose for the next solver step, with the velocity that would get
    /// there in one step. Contacts and joints may stop it short. Its own velocity is given back after the step,
    /// so a body only keeps moving toward a pose while the move is asked for each step.
    /// </summary>
    public void MoveToward(Vector3 position, Quaternion rotation)
    {
        if (!Accept(position, "position") || !Accept(rotation)) return;
        MovePending = true;
        MoveThroughSolver = true;
        MovePosition = position;
        MoveRotation = Quaternion.Normalize(rotation);
    }

    public void MoveToward(Vector3 position) => MoveToward(position, MovePending ? MoveRotation : Rotation);

    /// <summary>Object position from the solver's centre-of-mass position and orientation.</summary>
    internal Vector3 ObjectPosition(Vector3 comPosition, Quaternion rotation) => comPosition - Vector3.Transform(AppliedCenterOfMass, rotation);

    internal Vector3 ComPosition(Vector3 objectPosition, Quaternion rotation) => objectPosition + Vector3.Transform(AppliedCenterOfMass, rotation);

    internal bool CanBePushed => Jitter is not null && !Parked && !isKinematic;

    internal void DragFactors(float dt, out float linear, out float angular)
    {
        if (dragFactorStep != dt)
        {
            dragFactorStep = dt;
            linearDragFactor = MathF.Exp(-drag * dt);
            angularDragFactor = MathF.Exp(-angularDrag * dt);
        }
        linear = linearDragFactor;
        angular = angularDragFactor;
    }

    internal Vector3 Mask(Vector3 v, bool linear)
    {
        if (constraints == RigidBodyConstraints.None) return v;
        int shift = linear ? 1 : 4;
        if (((int)constraints & (1 << shift)) != 0) v.X = 0;
        if (((int)constraints & (2 << shift)) != 0) v.Y = 0;
        if (((int)constraints & (4 << shift)) != 0) v.Z = 0;
        return v;
    }

    internal static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal void EnsureMass()
    {
        World?.Flush();
        if (MassDirty && Jitter is not null) World!.RecomputeMass(this);
    }

    internal bool UsesSetCenterOfMass => centerOfMassSet;
    internal Vector3 SetCenterOfMassValue => centerOfMass;
    internal bool UsesSetInertia => inertiaSet;
    internal Vector3 SetInertiaValue => inertiaTensor;

    // The checks run on every move and force, so they stay small enough to inline; the warning is kept out of line.
    internal bool Accept(Vector3 v, string what) => v.IsFinite() || Refuse(what, v.ToString());

    internal bool Accept(Quaternion q) => q.IsFinite() || Refuse("rotation", q.ToString());

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool Refuse(string what, string value)
    {
        Warn($"refused non-finite {what} {value} for the body on \"{Name}\"; it keeps its last good state");
        return false;
    }

    /// <summary>At most one warning per body per frame: a bad value repeated every step would drown the log.</summary>
    internal void Warn(string message)
    {
        var rt = Object.Runtime;
        long frame = rt?.Clock.FrameCount ?? 0;
        if (frame == lastWarningFrame) return;
        lastWarningFrame = frame;
        (rt?.Log)?.Warning(message);
    }

    internal override void AfterCopy()
    {
        World = null;
        Jitter = null;
        Colliders.Clear();
        Joints.Clear();
        Index = -1;
        Id = Depth = 0;
        Stamp = 0;
        MassDirty = true;
        Parked = false;
        Listeners = default;
        AppliedCenterOfMass = AutoCenterOfMass = default;
        InverseInertiaLocal = JSymmetricMatrix.Identity;
        AutoInertia = Vector3.One;
        PendingLinear = PendingAngular = default;
        MovePending = MoveThroughSolver = SleepRequested = ShowingInterpolated = false;
        lastWarningFrame = -1;
    }

    protected override void OnActivate()
    {
        World ??= PhysicsWorld.Of(Runtime);
        World.OnBodyActivated(this);
    }

    protected override void OnDeactivate() => World?.OnBodyDeactivated(this);

    protected override void OnDestroyed() => World?.OnBodyDestroyed(this);
}
