using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// Turns the frame's steering input into the steered mounts' steering positions (-1..1) and the steering-wheel or
/// handlebar model's turn: less lock at speed (<see cref="steerCurve"/> over the forward speed), a rate that grows while
/// the input is held (<see cref="steerPerTimeCurve"/> over the time held) and a fixed return rate once it is released.
/// Stepped by the frame after the assist.
/// </summary>
public sealed class SteeringControl : Component
{
    public CarVehicleParent? vp;
    /// <summary>Rate while the input is held, a share a step, scaled by <see cref="steerPerTimeCurve"/>.</summary>
    public float steerRate = 0.05f;
    /// <summary>Return rate once the input is released, a share a step.</summary>
    public float alignRate = 0.1f;
    /// <summary>The input after the speed limit, -1..1.</summary>
    public float steerAmount;
    /// <summary>The lock left over the forward speed (m/s).</summary>
    public Curve steerCurve = Curve.Linear(0f, 1f, 30f, 0.1f);
    /// <summary>Rate factor over the seconds the input has been held.</summary>
    public Curve steerPerTimeCurve = Curve.Linear(0f, 0.1f, 1f, 1f);
    public bool limitSteer = true;
    /// <summary>Speed scale of <see cref="steerCurve"/>: the speed is divided by it.</summary>
    public float steerCurveStretch = 1f;
    /// <summary>Limit by the speed's magnitude, so rolling backwards is limited too.</summary>
    public bool applyInReverse = true;
    public Suspension[] steeredWheels = [];
    /// <summary>The steering-wheel or handlebar model, if the vehicle shows one.</summary>
    public RotationPart? rotationPart;
    /// <summary>An input of smaller magnitude counts as released.</summary>
    public float blindArea = 0.01f;
    /// <summary>Seconds the input has been held.</summary>
    public float riseInputTimer;

    public void FixedUpdateProcess()
    {
        var frame = vp!;
        float input = frame.steerInput;
        float v = frame.localVelocity.Z;
        steerAmount = Limit(applyInReverse ? MathF.Abs(v) : v) * input;

        float rate;
        if (MathF.Abs(input) < blindArea)
        {
            riseInputTimer = 0f;
            rate = alignRate;
        }
        else
        {
            riseInputTimer += Runtime.Clock.FixedStep;
            rate = steerRate * steerPerTimeCurve.Evaluate(riseInputTimer);
        }
        SteerWheels(rate);

        if (rotationPart is { } part)
        {
            part.steerAngle = Lerp(part.steerAngle, steerAmount * part.steerFactor, rate);
            part.Rotate();
        }
    }

    /// <summary>
    /// Turns the steered mounts toward <paramref name="steering"/> on a vehicle the physics does not move, limited by
    /// <paramref name="velMag"/>, at delta x 100 x <see cref="steerRate"/> a call. The steering-wheel model stays.
    /// </summary>
    public void UpdateProcessFake(float velMag, float steering, float delta)
    {
        steerAmount = Limit(applyInReverse ? MathF.Abs(velMag) : velMag) * steering;
        SteerWheels(delta * 100f * steerRate);
    }

    public void ResetParameters()
    {
        steerAmount = 0f;
        foreach (var mount in steeredWheels) mount.steerAngle = 0f;
    }

    private float Limit(float speed)
    {
        if (!limitSteer) return 1f;
        // A stretch of 0 or less would make the speed no number; the curve then reads the plain speed.
        return steerCurve.Evaluate(steerCurveStretch > 0f ? speed / steerCurveStretch : speed);
    }

    private void SteerWheels(float rate)
    {
        foreach (var mount in steeredWheels)
        {
            float target = mount.steerFactor * steerAmount * (mount.steerEnabled ? 1f : 0f) * (mount.steerInverted ? -1f : 1f);
            mount.steerAngle = Lerp(mount.steerAngle, target, rate);
        }
    }

    /// <summary>From <paramref name="a"/> toward <paramref name="b"/> by <paramref name="t"/>, clamped to 0..1.</summary>
    internal static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
