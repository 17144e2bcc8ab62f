using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// The aircraft's physics frame, a car frame with wings: on the ground and at low speed it drives exactly as a car on
/// its wheels; above its take-off speed it flies by setting its attitude and velocity itself, its wheels drawn up and
/// posed only. The owner sets the inputs (X roll and steering, Y throttle, Z pitch, each -1..1) and calls
/// <see cref="FixedUpdateProcess"/> from its own fixed step. Speeds in m/s, angles in degrees (positive pitch puts the
/// nose down). Main thread only.
/// </summary>
public class AircraftVehicleParent : CarVehicleParent
{
    /// <summary>Pitch and roll limit, degrees.</summary>
    public const float TurnAngle = 30f;
    /// <summary>Smoothing time of the pitch's return to level, seconds.</summary>
    public const float TurnSpeed = 1f;
    /// <summary>Yaw per step per degree of roll.</summary>
    public const float TurnFactor = 0.03f;
    /// <summary>Aileron model angle per degree of attitude.</summary>
    public const float AileronsFactor = 0.25f;
    /// <summary>Smoothing time of the roll's return to level, seconds.</summary>
    public const float SmoothDampAngleSpeed = 0.5f;
    /// <summary>The least propeller turn a step, degrees.</summary>
    public const float MinBladeSpeed = 5f;
    /// <summary>Speed gained per 30 degrees of nose-down pitch, m/s.</summary>
    public const float GFactor = 2.5f;
    public const float MsecToKmh = 3.6f;
    /// <summary>The share of the take-off speed below which the aircraft always drives.</summary>
    public const float CriticalLowSpeedPart = 0.5f;
    /// <summary>Rate of the slerp toward the flight attitude, per second.</summary>
    public const float Stability = 10f;
    /// <summary>Height above which a climb is refused, m.</summary>
    public const float MaxHeight = 120f;
    /// <summary>Inputs within this of 0 count as none.</summary>
    public const float InputBlindArea = 0.01f;

    /// <summary>Forward speed, m/s: measured each step, then driven while flying.</summary>
    public float EngineForce;
    public Transform[] Blades = [];
    /// <summary>Propeller turn per m/s, degrees a second.</summary>
    public float bladeRotationSpeed;
    /// <summary>Roll wobble over game time, degrees; read again from its start once past its last key.</summary>
    public Curve? turbulenceCurve;
    public float takeoffSpeed = 7f;
    public Transform[] leftAilerons = [];
    public Transform[] rightAilerons = [];
    /// <summary>World offset of the ground ray's start from the body's position.</summary>
    public Vector3 groundCheckPos;
    public float groundCheckDistance = 5f;
    public Inputs inputForMove;
    /// <summary>The flight attitude, degrees in -180..180: x pitch, y heading, z roll.</summary>
    public Vector3 eulerAngles;
    /// <summary>Smoothing velocities of the pitch's and the roll's return.</summary>
    public float xVel = 1f, zVel = 1f;
    public float bladeRotation;
    /// <summary>Top flight speed, m/s.</summary>
    public float forwardSpeed = 20f;
    public bool isOnGround;
    public Vector3 oldPos;

    /// <summary>The pilot's inputs: X roll (and steering on the ground), Y throttle, Z pitch (negative climbs).</summary>
    public readonly record struct Inputs(float XInput, float YInput, float ZInput);

    /// <summary>The car frame's set-up, then no speed. The attitude, the last position and the propellers keep their values.</summary>
    public override void SetupVehicle(RigidBody? body)
    {
        base.SetupVehicle(body);
        EngineForce = 0f;
    }

    /// <summary>Keeps the inputs and hands the car layer steering X and throttle Y. Inputs that are not finite are refused with a warning.</summary>
    public void SetInput(Inputs inputs)
    {
        if (!float.IsFinite(inputs.XInput) || !float.IsFinite(inputs.YInput) || !float.IsFinite(inputs.ZInput))
        {
            Warn($"refused the inputs {inputs}; it keeps {inputForMove}");
            return;
        }
        inputForMove = inputs;
        SetSteer(inputs.XInput);
        SetAccel(inputs.YInput, false);
    }

    public void SetInput(float x, float y, float z) => SetInput(new Inputs(x, y, z));

    /// <summary>The top flight speed: the engine sound reads the speed as a share of it.</summary>
    public float GetMaxForce() => forwardSpeed;

    /// <summary>The top flight speed from a speed limit in km/h; a limit that is not finite is refused with a warning.</summary>
    public void SetMoveValues(float maxSpeed)
    {
        if (!float.IsFinite(maxSpeed))
        {
            Warn($"refused the speed limit {maxSpeed} km/h; it keeps {forwardSpeed * MsecToKmh} km/h");
            return;
        }
        forwardSpeed = maxSpeed / MsecToKmh;
    }

    public void SetEulerAngles(Vector3 angles) => eulerAngles = angles;

    /// <summary>An angle of 0..360 as -180..180.</summary>
    public static float CutAngle(float a) => a > 180f ? a - 360f : a;

    public static Vector3 CutRotation(Vector3 angles) => new(CutAngle(angles.X), CutAngle(angles.Y), CutAngle(angles.Z));

    /// <summary>One physics step: drives as a car below the take-off speed, flies above it. Nothing without a body.</summary>
    public override void FixedUpdateProcess()
    {
        if (VehicleBody is not { } body) return;
        float dt = Runtime.Clock.FixedStep;
        var transform = Transform;
        var rotation = transform.Rotation;
        EngineForce = Vector3.Transform(body.Velocity, Quaternion.Conjugate(rotation)).Z;

        bladeRotation = (bladeRotation + MathF.Max(bladeRotationSpeed * EngineForce * dt, MinBladeSpeed)) % 360f;
        var bladePose = Rotations.Euler(0f, 0f, bladeRotation);
        foreach (var blade in Blades) blade.LocalRotation = bladePose;
        PoseAilerons(leftAilerons, (-eulerAngles.Z - eulerAngles.X) * AileronsFactor);
        PoseAilerons(rightAilerons, (eulerAngles.Z - eulerAngles.X) * AileronsFactor);

        var position = transform.Position;
        isOnGround = PhysicsWorld.Of(Runtime).RaycastContact(position + groundCheckPos, -Vector3.UnitY, out _, groundCheckDistance,
            VehicleGlobalControlManager.wheelCastMaskStatic, QueryTriggers.Ignore);

        float s = Vector3.Distance(oldPos, position) / dt;
        if (EngineForce <= 0f) s = -s;
        oldPos = position;

        if (s < CriticalLowSpeedPart * takeoffSpeed || (s < takeoffSpeed && isOnGround))
        {
            base.FixedUpdateProcess();
            eulerAngles = CutRotation(Rotations.ToEuler(transform.Rotation));
            return;
        }
        Fly(body, dt, position.Y);
    }

    private void Fly(RigidBody body, float dt, float height)
    {
        // The wheels drawn up (let down again while the ray finds the ground), posed without a force; casting nothing,
        // they touch nothing, so no step on the ground is left showing (or read on landing) as their contact.
        float extended = isOnGround ? 1f : 0f;
        foreach (var suspension in SuspensionsForUpdate) suspension.UpdateProcessFake(Lerp(suspension.targetCompression, extended, dt));
        foreach (var wheel in WheelsForUpdate)
        {
            wheel.UpdateProcessFake(0f, dt);
            wheel.LeaveGround(dt);
        }
        groundedWheels = 0;

        var input = inputForMove;
        float throttle = isOnGround ? input.YInput : Math.Clamp(input.YInput, 0f, 1f);
        EngineForce = Lerp(EngineForce, forwardSpeed * (throttle + 1f) * 0.5f + eulerAngles.X / TurnAngle * GFactor, dt);
        body.Velocity = Transform.Forward * EngineForce;

        float pitch = eulerAngles.X;
        if (MathF.Abs(input.ZInput) < InputBlindArea || (height > MaxHeight && input.ZInput < 0f))
            pitch = Smoothing.SmoothDampAngle(pitch, 0f, ref xVel, TurnSpeed, dt);
        else
        {
            // Pushing further the way the nose already points gets harder toward the limit.
            bool further = (pitch < 0f && input.ZInput < 0f) || (pitch > 0f && input.ZInput > 0f);
            float ease = further ? 1f - MathF.Abs(pitch) / TurnAngle : 1f;
            pitch = Math.Clamp(pitch + input.ZInput * TurnAngle * dt * ease, -TurnAngle, TurnAngle);
        }

        float roll = eulerAngles.Z;
        if (MathF.Abs(input.XInput) < InputBlindArea)
            roll = Smoothing.SmoothDampAngle(roll, 0f, ref zVel, SmoothDampAngleSpeed, dt);
        else
        {
            bool further = (roll < 0f && input.XInput > 0f) || (roll > 0f && input.XInput < 0f);
            float ease = further ? 1f - MathF.Abs(roll) / TurnAngle : 1f;
            roll = Math.Clamp(roll + input.XInput * -TurnAngle * dt * ease, -TurnAngle, TurnAngle);
        }

        float heading = Smoothing.DeltaAngle(0f, eulerAngles.Y + roll * -TurnFactor);
        eulerAngles = new Vector3(pitch, heading, roll);
        var attitude = Rotations.Euler(pitch, heading, roll + Turbulence());
        body.Rotation = Quaternion.Slerp(body.Rotation, attitude, Math.Clamp(dt * Stability, 0f, 1f));
    }

    // The wobble over game time, the curve read again from its start once past its last key.
    private float Turbulence()
    {
        if (turbulenceCurve is not { Length: > 0 } curve) return 0f;
        float span = curve.LastKey.Time - curve.FirstKey.Time;
        float time = (float)Runtime.Clock.FixedTime;
        if (span > 0f) time = curve.FirstKey.Time + (time - curve.FirstKey.Time) % span;
        return curve.Evaluate(time);
    }

    private static void PoseAilerons(Transform[] ailerons, float angle)
    {
        foreach (var aileron in ailerons)
        {
            var euler = Rotations.ToEuler(aileron.LocalRotation);
            aileron.LocalRotation = Rotations.Euler(angle, euler.Y, euler.Z);
        }
    }

    private void Warn(string what) => Runtime.Log.Warning($"the aircraft \"{Object.Name}\" {what}");

    private static float Lerp(float a, float b, float t) => VehicleMath.Lerp(a, b, t);
}
