using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// The arcade aids of a vehicle, stepped first after the frame's own update, so they see the wheels' contacts of the
/// previous step: drift spin and drift push, straightening, downforce, righting a vehicle that lies on its side or
/// roof, control in the air, a high angular drag just after a jump, a fall-speed limit and the body's drag in water.
/// Forces and torques go to the frame's body in its <see cref="CarVehicleParent.AssistForceMode"/>. Angles in degrees.
/// </summary>
public sealed class VehicleAssist : Component
{
    /// <summary>The body's angular drag while an upright vehicle has just left the ground.</summary>
    public const float JumpAngularDrag = 10f;
    /// <summary>Fixed steps of <see cref="JumpAngularDrag"/> after leaving the ground.</summary>
    public const int JumpDragSteps = 20;

    public CarVehicleParent? vp;
    /// <summary>Scale the aids by whether every wheel is grounded.</summary>
    public bool basedOnWheelsGrounded;
    /// <summary>1 or 0: with <see cref="basedOnWheelsGrounded"/>, 1 only while every wheel touches.</summary>
    public float groundedFactor;
    /// <summary>Strength of the spin assist; 0 is off.</summary>
    public float driftSpinAssist;
    /// <summary>Target yaw rate scale.</summary>
    public float driftSpinSpeed;
    public float driftSpinExponent = 1f;
    /// <summary>Hold a drift angle by itself.</summary>
    public bool autoSteerDrift;
    public float maxDriftAngle = 70f;
    public float targetDriftAngle;
    /// <summary>Spin assist over the sideways speed (raised to <see cref="driftSpinExponent"/>).</summary>
    public Curve driftSpinCurve = Curve.Linear(0f, 0f, 10f, 1f);
    /// <summary>Forward push while drifting; 0 is off.</summary>
    public float driftPush;
    /// <summary>Pull the nose straight once the steering is released.</summary>
    public bool straightenAssist;
    public float downforce = 1f;
    public bool invertDownforceInReverse;
    public bool applyDownforceInAir;
    /// <summary>Downforce over the forward speed.</summary>
    public Curve downforceCurve = Curve.Linear(0f, 0f, 20f, 1f);
    /// <summary>Right a lying vehicle by itself.</summary>
    public bool autoRollOver;
    /// <summary>Right a lying vehicle by the steering input.</summary>
    public bool steerRollOver;
    /// <summary>Whether the vehicle lies on its side or roof, as the last step found.</summary>
    public bool RolledOver;
    public float rollCheckDistance = 1f;
    public float rollOverForce = 1f;
    /// <summary>Speed below which a lying vehicle is tested for rolling over; 0 never tests.</summary>
    public float rollSpeedThreshold;
    /// <summary>The body's normal angular drag.</summary>
    public float initialAngularDrag = 0.05f;
    public bool angularDragOnJump;
    /// <summary>Fixed steps of high angular drag left after leaving the ground.</summary>
    public float angDragTime;
    /// <summary>Vertical speed above which the vehicle's fall is cancelled; infinity is off.</summary>
    public float fallSpeedLimit = float.PositiveInfinity;
    public bool applyFallLimitUpwards;
    public bool applyForceOnAir = true;
    /// <summary>Speed below which the driver steers and pushes a vehicle in the air.</summary>
    public float airControlSpeedThreshold = 1f;
    public float forwardOnAirForce = 1f, steerOnAirForce = 1f;
    /// <summary>The body's drag out of water.</summary>
    public float DefaultDrag;
    /// <summary>The body's drag in water.</summary>
    public float WaterDrag = 2f;

    /// <summary>Roll-over rays cast since the start; a counter for tests and benchmarks.</summary>
    public long RollRaysCast { get; private set; }

    public void FixedUpdateProcess()
    {
        var frame = vp!;
        var body = frame.VehicleBody!;
        int grounded = frame.groundedWheels;
        if (grounded > 0)
        {
            int count = frame.WheelsForUpdate.Length;
            // The integer quotient: 1 only while every wheel touches.
            groundedFactor = basedOnWheelsGrounded ? (count > 0 ? grounded / count : 0) : 1f;
            angDragTime = JumpDragSteps;
            body.AngularDrag = initialAngularDrag;
            if (driftSpinAssist > 0f) ApplySpinAssist(frame, body);
            if (driftPush > 0f) ApplyDriftPush(frame, body);
        }
        else if (angularDragOnJump)
        {
            angDragTime = MathF.Max(0f, angDragTime - 1f);
            body.AngularDrag = angDragTime > 0f && frame.upDot > 0.5f ? JumpAngularDrag : initialAngularDrag;
        }

        if (downforce > 0f) ApplyDownforce(frame, body);
        if (autoRollOver || steerRollOver) RollOver(frame, body);
        if (applyForceOnAir) AirControl(frame, body);

        float vy = frame.localVelocity.Y;
        if (MathF.Abs(vy) > fallSpeedLimit && (vy < 0f || applyFallLimitUpwards))
            body.AddRelativeForce(new Vector3(0f, -vy, 0f), frame.AssistForceMode);

        if (frame.VehicleEnv == VehicleEnvironment.Water) body.Drag = WaterDrag;
        else if (frame.VehicleEnv == VehicleEnvironment.None) body.Drag = DefaultDrag;
    }

    public void ResetParameters()
    {
        if (vp?.VehicleBody is { } body) body.AngularDrag = initialAngularDrag;
    }

    private void ApplySpinAssist(CarVehicleParent frame, RigidBody body)
    {
        var lv = frame.localVelocity;
        float steer = frame.steerInput;
        float w;
        if (autoSteerDrift)
        {
            float s = VehicleMath.Sgn(steer);
            float q = VehicleMath.Sign(lv.X) == s ? s : steer;
            targetDriftAngle = -(q * maxDriftAngle);
            var a = Normalized(new Vector3(lv.X, 0f, lv.Z));
            float rad = targetDriftAngle * (MathF.PI / 180f);
            var b = Normalized(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)));
            var d = a - b;
            w = driftSpinSpeed * d.Length() * VehicleMath.Sign(d.Z) * s - 2f * frame.localAngularVel.Y * Math.Clamp(Vector3.Dot(a, b), 0f, 1f);
        }
        else
        {
            float k = lv.Z >= 0f ? 1f : VehicleMath.Sign(VehicleParent.MaxAbs([frame.accelInput, -frame.brakeInput]));
            w = driftSpinSpeed * steer * k;
        }

        // The sideways speed's magnitude is raised, so a slide to the left spins as the mirror of one to the right.
        float slide = driftSpinCurve.Evaluate(MathF.Pow(MathF.Abs(lv.X), driftSpinExponent));
        body.AddRelativeTorque(new Vector3(0f, (w - frame.localAngularVel.Y) * driftSpinAssist * slide * groundedFactor, 0f), frame.AssistForceMode);

        if (straightenAssist && VehicleMath.Approximately(steer, 0f) && frame.sqrVelMag > 5f)
        {
            float d = Vector3.Dot(frame.rightDir, Normalized(body.Velocity));
            if (MathF.Abs(d) < 0.1f)
                body.AddRelativeTorque(new Vector3(0f, d * 100f * VehicleMath.Sign(lv.Z) * driftSpinAssist, 0f), frame.AssistForceMode);
        }
    }

    private void ApplyDriftPush(CarVehicleParent frame, RigidBody body)
    {
        var lv = frame.localVelocity;
        float p = (frame.accelInput - frame.brakeInput) * MathF.Abs(lv.X) * driftPush * groundedFactor
            * (1f - MathF.Abs(Vector3.Dot(frame.forwardDir, Normalized(body.Velocity))));
        float m = MathF.Abs(p);
        body.AddForce(frame.norm.TransformDirection(new Vector3(m * VehicleMath.Sign(lv.X), m * VehicleMath.Sign(lv.Z), 0f)), frame.AssistForceMode);
    }

    private void ApplyDownforce(CarVehicleParent frame, RigidBody body)
    {
        if (frame.groundedWheels == 0 && !applyDownforceInAir) return;
        float vz = frame.localVelocity.Z;
        float f = downforceCurve.Evaluate(MathF.Abs(vz)) * downforce * (applyDownforceInAir ? 1f : groundedFactor);
        float k = invertDownforceInReverse ? VehicleMath.Sign(vz) : 1f;
        body.AddRelativeForce(new Vector3(0f, -f * k, 0f), frame.AssistForceMode);
        if (invertDownforceInReverse && vz < 0f) body.AddRelativeTorque(new Vector3(f, 0f, 0f), frame.AssistForceMode);
    }

    private void RollOver(CarVehicleParent frame, RigidBody body)
    {
        if (frame.groundedWheels > 0 || !(frame.velMag < rollSpeedThreshold) || !(frame.upDot < 0.8f) || !(rollCheckDistance > 0f))
        {
            RolledOver = false;
            return;
        }
        var world = PhysicsWorld.Of(Runtime);
        var origin = Transform.Position;
        int mask = VehicleGlobalControlManager.groundMaskStatic;
        RollRaysCast += 3;
        bool hit = world.Raycast(origin, frame.upDir, out _, rollCheckDistance, mask, QueryTriggers.Ignore)
            | world.Raycast(origin, frame.rightDir, out _, rollCheckDistance, mask, QueryTriggers.Ignore)
            | world.Raycast(origin, -frame.rightDir, out _, rollCheckDistance, mask, QueryTriggers.Ignore);
        RolledOver = hit;
        if (!hit) return;
        float steer = frame.steerInput;
        if (steerRollOver && steer != 0f)
            body.AddRelativeTorque(new Vector3(0f, 0f, -steer * rollOverForce), frame.AssistForceMode);
        else if (autoRollOver)
            body.AddRelativeTorque(new Vector3(0f, 0f, -VehicleMath.Sign(frame.rightDot) * rollOverForce), frame.AssistForceMode);
    }

    private void AirControl(CarVehicleParent frame, RigidBody body)
    {
        if (frame.groundedWheels > 0 || !(frame.velMag < airControlSpeedThreshold)) return;
        if (!VehicleMath.Approximately(frame.steerInput, 0f))
            body.AddRelativeTorque(new Vector3(0f, frame.steerInput * steerOnAirForce, 0f), frame.AssistForceMode);
        if (!VehicleMath.Approximately(frame.accelInput, 0f) || !VehicleMath.Approximately(frame.brakeInput, 0f))
        {
            float z = frame.accelInput * forwardOnAirForce;
            if (frame.brakeInput > 0f) z = -z;
            body.AddRelativeForce(new Vector3(0f, 0f, z), frame.AssistForceMode);
        }
    }

    /// <summary>The unit vector along <paramref name="v"/>, or zero for a vector too short to have a direction.</summary>
    internal static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
