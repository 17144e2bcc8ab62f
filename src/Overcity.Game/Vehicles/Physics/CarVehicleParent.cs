using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// The physics frame of a wheeled or tracked vehicle model: the driver's inputs, the state derived once per fixed step
/// (local velocity, directions, grounded wheels) and the vehicle's components, run in a fixed order when the owner asks.
/// The components read the frame's fields directly. The owner sets <see cref="VehicleParent.VehicleEnv"/> and the inputs,
/// then calls <see cref="FixedUpdateProcess"/> from its own fixed step; inputs persist until overwritten. Vehicles the
/// physics engine does not move get <see cref="UpdateProcessFake"/> instead. Velocities in m/s, in the vehicle's local
/// frame z forward, x right, y up. Main thread only.
/// </summary>
public class CarVehicleParent : VehicleParent
{
    /// <summary>The forward slip a tyre takes before it screeches.</summary>
    public const float SlipThreshold = 0.2f;
    /// <summary>Inputs within this of 0 count as none: a negative input beyond it is a full brake.</summary>
    public const float InputDeadZone = 0.01f;
    /// <summary>Below this speed (m/s) an input within the dead zone holds the car on the handbrake.</summary>
    public const float HoldSpeed = 5f;
    /// <summary>Below this speed (m/s) an engaged handbrake stays fully on while there is no throttle and no brake.</summary>
    public const float HandbrakeHoldSpeed = 1f;

    public NormalOrientation norm = new() { Rotation = Quaternion.Identity };
    // The burnout fields change nothing; burnout is only ever cleared.
    public float burnoutThreshold = 0.9f;
    public float burnout;
    public float burnoutSpin = 5f;
    public float burnoutSmoothness = 0.5f;
    public VehicleAssist? VehicleAssistForUpdate;
    public SteeringControl? SteeringControlForUpdate;
    public GasMotor? EngineForUpdate;
    public GearboxTransmission? GearboxTransmissionForUpdate;
    /// <summary>One per wheel, stepped in array order.</summary>
    public Suspension[] SuspensionsForUpdate = [];
    /// <summary>Stepped in array order; wheel 0 starts the running averages of the contacts.</summary>
    public Wheel[] WheelsForUpdate = [];
    /// <summary>Tanks only.</summary>
    public TracksVisualisator? TracksVisualisatorForUpdate;
    /// <summary>Body velocity less <see cref="wheelContactsVelocity"/>, in the local frame.</summary>
    public Vector3 localVelocity;
    public Vector3 localAngularVel;
    public Vector3 forwardDir, rightDir, upDir;
    /// <summary>Dot products of the three directions with world up.</summary>
    public float forwardDot, rightDot, upDot;
    public float velMag, sqrVelMag;
    public bool reversing;
    /// <summary>Wheels grounded at the end of the previous step.</summary>
    public int groundedWheels;
    public Vector3 wheelNormalAverage;
    /// <summary>When set, the centre of mass is lowered by the suspensions' travel.</summary>
    public bool suspensionCenterOfMass;
    public Vector3 centerOfMassOffset;
    public ForceMode AssistForceMode = ForceMode.Acceleration;
    public ForceMode WheelForceMode = ForceMode.Acceleration;
    public ForceMode SuspensionForceMode = ForceMode.Acceleration;
    public ForceMode BalanceForceMode = ForceMode.Acceleration;
    /// <summary>Throttle, 0..1.</summary>
    public float accelInput;
    /// <summary>Brake, 0..1; also the reverse throttle while <see cref="reversing"/>.</summary>
    public float brakeInput;
    /// <summary>Steering, -1..1, negative to the left.</summary>
    public float steerInput;
    /// <summary>Handbrake, 0..1.</summary>
    public float ebrakeInput;
    // Manual shift requests: nothing raises them, so they change nothing.
    public bool upshiftPressed, downshiftPressed;
    public float upshiftHold, downshiftHold;
    /// <summary>Lean inputs of two-wheelers; only the roll is fed, the pitch stays 0 and the yaw has no reader.</summary>
    public float pitchInput, yawInput, rollInput;
    /// <summary>Motorbikes only.</summary>
    public VehicleBalance? VehicleBalanceforUpdate;
    public Vector3 wheelContactsVelocity;
    /// <summary>The body's centre of mass after the last change made here.</summary>
    public Vector3 lastCenterOfMass;
    public bool upshiftReleased, downshiftReleased;

    /// <summary>Binds the body (or none) and brings the frame and every component back to their starting state.</summary>
    public override void SetupVehicle(RigidBody? body)
    {
        base.SetupVehicle(body);
        burnout = 0f;
        upshiftPressed = downshiftPressed = false;
        upshiftHold = downshiftHold = 0f;
        upshiftReleased = downshiftReleased = false;
        steerInput = ebrakeInput = accelInput = brakeInput = 0f;
        localVelocity = localAngularVel = default;
        forwardDir = rightDir = upDir = default;
        groundedWheels = 0;
        forwardDot = rightDot = upDot = velMag = sqrVelMag = 0f;
        reversing = false;
        wheelNormalAverage = wheelContactsVelocity = default;
        // The lean inputs and the last centre of mass are kept, as a driver would find them.
        VehicleAssistForUpdate?.ResetParameters();
        SteeringControlForUpdate?.ResetParameters();
        EngineForUpdate?.ResetParameters();
        GearboxTransmissionForUpdate?.ResetParameters();
        foreach (var suspension in SuspensionsForUpdate) suspension.ResetParameters();
        foreach (var wheel in WheelsForUpdate) wheel.ResetParameters();
        // Always at binding: a body whose colliders centre on the last value set would otherwise never get the offset.
        if (body is not null) ApplyCenterOfMass(body);
    }

    /// <summary>One physics step of the vehicle. Needs a bound body: owners step only vehicles whose view has one.</summary>
    public virtual void FixedUpdateProcess()
    {
        UpdateParams();
        VehicleAssistForUpdate!.FixedUpdateProcess();
        SteeringControlForUpdate!.FixedUpdateProcess();
        EngineForUpdate!.FixedUpdateProcess();
        GearboxTransmissionForUpdate!.FixedUpdateProcess();
        foreach (var suspension in SuspensionsForUpdate) suspension.FixedUpdateProcess();
        foreach (var wheel in WheelsForUpdate) wheel.FixedUpdateProcess();
        VehicleBalanceforUpdate?.FixedUpdateProcess();
        TracksVisualisatorForUpdate?.ProcessUpdate();
    }

    /// <summary>
    /// Poses a vehicle the physics engine does not move (a gliding or parked traffic car): steered wheels toward
    /// <paramref name="steering"/>, suspensions at <paramref name="compression"/>, wheels spun by <paramref name="velMag"/>.
    /// No force is applied and no body is read.
    /// </summary>
    public void UpdateProcessFake(float velMag, float steering, float compression, float delta)
    {
        SteeringControlForUpdate?.UpdateProcessFake(velMag, steering, delta);
        foreach (var suspension in SuspensionsForUpdate) suspension.UpdateProcessFake(compression);
        foreach (var wheel in WheelsForUpdate) wheel.UpdateProcessFake(velMag, delta);
        TracksVisualisatorForUpdate?.ProcessUpdate();
    }

    /// <summary>
    /// The drivers' one throttle entry: a negative input is a full brake, never a negative throttle; an input within the
    /// dead zone below <see cref="HoldSpeed"/>, and any input with <paramref name="parking"/>, holds the car on the handbrake.
    /// </summary>
    public void SetAccel(float f, bool parking)
    {
        f = Math.Clamp(f, -1f, 1f);
        // Never negative: an input between the dead zone and 0 at speed would otherwise stay as a negative throttle.
        accelInput = MathF.Max(f, 0f);
        if (f < -InputDeadZone)
        {
            accelInput = 0f;
            SetBrake(1f);
        }
        else SetBrake(0f);
        if ((f > -InputDeadZone && f < InputDeadZone && velMag < HoldSpeed) || parking)
        {
            accelInput = 0f;
            SetBrake(0f);
            SetEbrake(1f);
        }
        else SetEbrake(0f);
    }

    public void SetBrake(float f) => brakeInput = Math.Clamp(f, -1f, 1f);

    /// <summary>An engaged handbrake stays fully on while the vehicle stands still without throttle or brake.</summary>
    public void SetEbrake(float f)
    {
        if ((f > 0f || ebrakeInput > 0f) && velMag < HandbrakeHoldSpeed && VehicleMath.Approximately(accelInput, 0f) && VehicleMath.Approximately(brakeInput, 0f))
            ebrakeInput = 1f;
        else
            ebrakeInput = Math.Clamp(f, 0f, 1f);
    }

    public void SetSteer(float f) => steerInput = Math.Clamp(f, -1f, 1f);

    public void SetRoll(float f) => rollInput = Math.Clamp(f, -1f, 1f);

    /// <summary>Tyre screech, 0..1: the worst wheel's slip beyond what a tyre takes, squared.</summary>
    public float GetWheelScreechAmount()
    {
        float amount = 0f;
        foreach (var wheel in WheelsForUpdate)
        {
            float slip = Math.Clamp(MathF.Max(MathF.Abs(wheel.sidewaysSlip), MathF.Abs(wheel.forwardSlip) - SlipThreshold), 0f, 1f);
            amount = MathF.Max(amount, slip * slip);
        }
        return amount;
    }

    public int GetCurrentGear() => GearboxTransmissionForUpdate!.currentGear;

    public float GetTargetEnginePitch() => EngineForUpdate!.GetTargetPitch();

    /// <summary>The derived state every component reads this step, computed once here.</summary>
    public void UpdateParams()
    {
        SetCenterOfMass();

        groundedWheels = 0;
        wheelContactsVelocity = default;
        var wheels = WheelsForUpdate;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (!wheel.grounded) continue;
            if (i == 0)
            {
                wheelContactsVelocity = wheel.contactVelocity;
                wheelNormalAverage = wheel.contactPoint.normal;
            }
            else
            {
                wheelContactsVelocity = (wheelContactsVelocity + wheel.contactVelocity) * 0.5f;
                var sum = wheelNormalAverage + wheel.contactPoint.normal;
                // Two normals that cancel leave the average as it was rather than make it no number.
                if (sum.LengthSquared() > 0f) wheelNormalAverage = Vector3.Normalize(sum);
            }
            groundedWheels++;
        }

        var body = VehicleBody!;
        var rotation = Transform.Rotation;
        var toLocal = Quaternion.Conjugate(rotation);
        var velocity = body.Velocity;
        localVelocity = Vector3.Transform(velocity - wheelContactsVelocity, toLocal);
        localAngularVel = Vector3.Transform(body.AngularVelocity, toLocal);
        sqrVelMag = velocity.LengthSquared();
        velMag = MathF.Sqrt(sqrVelMag);

        forwardDir = Vector3.Transform(Vector3.UnitZ, rotation);
        rightDir = Vector3.Transform(Vector3.UnitX, rotation);
        upDir = Vector3.Transform(Vector3.UnitY, rotation);
        forwardDot = forwardDir.Y;
        rightDot = rightDir.Y;
        upDot = upDir.Y;

        var look = groundedWheels > 0 && wheelNormalAverage.LengthSquared() > 0f ? wheelNormalAverage : upDir;
        norm.Position = Transform.Position;
        norm.Rotation = Rotations.LookRotation(look, forwardDir);

        if (brakeInput > 0f && localVelocity.Z < 1f) reversing = true;
        else if (localVelocity.Z >= 0f) reversing = false;
    }

    /// <summary>
    /// Sets the body's centre of mass to the authored offset, lowered by the suspensions' travel when asked: once at
    /// binding, then again only when something else (the physics, a changed collider set) moved it since.
    /// </summary>
    public void SetCenterOfMass()
    {
        if (VehicleBody is { } body && body.CenterOfMass != lastCenterOfMass) ApplyCenterOfMass(body);
    }

    private void ApplyCenterOfMass(RigidBody body)
    {
        float drop = 0f;
        if (suspensionCenterOfMass)
        {
            var wheels = WheelsForUpdate;
            for (int i = 0; i < wheels.Length; i++)
            {
                float d = wheels[i].suspensionParent?.suspensionDistance ?? 0f;
                // A running pairwise mean, not the arithmetic one: the later wheels weigh more.
                drop = i == 0 ? d : (drop + d) * 0.5f;
            }
        }
        body.ResetInertiaTensor();
        body.CenterOfMass = centerOfMassOffset + new Vector3(0f, -drop, 0f);
        lastCenterOfMass = body.CenterOfMass;
    }
}
