using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// Keeps a two-wheeler upright and leans it into turns, stepped after the wheels: a lean target in the frame's
/// ground-aligned pose (<see cref="CarVehicleParent.norm"/>), smoothed into a world direction, and the pitch, yaw and
/// roll torques that turn the body toward it, in the frame's <see cref="CarVehicleParent.BalanceForceMode"/>. A lean
/// factor of zero switches the balance off.
/// </summary>
public sealed class VehicleBalance : Component
{
    public CarVehicleParent? vp;
    /// <summary>How hard the lean's error counts against the body's turning.</summary>
    public float DotFactor = 10f;
    public float TorqueForce = 25f;
    /// <summary>x: pitch lean, y: yaw steering, z: roll lean.</summary>
    public Vector3 leanFactor;
    /// <summary>0..1 smoothing of the lean target.</summary>
    public float leanSmoothness;
    /// <summary>Lean into turns over the forward speed.</summary>
    public Curve leanRollCurve = Curve.Linear(0f, 0f, 10f, 1f);
    public Curve leanPitchCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve leanYawCurve = Curve.Linear(0f, 0f, 1f, 1f);
    /// <summary>Speed above which a forward pitch is refused.</summary>
    public float endoSpeedThreshold;
    public float pitchExponent;
    public float slideLeanFactor = 1f;
    /// <summary>The pitch input after the limits.</summary>
    public float actualPitchInput;
    /// <summary>The lean target in the ground-aligned pose.</summary>
    public Vector3 targetLean;
    /// <summary>The smoothed lean target, world.</summary>
    public Vector3 targetLeanActual;

    public void FixedUpdateProcess()
    {
        var frame = vp!;
        bool single = frame.WheelsForUpdate.Length == 1;
        actualPitchInput = single ? 0f : Math.Clamp(frame.pitchInput, -1f, frame.velMag > endoSpeedThreshold ? 0f : 1f);
        if (frame.groundedWheels == 0 || leanFactor == Vector3.Zero) return;

        var body = frame.VehicleBody!;
        var norm = frame.norm;
        var lv = frame.localVelocity;
        float steer = frame.steerInput, roll = frame.rollInput, pitch = actualPitchInput;

        var wheelNormal = frame.wheelNormalAverage;
        float normalUp = Vector3.Dot(wheelNormal, Vector3.UnitY);
        var normUp = norm.TransformDirection(Vector3.UnitY);
        var g = normalUp <= 0f || VehicleMath.Approximately(normalUp, 0f)
            ? wheelNormal
            : Vector3.Lerp(Vector3.UnitY, wheelNormal, Math.Clamp(2f * MathF.Abs(Vector3.Dot(normUp, Vector3.UnitY)), 0f, 1f));
        var i = norm.InverseTransformDirection(g);

        float slideLimit = leanFactor.Z * slideLeanFactor;
        float a = Clamp(lv.X * slideLeanFactor, -slideLimit, slideLimit);
        float b = Clamp(a - leanRollCurve.Evaluate(MathF.Abs(lv.Z)) * leanFactor.Z * roll, -leanFactor.Z, leanFactor.Z);
        float x = SteeringControl.Lerp(i.X, b, MathF.Abs(VehicleParent.MaxAbs([steer, roll])));
        // 0 to the power 0 is 1: with no pitch input and exponent 0 the target keeps the pitch lean forward.
        float y = leanFactor.X * MathF.Pow(MathF.Abs(pitch), pitchExponent) * VehicleMath.Sign(pitch);
        float z = i.Z * (1f - MathF.Abs(VehicleParent.MaxAbs([leanFactor.X * pitch, leanFactor.Z * roll])));
        targetLean = new Vector3(x, y, z);
        targetLeanActual = VehicleAssist.Normalized(Vector3.Lerp(targetLeanActual, norm.TransformDirection(targetLean), Math.Clamp(1f - leanSmoothness, 0f, 1f)));

        var normRight = norm.TransformDirection(Vector3.UnitX);
        var normNormal = norm.TransformDirection(Vector3.UnitZ);
        var mode = frame.BalanceForceMode;
        float pitchScale = single ? 1f : leanPitchCurve.Evaluate(MathF.Abs(pitch));
        var torque = normRight * (-(Vector3.Dot(frame.forwardDir, targetLeanActual) * DotFactor - frame.localAngularVel.X) * TorqueForce * pitchScale);
        float r = Vector3.Dot(body.AngularVelocity, normNormal);
        bool oneGrounded = frame.groundedWheels == 1;
        torque += normNormal * ((oneGrounded ? leanFactor.Y * steer - r : 0f) * TorqueForce * leanYawCurve.Evaluate(MathF.Abs(steer)));
        torque += normUp * ((-Vector3.Dot(frame.rightDir, targetLeanActual) * DotFactor - frame.localAngularVel.Z) * TorqueForce);
        if (leanFactor.Y > 0f && oneGrounded) torque += norm.TransformDirection(new Vector3(0f, 0f, leanFactor.Y * steer - r));
        body.AddTorque(torque, mode);
    }

    /// <summary>Clamps as the lean wants even when the bounds cross (a negative lean factor): below the first is the first, above the second the second.</summary>
    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
}
