using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// A wheel's mount: where its spring starts and which way it points, how far it travels, the steering and brake settings
/// of its corner, and the drive that reaches it from the gearbox. Its forward axis points out of the vehicle's side, so
/// <see cref="flippedSideFactor"/> is +1 on one side and -1 on the other. The frame steps every suspension once per
/// fixed step, before the wheels: the spring, the damper and the hard contact push the body at the wheel's contact, and
/// a ground that belongs to another body gets the reaction. Angles in degrees, lengths in metres.
/// </summary>
public sealed class Suspension : Component
{
    /// <summary>A compression within this of 0 counts as fully compressed: the hard contact pushes.</summary>
    public const float FullyCompressed = 1e-4f;

    public CarVehicleParent? vp;
    /// <summary>Whether the mount faces against the vehicle's right; prepared when the model is built (<see cref="SetInitialParams"/>).</summary>
    public bool flippedSide;
    /// <summary>-1 on the flipped side, else +1; mirrors rpm, friction and spin.</summary>
    public float flippedSideFactor = 1f;
    /// <summary>The mount's local rotation, prepared when the model is built.</summary>
    public Quaternion initialRotation = Quaternion.Identity;
    /// <summary>The wheel below.</summary>
    public Wheel? wheel;
    public float brakeForce, ebrakeForce;
    /// <summary>Steering angle at full negative steering (normally negative) and at full positive steering.</summary>
    public float steerRangeMin, steerRangeMax;
    /// <summary>Share of the steering input this corner takes.</summary>
    public float steerFactor = 1f;
    /// <summary>Steering position, -1..1, written by the steering control.</summary>
    public float steerAngle;
    public float steerDegrees;
    /// <summary>Extra steering of the inner wheel.</summary>
    public float ackermannFactor;
    /// <summary>Camber over the wheel's travel.</summary>
    public Curve camberCurve = Curve.Linear(0f, 0f, 1f, 0f);
    public float camberOffset;
    public float camberAngle;
    /// <summary>Camber from the line to the opposite wheel instead of the curve.</summary>
    public bool solidAxleCamber;
    /// <summary>The other end of a solid axle.</summary>
    public Suspension? oppositeWheel;
    public float sideAngle, casterAngle, toeAngle;
    /// <summary>Distance of the steering pivot from the wheel's centre.</summary>
    public float pivotOffset;
    /// <summary>Spring travel.</summary>
    public float suspensionDistance;
    /// <summary>Extension ratio, 0..1: 1 fully extended, 0 fully compressed.</summary>
    public float compression;
    /// <summary>The extension the suspension aims at; 1 while driving.</summary>
    public float targetCompression = 1f;
    /// <summary>How far the tyre sinks past the upper end of its travel (0 or less).</summary>
    public float penetration;
    public float springForce;
    /// <summary>Spring force over compression.</summary>
    public Curve springForceCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Exponent of the spring curve, at least 1.</summary>
    public float springExponent = 1f;
    public float springDampening;
    /// <summary>How fast an unloaded wheel drops, a share a second.</summary>
    public float extendSpeed = 20f;
    public bool applyHardContactForce = true;
    public float hardContactForce = 50f;
    public float hardContactSensitivity = 2f;
    /// <summary>Spring force at the contact point, else at the wheel's centre.</summary>
    public bool applyForceAtGroundContact = true;
    /// <summary>The spring leans with the vehicle (two-wheelers).</summary>
    public bool leaningForce;
    /// <summary>World position of the upper end of the spring travel (the mount's position).</summary>
    public Vector3 maxCompressPoint;
    /// <summary>World direction of the spring travel, downwards.</summary>
    public Vector3 springDirection;
    public Vector3 upDir, forwardDir;
    /// <summary>This corner's drive from the gearbox.</summary>
    public DriveForce? targetDrive;
    public bool steerEnabled = true;
    public bool steerInverted;
    public bool driveEnabled = true;
    public bool driveInverted;
    public bool ebrakeEnabled = true;
    /// <summary>While the vehicle steers, brakes by its yaw rate the way it steers instead of the forward speed (tracked vehicles).</summary>
    public bool skidSteerBrake;

    // Whether SetInitialParams has run: a mount never prepared keeps its authored rotation at a reset.
    private bool initialParamsSet;

    /// <summary>One step of the mount: its directions, camber and spring, the forces on the body, the drive handed to the wheel, the steering angle.</summary>
    public void FixedUpdateProcess()
    {
        RefreshDirections();
        targetCompression = 1f;
        GetCamber();
        GetSpringVectors();
        TakeContact(targetCompression);
        if (targetCompression > 0f) ApplySuspensionForce();
        if (wheel is { targetDrive: { } wheelDrive } && targetDrive is { } drive)
        {
            drive.active = driveEnabled;
            drive.feedbackRPM = wheelDrive.feedbackRPM;
            wheelDrive.SetDrive(drive);
        }
        UpdateSteerDegrees();
    }

    /// <summary>Shows the suspension at <paramref name="targetCompress"/> without any force.</summary>
    public void UpdateProcessFake(float targetCompress)
    {
        RefreshDirections();
        targetCompression = targetCompress;
        GetCamber();
        GetSpringVectors();
        TakeContact(targetCompress);
        UpdateSteerDegrees();
    }

    /// <summary>
    /// Camber: along a solid axle from the line to the opposite wheel model (unchanged while either model is missing),
    /// otherwise from the curve over the wheel's travel, plus the offset.
    /// </summary>
    public void GetCamber()
    {
        if (solidAxleCamber && oppositeWheel is not null)
        {
            if (wheel?.visual is { } own && oppositeWheel.wheel?.visual is { } other)
            {
                var d = Transform.InverseTransformDirection(other.Position - own.Position);
                camberAngle = camberOffset + MathF.Atan2(d.Z, d.Y) * Rotations.Rad2Deg + 90f;
            }
            return;
        }
        camberAngle = camberCurve.Evaluate(wheel?.travelDist ?? targetCompression) + camberOffset;
    }

    /// <summary>The upper end of the travel (the mount's position) and the spring's direction, tilted by caster and side angle.</summary>
    public void GetSpringVectors()
    {
        var t = Transform;
        maxCompressPoint = t.Position;
        // Untilted, as most mounts are, the spring points straight down the mount's up axis.
        if (casterAngle == 0f && sideAngle == 0f)
        {
            springDirection = -t.Up;
            return;
        }
        float caster = MathF.Sin(casterAngle * Rotations.Deg2Rad) * flippedSideFactor;
        float side = MathF.Sin(sideAngle * Rotations.Deg2Rad);
        var local = new Vector3(-caster, MathF.Max(MathF.Abs(caster), MathF.Abs(side)) - 1f, -side);
        springDirection = Vector3.Normalize(t.TransformDirection(local));
    }

    /// <summary>
    /// The spring and damper along the ground normal, and the hard contact's push once the travel is used up, on the body
    /// at the force point; a ground that belongs to another body takes the spring's reaction at the contact. Only while
    /// the wheel touches the ground.
    /// </summary>
    public void ApplySuspensionForce()
    {
        if (wheel is not { grounded: true } w || vp is not { VehicleBody: { } body } frame) return;
        var norm = frame.norm;
        float vn = norm.InverseTransformDirection(body.GetPointVelocity(maxCompressPoint)).Z;
        var forcePoint = applyForceAtGroundContact ? w.contactPoint.point : w.Transform.Position;
        var groundNormal = norm.TransformDirection(Vector3.UnitZ);

        if (suspensionDistance > 0f && targetCompression > 0f)
        {
            var direction = groundNormal;
            if (leaningForce)
            {
                float d = Vector3.Dot(groundNormal, frame.upDir);
                float d5 = d * d * d * d * d;
                direction = Vector3.Lerp(upDir, groundNormal, Math.Clamp(MathF.Abs(d5), 0f, 1f));
            }
            float magnitude = MathF.Pow(springForceCurve.Evaluate(1f - compression), MathF.Max(1f, springExponent))
                - (1f - targetCompression) - springDampening * Math.Clamp(vn, -1f, 1f);
            var force = direction * (springForce * magnitude);
            body.AddForceAtPosition(force, forcePoint, frame.SuspensionForceMode);
            if (w.contactPoint.col?.AttachedBody is { } ground && ground != body)
                ground.AddForceAtPosition(-force, w.contactPoint.point, frame.SuspensionForceMode);
        }

        if (applyHardContactForce && compression < FullyCompressed)
        {
            var push = -(groundNormal * (Math.Clamp(vn, -hardContactSensitivity, 0f) + penetration)) * hardContactForce;
            body.AddForceAtPosition(push, forcePoint, frame.SuspensionForceMode);
        }
    }

    /// <summary>At binding, while the game runs: camber again, the steering range in order, full extension aimed at, the mount's rotation as built.</summary>
    public void ResetParameters()
    {
        GetCamber();
        steerRangeMax = MathF.Max(steerRangeMin, steerRangeMax);
        targetCompression = 1f;
        if (initialParamsSet) Transform.LocalRotation = initialRotation;
    }

    /// <summary>
    /// Run when the model's template is built: which side the mount faces (its forward against the vehicle's right) and
    /// its local rotation as built, which every reset brings back.
    /// </summary>
    public void SetInitialParams()
    {
        var vehicle = vp is not null ? vp.Transform : Transform.Root;
        flippedSide = Vector3.Dot(Transform.Forward, vehicle.Right) < 0f;
        flippedSideFactor = flippedSide ? -1f : 1f;
        initialRotation = Transform.LocalRotation;
        initialParamsSet = true;
    }

    private void RefreshDirections() => Rotations.Axes(Transform.Rotation, out _, out upDir, out forwardDir);

    // The extension from the wheel's last contact: a mount without travel counts as fully compressed.
    private void TakeContact(float limit)
    {
        float distance = wheel?.contactPoint.distance ?? suspensionDistance;
        float ratio = suspensionDistance > 0f ? Math.Clamp(distance / suspensionDistance, 0f, 1f) : 0f;
        compression = MathF.Min(limit, ratio);
        penetration = MathF.Min(0f, distance);
    }

    private void UpdateSteerDegrees() => steerDegrees = MathF.Abs(steerAngle) * (steerAngle > 0f ? steerRangeMax : steerRangeMin);
}
