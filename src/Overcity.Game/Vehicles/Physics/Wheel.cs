using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>A wheel's last ground contact. A value, so every copy of a model has its own.</summary>
public struct WheelContact
{
    /// <summary>The last ground cast hit.</summary>
    public bool grounded;
    /// <summary>What was hit; none when nothing was.</summary>
    public Collider? col;
    /// <summary>World contact point.</summary>
    public Vector3 point;
    /// <summary>Ground normal at the contact (the wheel's up when not grounded).</summary>
    public Vector3 normal;
    /// <summary>The wheel's velocity against the ground, in the wheel's local frame.</summary>
    public Vector3 relativeVelocity;
    /// <summary>From the upper end of the spring travel to the contact, along the spring, less the tyre radius.</summary>
    public float distance;
}

/// <summary>
/// A wheel under its suspension: one ray along the spring finds the ground, the ground contact measures its rotation,
/// the drive and brakes turn into the wheel's rpm, and the tyre's slip against the ground pushes the body by its friction
/// curves (a ground that belongs to another body takes the reaction). Its local x axis is its rolling direction, its
/// local z its axle; <see cref="visual"/> is the model that is spun and placed. Rotation speeds ("rpm") are
/// (rolling speed / circumference) x 100π, and the model turns by rpm x dt degrees.
/// </summary>
public sealed class Wheel : Component
{
    /// <summary>Rolling speed over circumference to the rpm this wheel counts in: 100π.</summary>
    public const float RpmPerTurnRate = 100f * MathF.PI;

    /// <summary>How the two slips weaken each other's grip in the curve lookups.</summary>
    public enum SlipDependenceMode
    {
        dependent = 0,
        forward = 1,
        sideways = 2,
        independent = 3,
    }

    public CarVehicleParent? vp;
    /// <summary>The mount above.</summary>
    public Suspension? suspensionParent;
    /// <summary>The wheel model that is spun and placed.</summary>
    public Transform? visual;
    /// <summary>World velocity of the body at the wheel's force point, m/s.</summary>
    public Vector3 localVel;
    /// <summary>Blend of measured (1) and driven (0) rpm reported to the drive.</summary>
    public float feedbackRpmBias;
    /// <summary>Drive response curve.</summary>
    public Curve rpmBiasCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Rpm scale of the drive response; infinite: the curve alone.</summary>
    public float rpmBiasCurveLimit = float.PositiveInfinity;
    /// <summary>Rolling resistance without drive.</summary>
    public float axleFriction;
    /// <summary>0..1 smoothing of the friction force.</summary>
    public float frictionSmoothness = 0.5f;
    public float forwardFriction = 1f, sidewaysFriction = 1f;
    /// <summary>Slip scales.</summary>
    public float forwardCurveStretch = 1f, sidewaysCurveStretch = 1f;
    /// <summary>The friction force applied last step, world.</summary>
    public Vector3 frictionForce;
    /// <summary>Grip over slip.</summary>
    public Curve forwardFrictionCurve = Curve.Linear(0f, 0f, 1f, 1f), sidewaysFrictionCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public float forwardSlip, sidewaysSlip;
    public SlipDependenceMode slipDependence = SlipDependenceMode.sideways;
    public float forwardSlipDependence = 2f, sidewaysSlipDependence = 2f;
    /// <summary>Grip over ground steepness (the normal's dot with world up).</summary>
    public Curve normalFrictionCurve = Curve.Linear(0f, 1f, 1f, 1f);
    /// <summary>0..1 share of grip that depends on the load.</summary>
    public float compressionFrictionFactor = 0.5f;
    /// <summary>Authored tyre size, metres; a radius above 0 is part of a sound model.</summary>
    public float tireRadius, tireWidth;
    public float actualRadius;
    /// <summary>Driven and braked rotation speed.</summary>
    public float currentRPM;
    /// <summary>The wheel's drive, filled by its suspension.</summary>
    public DriveForce? targetDrive;
    /// <summary>Measured rotation speed: from the ground contact, or spinning freely in the air.</summary>
    public float rawRPM;
    public WheelContact contactPoint;
    /// <summary>Cast for the ground each step; off, a grounded wheel's contact point moves with the body.</summary>
    public bool getContact = true;
    public bool grounded;
    /// <summary>Seconds without ground contact.</summary>
    public float airTime;
    /// <summary>Displayed spring extension, 0..1.</summary>
    public float travelDist;
    public Vector3 upDir;
    public float circumference;
    /// <summary>Velocity of the ground body at the contact (zero on static ground), m/s.</summary>
    public Vector3 contactVelocity;
    /// <summary>This wheel's handbrake strength (0 when the mount has no handbrake).</summary>
    public float actualEbrake;
    /// <summary>Drive rpm, negated on a mount whose drive is inverted.</summary>
    public float actualTargetRPM;
    /// <summary>Drive torque (0 on a mount whose drive is off).</summary>
    public float actualTorque;
    /// <summary>Where friction is applied: the contact point or the wheel's centre.</summary>
    public Vector3 forceApplicationPoint;
    public bool applyForceAtGroundContact;

    /// <summary>Ground rays cast, ever: one a fixed step while <see cref="getContact"/> is on, none in the fake step.</summary>
    public long RaysCast { get; private set; }

    // The wheel's own local yaw as last posed, degrees: where the steering pivot swings the model.
    private float localYaw;

    /// <summary>The wheel's own local yaw as last posed, degrees.</summary>
    public float LocalYaw => localYaw;

    /// <summary>One step of the wheel: contact, rotation, travel, pose, slip and friction.</summary>
    public void FixedUpdateProcess()
    {
        var mount = suspensionParent;
        float dt = Runtime.Clock.FixedStep;
        upDir = Transform.Up;
        actualRadius = tireRadius;
        circumference = 2f * MathF.PI * tireRadius;
        if (vp?.VehicleBody is { } body) localVel = body.GetPointVelocity(forceApplicationPoint);

        actualEbrake = mount is { ebrakeEnabled: true } ? mount.ebrakeForce : 0f;
        float rpm = targetDrive?.rpm ?? 0f;
        actualTargetRPM = mount is { driveInverted: true } ? -rpm : rpm;
        actualTorque = mount is null or { driveEnabled: true } ? targetDrive?.torque ?? 0f : 0f;

        if (getContact) GetWheelContact();
        else if (grounded) contactPoint.point += localVel * dt;

        airTime = grounded ? 0f : airTime + dt;
        forceApplicationPoint = applyForceAtGroundContact ? contactPoint.point : Transform.Position;

        GetRawRPM();
        ApplyDrive();

        if (mount is not null)
        {
            // An unloaded wheel drops at the mount's extend speed instead of jumping to the new extension.
            if (mount.compression < travelDist || grounded) travelDist = mount.compression;
            else travelDist = Lerp(travelDist, mount.compression, mount.extendSpeed * dt);
        }

        RotateWheel(Runtime.Clock.Delta, currentRPM);
        PositionWheel(travelDist);
        GetSlip();
        ApplyFriction();
    }

    /// <summary>Poses and spins the wheel by <paramref name="velMag"/> over <paramref name="delta"/> seconds without any force or cast.</summary>
    public void UpdateProcessFake(float velMag, float delta)
    {
        actualRadius = tireRadius;
        circumference = 2f * MathF.PI * tireRadius;
        float rate = circumference > 0f ? velMag / circumference * RpmPerTurnRate : 0f;
        RotateWheel(delta, rate);
        PositionWheel(suspensionParent?.targetCompression ?? travelDist);
    }

    /// <summary>
    /// One ray from the top of the travel along the spring, the tyre's radius beyond the travel the mount aims at, over
    /// the run's wheel mask, triggers ignored. A hit records the contact and the ground body's velocity there.
    /// </summary>
    public void GetWheelContact()
    {
        var mount = suspensionParent;
        float travel = mount?.suspensionDistance ?? 0f;
        float length = MathF.Max(travel * MathF.Max(0.001f, mount?.targetCompression ?? 1f) + actualRadius, 0.001f);
        var origin = mount?.maxCompressPoint ?? Transform.Position;
        var direction = mount?.springDirection ?? -Transform.Up;
        RaysCast++;
        var world = PhysicsWorld.Of(Runtime);
        if (world.RaycastContact(origin, direction, out var hit, length, VehicleGlobalControlManager.wheelCastMaskStatic, QueryTriggers.Ignore))
        {
            float dt = Runtime.Clock.FixedStep;
            grounded = true;
            contactPoint.distance = hit.Distance - actualRadius;
            contactPoint.point = origin + direction * hit.Distance + localVel * dt;
            contactPoint.grounded = true;
            contactPoint.normal = hit.Normal;
            var toWheel = Quaternion.Conjugate(Transform.Rotation);
            contactPoint.relativeVelocity = Vector3.Transform(localVel, toWheel);
            contactPoint.col = hit.Collider;
            if (hit.Collider.AttachedBody is { } ground)
            {
                contactVelocity = ground.GetPointVelocity(contactPoint.point);
                contactPoint.relativeVelocity -= Vector3.Transform(contactVelocity, toWheel);
            }
            else contactVelocity = Vector3.Zero;
        }
        else
        {
            grounded = false;
            ResetContactPoint();
        }
    }

    /// <summary>
    /// The measured rotation: on the ground from the rolling speed, mirrored on the flipped side; in the air the wheel
    /// spins toward the drive rpm as fast as torque and brakes let it.
    /// </summary>
    public void GetRawRPM()
    {
        float factor = suspensionParent?.flippedSideFactor ?? 1f;
        if (grounded)
        {
            rawRPM = circumference > 0f ? contactPoint.relativeVelocity.X / circumference * -RpmPerTurnRate * factor : 0f;
            return;
        }
        var frame = vp;
        float brake = (suspensionParent?.brakeForce ?? 0f) * (frame?.brakeInput ?? 0f);
        float share = (actualTorque + brake + actualEbrake * (frame?.ebrakeInput ?? 0f)) * Runtime.Clock.TimeScale;
        rawRPM = Lerp(rawRPM, actualTargetRPM, share);
    }

    /// <summary>The drive and brakes turned into <see cref="currentRPM"/>, and the feedback handed back up the drive.</summary>
    public void ApplyDrive()
    {
        var frame = vp;
        var mount = suspensionParent;
        float brakeForce = mount?.brakeForce ?? 0f;
        float s = frame is null ? 0f : BrakeSpeed(frame, mount);
        // While rolling backwards the throttle brakes; a wheel standing dead still is driven, or it could never pull away.
        float brake = s >= 0f ? brakeForce * (frame?.brakeInput ?? 0f) : brakeForce * Math.Clamp(frame?.accelInput ?? 0f, 0f, 1f);
        if (VehicleMath.Approximately(actualTorque, 0f)) brake += axleFriction * 0.1f;
        float ebrake = actualEbrake * (frame?.ebrakeInput ?? 0f);

        bool noDrive = VehicleMath.Approximately(actualTargetRPM, 0f) || (VehicleMath.Approximately(actualTorque, 0f) && MathF.Abs(actualTargetRPM) < 0.01f);
        bool useCurve = !(noDrive && brake + ebrake <= 0f);
        float t1 = useCurve ? EvaluateTorque(actualTorque) : actualTorque;
        float r = Lerp(rawRPM, actualTargetRPM, t1);
        r = Lerp(r, 0f, MathF.Max(brake, ebrake));
        float t2 = brake + actualTorque + ebrake;
        if (useCurve) t2 = EvaluateTorque(t2);
        currentRPM = Lerp(rawRPM, r, t2);
        if (targetDrive is { } drive) drive.feedbackRPM = Lerp(currentRPM, rawRPM, feedbackRpmBias);
    }

    /// <summary>
    /// The speed the brakes judge "rolling backwards" by: the frame's forward speed; on a skid-steer mount while the
    /// vehicle steers, its yaw rate the way it steers, since a tracked vehicle turning on the spot has no forward speed to
    /// speak of. The sign of the steering matters: by the yaw rate alone every turn to the left, and every straight run
    /// with its yaw rate a hair below 0, would brake by the throttle.
    /// </summary>
    private static float BrakeSpeed(CarVehicleParent frame, Suspension? mount)
    {
        float steer = VehicleMath.Sgn(frame.steerInput);
        return mount is { skidSteerBrake: true } && steer != 0f ? frame.localAngularVel.Y * steer : frame.localVelocity.Z;
    }

    /// <summary>
    /// The drive response: the curve at <paramref name="t"/>, blended toward <paramref name="t"/> itself as the measured
    /// rpm nears the limit. The default infinite limit is the curve alone (never infinity times the sign of no drive,
    /// which would make a braked wheel's rpm no number).
    /// </summary>
    public float EvaluateTorque(float t)
    {
        float curve = rpmBiasCurve.Evaluate(t);
        if (float.IsInfinity(rpmBiasCurveLimit)) return curve;
        float share = rawRPM / (rpmBiasCurveLimit * VehicleMath.Sign(actualTargetRPM));
        return float.IsFinite(share) ? Lerp(curve, t, share) : curve;
    }

    /// <summary>The slips: sideways from the velocity across the tyre, forward from measured less driven rpm; none in the air.</summary>
    public void GetSlip()
    {
        if (!grounded)
        {
            forwardSlip = sidewaysSlip = 0f;
            return;
        }
        sidewaysSlip = contactPoint.relativeVelocity.Z * 0.1f / sidewaysCurveStretch;
        forwardSlip = (rawRPM - currentRPM) * 0.01f / forwardCurveStretch;
    }

    /// <summary>
    /// The tyre's grip from its slips through the friction curves, weakened by the other slip and the load, smoothed over
    /// steps and applied at the force point; a ground that belongs to another body takes the reaction. Only while grounded.
    /// </summary>
    public void ApplyFriction()
    {
        if (!grounded || vp is not { VehicleBody: { } body } frame) return;
        float factor = suspensionParent?.flippedSideFactor ?? 1f;
        float compression = suspensionParent?.compression ?? 0f;
        bool forwardWeakened = slipDependence is SlipDependenceMode.dependent or SlipDependenceMode.forward;
        bool sidewaysWeakened = slipDependence is SlipDependenceMode.dependent or SlipDependenceMode.sideways;
        float f = forwardWeakened ? forwardSlip - sidewaysSlip : forwardSlip;
        float g = sidewaysWeakened ? sidewaysSlip - forwardSlip : sidewaysSlip;
        float a = Math.Clamp(forwardSlipDependence - Math.Clamp(MathF.Abs(sidewaysSlip), 0f, 1f), 0f, 1f);
        float b = Math.Clamp(sidewaysSlipDependence - Math.Clamp(MathF.Abs(forwardSlip), 0f, 1f), 0f, 1f);
        float fx = a * forwardFriction * forwardFrictionCurve.Evaluate(MathF.Abs(f)) * VehicleMath.Sgn(forwardSlip) * factor;
        float steepness = Math.Clamp(Vector3.Dot(contactPoint.normal, Vector3.UnitY), 0f, 1f);
        float fz = b * sidewaysFriction * sidewaysFrictionCurve.Evaluate(MathF.Abs(g)) * -VehicleMath.Sgn(sidewaysSlip) * normalFrictionCurve.Evaluate(steepness);
        var rotation = Transform.Rotation;
        float across = Vector3.Transform(localVel, Quaternion.Conjugate(rotation)).Z;
        float k = (1f - compressionFrictionFactor) + (1f - compression) * compressionFrictionFactor * Math.Clamp(MathF.Abs(across) * 10f, 0f, 1f);
        var target = Vector3.Transform(new Vector3(fx, 0f, fz), rotation) * k;
        // A slip of no number (a ground gone mad) pushes nothing, rather than leave the smoothed force no number for good.
        if (!float.IsFinite(target.X + target.Y + target.Z)) target = Vector3.Zero;
        frictionForce = Vector3.Lerp(frictionForce, target, Math.Clamp(1f - frictionSmoothness, 0f, 1f));
        body.AddForceAtPosition(frictionForce, forceApplicationPoint, frame.WheelForceMode);
        if (contactPoint.col?.AttachedBody is { } ground && ground != body)
            ground.AddForceAtPosition(-frictionForce, contactPoint.point, frame.WheelForceMode);
    }

    /// <summary>The wheel's angles from camber, caster, steering with the Ackermann share, and toe; the model spun by its rpm.</summary>
    public void RotateWheel() => RotateWheel(Runtime.Clock.Delta, currentRPM);

    /// <summary>The wheel model placed on its spring at the wheel's travel.</summary>
    public void PositionWheel() => PositionWheel(travelDist);

    /// <summary>Back to the starting state for a reused vehicle; the contact as for a miss.</summary>
    public void ResetParameters()
    {
        if (suspensionParent is { } mount) travelDist = mount.targetCompression;
        currentRPM = rawRPM = 0f;
        forceApplicationPoint = Vector3.Zero;
        airTime = 0f;
        getContact = true;
        grounded = false;
        forwardSlip = sidewaysSlip = 0f;
        frictionForce = Vector3.Zero;
        ResetContactPoint();
    }

    /// <summary>
    /// A step off the ground without a cast (an aircraft's wheels drawn up in flight): no contact, no slip and no
    /// friction left over from the last step on the ground, the time in the air counted on.
    /// </summary>
    public void LeaveGround(float dt)
    {
        grounded = false;
        ResetContactPoint();
        forwardSlip = sidewaysSlip = 0f;
        frictionForce = Vector3.Zero;
        airTime += dt;
    }

    /// <summary>The contact as for a miss: the full travel, no point, the wheel's up, no velocity, nothing hit.</summary>
    public void ResetContactPoint()
    {
        contactPoint.distance = suspensionParent?.suspensionDistance ?? 0f;
        contactPoint.point = Vector3.Zero;
        contactPoint.grounded = false;
        contactPoint.normal = upDir;
        contactPoint.relativeVelocity = Vector3.Zero;
        contactPoint.col = null;
        contactVelocity = Vector3.Zero;
    }

    private void RotateWheel(float dt, float spinRpm)
    {
        if (suspensionParent is not { } mount) return;
        float factor = mount.flippedSideFactor;
        float k = VehicleMath.Sgn(mount.steerAngle) == factor ? mount.ackermannFactor : -mount.ackermannFactor;
        localYaw = (1f + k) * mount.steerDegrees - mount.toeAngle * factor;
        float pitch = mount.camberAngle + mount.casterAngle * mount.steerAngle * factor;
        var pose = pitch == 0f && localYaw == 0f ? Quaternion.Identity : Rotations.Euler(pitch, localYaw, 0f);
        // Unchanged (driving straight), the wheel's world placement and its model's stay as they were worked out.
        if (Transform.LocalRotation != pose) Transform.LocalRotation = pose;
        if (visual is not { } model) return;
        var spun = model.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinRpm * factor * dt * Rotations.Deg2Rad);
        // Only the spin about the axle stays.
        if (MathF.Abs(spun.X) > 1e-6f || MathF.Abs(spun.Y) > 1e-6f) spun = Rotations.Euler(0f, 0f, Rotations.ToEuler(spun).Z);
        model.LocalRotation = spun;
    }

    private void PositionWheel(float extension)
    {
        if (suspensionParent is not { } mount || visual is null) return;
        visual.Position = PlaceOnSpring(mount, extension, actualRadius, localYaw);
    }

    /// <summary>
    /// Where a wheel's model sits on its mount's spring at <paramref name="extension"/> (0..1): down the spring, lifted by
    /// the tilt of caster and side angle, and swung about the steering pivot by <paramref name="yawDegrees"/>.
    /// </summary>
    public static Vector3 PlaceOnSpring(Suspension mount, float extension, float radius, float yawDegrees)
    {
        var p = mount.maxCompressPoint + mount.springDirection * (mount.suspensionDistance * extension);
        if (mount.sideAngle != 0f || mount.casterAngle != 0f)
        {
            float lift = MathF.Max(MathF.Abs(MathF.Sin(mount.sideAngle * Rotations.Deg2Rad)), MathF.Abs(MathF.Sin(mount.casterAngle * Rotations.Deg2Rad)));
            p += mount.upDir * (lift * lift * radius);
        }
        if (mount.pivotOffset != 0f)
        {
            float yaw = yawDegrees * Rotations.Deg2Rad;
            p += mount.pivotOffset * mount.Transform.TransformDirection(new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw))) - mount.pivotOffset * mount.forwardDir;
        }
        return p;
    }

    private static float Lerp(float a, float b, float t) => GasMotor.Lerp(a, b, t);
}
