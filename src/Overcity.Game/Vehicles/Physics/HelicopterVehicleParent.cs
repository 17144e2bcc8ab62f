using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// The helicopter's physics frame: no wheels; the engine spools up once the pilot boards, then gravity is off and the
/// body moves by lift, a yaw torque that keeps its tail to the camera, horizontal forces and a shown tilt. The owner
/// sets the inputs (X sideways, Y up and down, Z forward, each -1..1, and the camera's position) and calls
/// <see cref="FixedUpdateProcess"/> from its own fixed step; the owner of a parked helicopter keeps stepping it so its
/// engine runs down. Main thread only.
/// </summary>
public class HelicopterVehicleParent : VehicleParent
{
    /// <summary>Tilt at full forward input, degrees.</summary>
    public const float ForwardTiltConst = 20f;
    /// <summary>Tilt at full sideways input, degrees.</summary>
    public const float TurnTiltConst = 30f;
    /// <summary>Engine force gained a second while spooling up.</summary>
    public const float StartEngineSpeed = 3f;
    /// <summary>Horizontal force scale per speed-stat step.</summary>
    public const float ForwardMoveCoef = 15f;
    public const float TurnCoef = 300f;
    /// <summary>Ceiling, m.</summary>
    public const float MaxHeightOfFly = 120f;
    /// <summary>A camera less than this to the side, m, turns nothing.</summary>
    public const float Delta = 0.1f;
    /// <summary>A camera less than this to the side, m, turns the helicopter more softly the more it looks away from it.</summary>
    public const float DeltaForStartSmooth = 1f;
    /// <summary>Engine force of a running engine at zero lift.</summary>
    public const float StandartEngineForce = 10f;
    /// <summary>Engine force added at full lift.</summary>
    public const float FloatingForce = 5f;
    /// <summary>Lift limit, m/s² either way.</summary>
    public const float MaxLiftForce = 20f;
    /// <summary>Lift change per second at full input.</summary>
    public const float LiftForceChangeSpeed = 20f;

    /// <summary>Engine spool level: 0 off, 10 ready, 5..15 while flying; drives the rotors and the engine sound.</summary>
    public float EngineForce;
    /// <summary>Raised by the helicopter's actor while the pilot is aboard.</summary>
    public bool engineOn;
    public Transform? BladeBig, BladeSmall;
    /// <summary>Rotor turn per unit of engine force, degrees a second.</summary>
    public float bladeRotationSpeed;
    public Inputs inputForMove;
    /// <summary>Horizontal acceleration per unit of input, m/s².</summary>
    public float forwardSpeedMultiplier;
    /// <summary>The vertical acceleration asked for, -20..20 m/s².</summary>
    public float liftForce;
    /// <summary>The shown tilt: x sideways, y forward, degrees.</summary>
    public Vector2 tilt;
    /// <summary>(X input, Z input) of this step.</summary>
    public Vector2 horizontalMove;
    /// <summary>The engine has spooled up; gravity is off while it is set.</summary>
    public bool isEngineReady;

    /// <summary>The pilot's inputs: X sideways, Y up (positive) and down, Z forward, and the game camera's position.</summary>
    public readonly record struct Inputs(float XInput, float YInput, float ZInput, Vector3 CamPos);

    /// <summary>The vehicle's speed stat, which sets the horizontal acceleration.</summary>
    public readonly record struct UpdateMoveValues(float SpeedStat);

    /// <summary>The base set-up, then the engine off and at rest.</summary>
    public override void SetupVehicle(RigidBody? body)
    {
        base.SetupVehicle(body);
        EngineForce = 0f;
        engineOn = false;
    }

    /// <summary>Keeps the inputs for the steps that follow; inputs that are not finite are refused with a warning.</summary>
    public void SetInput(Inputs inputs)
    {
        var cam = inputs.CamPos;
        if (!float.IsFinite(inputs.XInput) || !float.IsFinite(inputs.YInput) || !float.IsFinite(inputs.ZInput)
            || !float.IsFinite(cam.X) || !float.IsFinite(cam.Y) || !float.IsFinite(cam.Z))
        {
            Runtime.Log.Warning($"the helicopter \"{Object.Name}\" refused the inputs {inputs}; it keeps {inputForMove}");
            return;
        }
        inputForMove = inputs;
    }

    public void UpdateMoveParameters(UpdateMoveValues values) => forwardSpeedMultiplier = (values.SpeedStat + 1f) * ForwardMoveCoef;

    public bool CanFly() => engineOn && isEngineReady;

    /// <summary>
    /// One physics step: the engine, the rotors and, with a body, the gravity switch; while the engine is ready and on,
    /// the lift, the yaw, the horizontal move and the tilt. Without a body only the engine and the rotors run.
    /// </summary>
    public virtual void FixedUpdateProcess()
    {
        float dt = Runtime.Clock.FixedStep;
        if (!engineOn)
        {
            isEngineReady = false;
            EngineForce = MathF.Max(0f, EngineForce - dt);
        }
        else if (isEngineReady) EngineForce = liftForce / MaxLiftForce * FloatingForce + StandartEngineForce;
        else
        {
            if (EngineForce < StandartEngineForce) EngineForce += dt * StartEngineSpeed;
            if (EngineForce >= StandartEngineForce) isEngineReady = true;
        }

        float turn = bladeRotationSpeed * EngineForce * dt;
        if (BladeBig is { } big) big.LocalRotation *= Rotations.AngleAxis(turn, Vector3.UnitY);
        if (BladeSmall is { } small) small.LocalRotation *= Rotations.AngleAxis(turn, Vector3.UnitX);

        if (VehicleBody is not { } body) return;
        bool gravity = !isEngineReady;
        if (body.UseGravity != gravity) body.UseGravity = gravity;

        var input = inputForMove;
        horizontalMove = new Vector2(input.XInput, input.ZInput);
        if (!isEngineReady || !engineOn) return;

        Lift(body, input.YInput, dt);
        Yaw(body, input.CamPos);
        Move(body);

        tilt.X = Lerp(tilt.X, input.XInput * TurnTiltConst, dt);
        tilt.Y = Lerp(tilt.Y, input.ZInput * ForwardTiltConst, dt);
        var transform = Transform;
        float yaw = Rotations.ToEuler(transform.LocalRotation).Y;
        transform.LocalRotation = Rotations.Euler(tilt.Y, yaw, -tilt.X);
    }

    private void Lift(RigidBody body, float input, float dt)
    {
        if (input == 0f) liftForce = Lerp(liftForce, 0f, dt * LiftForceChangeSpeed);
        else
        {
            // A reversed stick first drops the lift to nothing, then builds it the other way.
            if (MathF.Sign(input) != MathF.Sign(liftForce)) liftForce = 0f;
            liftForce = Math.Clamp(liftForce + input * dt * LiftForceChangeSpeed, -MaxLiftForce, MaxLiftForce);
        }
        if (liftForce > 0f && Transform.Position.Y >= MaxHeightOfFly)
        {
            liftForce = 0f;
            float rising = body.Velocity.Y;
            if (rising > 0f) body.AddForce(new Vector3(0f, -rising * 0.5f, 0f), ForceMode.VelocityChange);
        }
        body.AddForce(new Vector3(0f, liftForce, 0f), ForceMode.Acceleration);
    }

    // Turns the nose away from the camera's side, so the tail swings to the camera and the nose follows its view.
    private void Yaw(RigidBody body, Vector3 cameraPosition)
    {
        var transform = Transform;
        float side = transform.InverseTransformPoint(cameraPosition).X;
        if (MathF.Abs(side) < Delta) return;
        float torque = -TurnCoef;
        if (MathF.Abs(side) < DeltaForStartSmooth)
        {
            var toCamera = cameraPosition - transform.Position;
            toCamera.Y = 0f;
            float d = toCamera.LengthSquared() > 0f ? Vector3.Dot(transform.Forward, Vector3.Normalize(toCamera)) : 0f;
            if (d < 0f) torque = (1f - MathF.Abs(d)) * -TurnCoef;
        }
        body.AddRelativeTorque(new Vector3(0f, torque * MathF.Sign(side) * body.Mass, 0f), ForceMode.Force);
    }

    private void Move(RigidBody body)
    {
        var transform = Transform;
        var push = Flat(transform.Forward) * horizontalMove.Y + Flat(transform.Right) * horizontalMove.X;
        if (push != Vector3.Zero) body.AddForce(push * (forwardSpeedMultiplier * body.Mass), ForceMode.Force);
    }

    // A direction laid on the ground plane, of unit length; none for one standing straight up.
    private static Vector3 Flat(Vector3 direction)
    {
        direction.Y = 0f;
        float length = direction.Length();
        return length > 1e-6f ? direction / length : Vector3.Zero;
    }

    private static float Lerp(float a, float b, float t) => VehicleMath.Lerp(a, b, t);
}
