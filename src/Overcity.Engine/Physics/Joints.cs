using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2.SoftBodies;
using Overcity.Engine.Objects;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/>, or to the world while that is null. The joint
/// is made from the poses the two have when it is built (on activation, or when the connected body changes),
/// so angles and lengths count from there. The two bodies do not collide with each other unless
/// <see cref="EnableCollision"/> is on. A joint whose connected body is destroyed goes idle until another is set.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;
    private bool connectionLost;

    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal RigidBody? BuiltConnected;
    /// <summary>The pair of bodies this joint keeps from colliding, or 0.</summary>
    internal long IgnoredPair;
    private protected readonly List<JConstraint> Parts = [];
    private protected Jitter2.Dynamics.Constraints.Joint? Composite;

    /// <summary>The other body, or null to hold this one to the world. Setting it builds the joint again from the current poses.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(value, Body) && value is not null) throw new ArgumentException($"joint on \"{Name}\" cannot connect its body to itself");
            if (ReferenceEquals(connectedBody, value) && !connectionLost) return;
            connectedBody?.Joints.Remove(this);
            connectedBody = value;
            connectionLost = false;
            if (value is not null && !value.Joints.Contains(this)) value.Joints.Add(this);
            Rebuild();
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (!value.IsFinite()) throw new ArgumentException($"anchor of the joint on \"{Name}\" must be finite");
            anchor = value;
            Rebuild();
        }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            enableCollision = value;
            World?.OnJointCollisionChanged(this);
        }
    }

    /// <summary>True while the solver holds the two together.</summary>
    public bool IsBuilt => Parts.Count > 0 || Composite is not null;

    /// <summary>The anchor in world space, where it is now.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>Makes the solver constraints between the two bodies; the anchor and axes are in world space.</summary>
    private protected abstract void Build(Jitter2.World world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor);

    internal virtual void BeforeStep() { }

    internal virtual void AfterStep() { }

    private protected Vector3 WorldDirection(Vector3 localAxis) => Vector3.Normalize(Vector3.TransformNormal(localAxis, Transform.LocalToWorld));

    private protected static AngularLimit Degrees(float min, float max) => AngularLimit.FromDegree(min, max);

    // Limits are stiffer than the solver's defaults, which let a driven hinge or a swinging limb pass a limit by
    // several degrees: game code relies on a door or a rope stopping where it was told.
    private protected const float LimitSoftness = 1e-5f;
    private protected const float LimitBias = 0.4f;

    internal void Rebuild()
    {
        if (World is null) return;
        Teardown();
        if (!IsActiveAndEnabled || connectionLost || Body is not { Jitter: { } own, Parked: false }) return;
        JRigidBody connected;
        if (connectedBody is null) connected = World.Jitter.NullBody;
        else if (connectedBody is { Jitter: { } other, Parked: false }) connected = other;
        else return;
        World.Flush();
        World.CatchUp(Body);
        if (connectedBody is not null) World.CatchUp(connectedBody);
        Build(World.Jitter, connected, own, WorldAnchor);
        BuiltConnected = connectedBody;
        own.SetActivationState(true);
        if (!ReferenceEquals(connected, World.Jitter.NullBody)) connected.SetActivationState(true);
        World.OnJointCollisionChanged(this);
    }

    internal void Teardown()
    {
        if (Composite is not null)
        {
            if (Composite.Constraints.Count > 0 && Composite.Constraints[0].IsValid) Composite.Remove();
            Composite = null;
        }
        foreach (var c in Parts)
            if (c.IsValid) World!.Jitter.Remove(c);
        Parts.Clear();
        BuiltConnected = null;
        OnTeardown();
        World?.OnJointCollisionChanged(this);
    }

    private protected virtual void OnTeardown() { }

    /// <summary>A point given in the connected body's local space, or in world space when there is none.</summary>
    private protected Vector3 ConnectedWorldPoint(Vector3 point) => connectedBody?.Transform.TransformPoint(point) ?? point;

    internal void OnBodyStateChanged() => Rebuild();

    internal void OnBodyDestroyed(RigidBody rb)
    {
        if (ReferenceEquals(rb, connectedBody))
        {
            connectionLost = true;
            rb.Joints.Remove(this);
            connectedBody = null;
        }
        Teardown();
    }

    internal override void AfterCopy()
    {
        World = null;
        Body = null;
        BuiltConnected = null;
        IgnoredPair = 0;
        Parts.Clear();
        Composite = null;
        OnTeardown();
    }

    protected override void OnActivate()
    {
        World ??= PhysicsWorld.Of(Runtime);
        Body = Object.GetComponent<RigidBody>() ?? throw new InvalidOperationException($"{GetType().Name} on \"{Name}\" needs a RigidBody on the same object");
        if (!Body.Joints.Contains(this)) Body.Joints.Add(this);
        if (connectedBody is not null && !connectedBody.Joints.Contains(this)) connectedBody.Joints.Add(this);
        World.OnJointActivated(this);
        Rebuild();
    }

    protected override void OnDeactivate()
    {
        Teardown();
        World?.OnJointDeactivated(this);
    }

    protected override void OnDestroyed()
    {
        Teardown();
        Body?.Joints.Remove(this);
        connectedBody?.Joints.Remove(this);
    }
}

/// <summary>
/// A door, a lid or a turret: the body turns about one axis through the anchor. Angles are in degrees, counted
/// from the pose at which the joint was built, positive by the left-hand rule about <see cref="Axis"/>.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitY;
    private bool useLimits;
    private float minAngle = -45, maxAngle = 45;
    private bool useMotor;
    private float motorSpeed;
    private float motorMaxTorque;
    private Jitter2.Dynamics.Constraints.HingeJoint? hinge;

    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!value.IsFinite() || value.LengthSquared() < 1e-12f) throw new ArgumentException($"hinge axis on \"{Name}\" must be a finite non-zero vector");
            axis = Vector3.Normalize(value);
            Rebuild();
        }
    }

    public bool UseLimits
    {
        get => useLimits;
        set
        {
            useLimits = value;
            ApplyLimits();
        }
    }

    /// <summary>Sets both limits (degrees, min ≤ max, within ±180) and turns them on.</summary>
    public void SetLimits(float minDegrees, float maxDegrees)
    {
        if (!float.IsFinite(minDegrees) || !float.IsFinite(maxDegrees) || minDegrees > maxDegrees || minDegrees < -180 || maxDegrees > 180)
            throw new ArgumentOutOfRangeException(nameof(minDegrees), $"hinge limits on \"{Name}\" must satisfy -180 <= min <= max <= 180, not {minDegrees}..{maxDegrees}");
        minAngle = minDegrees;
        maxAngle = maxDegrees;
        useLimits = true;
        ApplyLimits();
    }

    public float MinAngle => minAngle;
    public float MaxAngle => maxAngle;

    public bool UseMotor
    {
        get => useMotor;
        set
        {
            useMotor = value;
            ApplyMotor();
        }
    }

    /// <summary>Speed the motor drives toward, degrees per second.</summary>
    public float MotorSpeed
    {
        get => motorSpeed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"motor speed of the hinge on \"{Name}\" must be finite");
            motorSpeed = value;
            ApplyMotor();
        }
    }

    /// <summary>Most torque the motor may use (N·m); 0 leaves the hinge free.</summary>
    public float MotorMaxTorque
    {
        get => motorMaxTorque;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"motor torque of the hinge on \"{Name}\" must not be negative");
            motorMaxTorque = value;
            ApplyMotor();
        }
    }

    /// <summary>The current angle in degrees (0 while not built).</summary>
    public float Angle => hinge is null ? 0 : hinge.HingeAngle.Angle.Degree;

    private protected override void Build(Jitter2.World world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor)
    {
        hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, connected, own, worldAnchor.ToJitter(), WorldDirection(axis).ToJitter(),
            useLimits ? Degrees(minAngle, maxAngle) : AngularLimit.Full, JointDrive.Motor);
        hinge.HingeAngle.LimitSoftness = LimitSoftness;
        hinge.HingeAngle.LimitBias = LimitBias;
        Composite = hinge;
        ApplyMotor();
    }

    private void ApplyLimits()
    {
        if (hinge is not null) hinge.HingeAngle.Limit = useLimits ? Degrees(minAngle, maxAngle) : AngularLimit.Full;
    }

    private void ApplyMotor()
    {
        if (hinge?.Motor is not { } motor) return;
        motor.TargetVelocity = useMotor ? motorSpeed * (MathF.PI / 180f) : 0;
        motor.MaximumTorque = useMotor ? motorMaxTorque : 0;
        Body?.WakeUp();
    }

    private protected override void OnTeardown() => hinge = null;
}

/// <summary>
/// A shoulder or a hip: the body swings about the anchor within a cone around <see cref="TwistAxis"/> and twists
/// about that axis within the twist limits (degrees). <see cref="SoftLimits"/> and <see cref="Friction"/> make it
/// behave like a body's joint rather than a machine's.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    // The solver's own compliance for angular limits: a limit gives a little instead of stopping dead.
    private const float SoftLimitSoftness = 1e-3f;
    private const float SoftLimitBias = 0.2f;

    private Vector3 twistAxis = Vector3.UnitY;
    private float swingLimit = 180;
    private float minTwist = -180, maxTwist = 180;
    private bool softLimits;
    private float friction;
    private readonly AngularMotor?[] brakes = new AngularMotor?[3];

    /// <summary>The axis of the cone and of the twist, in this object's local space.</summary>
    public Vector3 TwistAxis
    {
        get => twistAxis;
        set
        {
            if (!value.IsFinite() || value.LengthSquared() < 1e-12f) throw new ArgumentException($"twist axis on \"{Name}\" must be a finite non-zero vector");
            twistAxis = Vector3.Normalize(value);
            Rebuild();
        }
    }

    /// <summary>Half-angle of the swing cone in degrees (0-180; 180 leaves the swing free).</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            if (!float.IsFinite(value) || value < 0 || value > 180) throw new ArgumentOutOfRangeException(nameof(value), value, $"swing limit on \"{Name}\" must be 0-180 degrees");
            swingLimit = value;
            Rebuild();
        }
    }

    public float MinTwist => minTwist;
    public float MaxTwist => maxTwist;

    public void SetTwistLimits(float minDegrees, float maxDegrees)
    {
        if (!float.IsFinite(minDegrees) || !float.IsFinite(maxDegrees) || minDegrees > maxDegrees || minDegrees < -180 || maxDegrees > 180)
            throw new ArgumentOutOfRangeException(nameof(minDegrees), $"twist limits on \"{Name}\" must satisfy -180 <= min <= max <= 180");
        minTwist = minDegrees;
        maxTwist = maxDegrees;
        Rebuild();
    }

    /// <summary>The current swing away from the cone axis, degrees.</summary>
    public float SwingAngle => cone is null ? 0 : cone.Angle.Degree;

    /// <summary>
    /// Limits that give a little, as a body's do, instead of the stiff stop a door needs. A limb that the ground
    /// presses against its limit otherwise shakes between the two, the stiff limit and the contact each undoing the
    /// other's correction.
    /// </summary>
    public bool SoftLimits
    {
        get => softLimits;
        set
        {
            softLimits = value;
            Rebuild();
        }
    }

    /// <summary>
    /// Most torque (N·m) the joint spends against the two bodies turning relative to each other, whichever way:
    /// a limb swings out and comes to a stop instead of rocking on for ever. Below what gravity pulls a limb with, it
    /// still falls as it should. 0 (the default) leaves the joint free.
    /// </summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"friction of the joint on \"{Name}\" must be finite and not negative");
            bool had = friction > 0;
            friction = value;
            // The brakes take the new torque when they are aimed again before the next step.
            if (had != value > 0) Rebuild();
        }
    }

    private ConeLimit? cone;

    private protected override void Build(Jitter2.World world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor)
    {
        var socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(worldAnchor.ToJitter());
        Parts.Add(socket);
        var axis = WorldDirection(twistAxis).ToJitter();
        float softness = softLimits ? SoftLimitSoftness : LimitSoftness, bias = softLimits ? SoftLimitBias : LimitBias;
        if (swingLimit < 180)
        {
            cone = world.CreateConstraint<ConeLimit>(connected, own);
            cone.Initialize(axis, AngularLimit.FromDegree(0, swingLimit));
            cone.Softness = softness;
            cone.Bias = bias;
            Parts.Add(cone);
        }
        if (minTwist > -180 || maxTwist < 180)
        {
            var twist = world.CreateConstraint<TwistAngle>(connected, own);
            twist.Initialize(axis, axis, Degrees(minTwist, maxTwist));
            twist.Softness = softness;
            twist.Bias = bias;
            Parts.Add(twist);
        }
        if (friction <= 0) return;
        for (int i = 0; i < brakes.Length; i++)
        {
            var brake = world.CreateConstraint<AngularMotor>(connected, own);
            brakes[i] = brake;
            Parts.Add(brake);
        }
        AimBrakes();
    }

    internal override void BeforeStep() => AimBrakes();

    /// <summary>
    /// A motor held at zero speed brakes the relative turn about its axis. Its axis is fixed in each body, so the
    /// three are set on the world's axes again before each step: left to turn with a bent limb they would drift
    /// apart and also brake the whole body spinning as one.
    /// </summary>
    private void AimBrakes()
    {
        for (int i = 0; i < brakes.Length; i++)
        {
            if (brakes[i] is not { } brake) return;
            brake.Initialize(i == 0 ? JVector.UnitX : i == 1 ? JVector.UnitY : JVector.UnitZ);
            brake.TargetVelocity = 0;
            brake.MaximumTorque = friction;
        }
    }

    private protected override void OnTeardown()
    {
        cone = null;
        Array.Clear(brakes);
    }
}

/// <summary>Welds the two bodies together as they stand.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Build(Jitter2.World world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor) =>
        Composite = new WeldJoint(world, connected, own, worldAnchor.ToJitter());
}

/// <summary>A joint between two anchor points, one on each side: ropes and springs.</summary>
public abstract class LinkJoint : Joint
{
    private Vector3 connectedAnchor;

    /// <summary>The far end: in the connected body's local space, or a world point when there is none.</summary>
    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set
        {
            if (!value.IsFinite()) throw new ArgumentException($"connected anchor of the joint on \"{Name}\" must be finite");
            connectedAnchor = value;
            Rebuild();
        }
    }
}

/// <summary>
/// A rope: the anchor on this body stays within <see cref="MaxDistance"/> metres of <see cref="ConnectedAnchor"/>
/// (on the connected body, in its local space, or a world point when there is none) and may come closer freely.
/// </summary>
public sealed class DistanceJoint : LinkJoint
{
    private float maxDistance = 1;
    private DistanceLimit? limit;

    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"rope length on \"{Name}\" must be positive");
            maxDistance = value;
            if (limit is not null) limit.TargetDistance = value;
            Body?.WakeUp();
        }
    }


    /// <summary>The distance between the two anchors now (0 while not built).</summary>
    public float Distance => limit?.Distance ?? 0;

    private protected override void Build(Jitter2.World world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor)
    {
        limit = world.CreateConstraint<DistanceLimit>(connected, own);
        limit.Initialize(ConnectedWorldPoint(ConnectedAnchor).ToJitter(), worldAnchor.ToJitter(), new LinearLimit(float.NegativeInfinity, 0));
        limit.TargetDistance = maxDistance;
        limit.Softness = LimitSoftness;
        limit.Bias = LimitBias;
        Parts.Add(limit);
    }

    private protected override void OnTeardown() => limit = null;
}

/// <summary>
/// A spring between the anchor on this body and <see cref="ConnectedAnchor"/>, pulling toward <see cref="RestLength"/>
/// with <see cref="Frequency"/> (oscillations per second) and <see cref="DampingRatio"/> (1 = no overshoot).
/// </summary>
public sealed class SpringJoint : LinkJoint
{
    private float frequency = 2;
    private float dampingRatio = 0.3f;
    private float restLength = -1;
    private SpringConstraint? spring;

    public float Frequency
    {
        get => frequency;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"spring frequency on \"{Name}\" must be positive");
            frequency = value;
            tunedFor = 0;
        }
    }

    public float DampingRatio
    {
        get => dampingRatio;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"spring damping on \"{Name}\" must not be negative");
            dampingRatio = value;
            tunedFor = 0;
        }
    }

    /// <summary>Length the spring pulls toward, metres; negative (the default) keeps the distance the joint was built at.</summary>
    public float RestLength
    {
        get => restLength;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"rest length on \"{Name}\" must be finite");
            restLength = value;
            if (spring is not null && value >= 0) spring.TargetDistance = value;
        }
    }


    public float Distance => spring?.Distance ?? 0;

    private float tunedFor;

    private protected override void Build(Jitter2.World world, JRigidBody connected, JRigidBody own, Vector3 worldAnchor)
    {
        spring = world.CreateConstraint<SpringConstraint>(connected, own);
        spring.Initialize(ConnectedWorldPoint(ConnectedAnchor).ToJitter(), worldAnchor.ToJitter());
        if (restLength >= 0) spring.TargetDistance = restLength;
        Parts.Add(spring);
        tunedFor = 0;
    }

    /// <summary>The solver's spring parameters depend on the step length.</summary>
    internal override void BeforeStep()
    {
        if (spring is null || World is null || tunedFor == World.StepDelta) return;
        tunedFor = World.StepDelta;
        spring.SetSpringParameters(frequency, dampingRatio, tunedFor);
    }

    private protected override void OnTeardown() => spring = null;
}
