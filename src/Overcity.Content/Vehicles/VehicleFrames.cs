using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>What a vehicle model's physics frame is made of: its wheel mounts, the driven and steered ones, its tyres and springs and its gears.</summary>
public sealed record FrameSpec
{
    /// <summary>Wheel mounts in the model's space; the wheels hang below them to touch the ground at rest.</summary>
    public required Vector3[] Mounts { get; init; }
    public required int[] Driven { get; init; }
    /// <summary>The steered mounts; none given, those ahead of the middle.</summary>
    public int[]? Steered { get; init; }
    /// <summary>The mounts that hold the handbrake; none given, the driven ones.</summary>
    public int[]? Handbrake { get; init; }
    public required float[] GearRatios { get; init; }
    public int StartGear { get; init; } = 2;
    public float ShiftDelay { get; init; } = 8f;
    /// <summary>The engine's rpm and torque follow the input by a fiftieth a step, so a released throttle lets it wind down.</summary>
    public float EngineInertia { get; init; } = 0.98f;
    public float WheelRadius { get; init; } = 0.35f;
    public float WheelWidth { get; init; } = 0.25f;
    public float SuspensionTravel { get; init; } = 0.2f;
    public Vector3 CenterOfMassOffset { get; init; }
    /// <summary>A four-wheeler's corner; its size comes from the fields above and its forces are shared out by the mounts' number.</summary>
    public WheelTuning Wheels { get; init; } = new();
    /// <summary>Torque scale: a driven wheel of two takes the first gear's ratio / 8 of it.</summary>
    public float EnginePower { get; init; } = 3f;
    /// <summary>Shifts late in the overlap of two gears' windows, so a shift never lands in the window of the next one back.</summary>
    public float ShiftThreshold { get; init; } = 0.8f;
    /// <summary>Steering, aids and, for two-wheelers, the balance.</summary>
    public HandlingTuning Handling { get; init; } = new();
}

/// <summary>How a vehicle model steers and which aids help it; the defaults steer a family car with no aid beyond downforce.</summary>
public sealed record HandlingTuning
{
    /// <summary>Steering rate while the input is held and return rate once released, a share a step.</summary>
    public float SteerRate { get; init; } = 0.05f;
    public float AlignRate { get; init; } = 0.1f;
    /// <summary>
    /// The sideways acceleration full steering asks of the tyres at speed, m/s²: full lock at walking pace, narrowing
    /// as the speed grows so a full turn at any speed stays within the tyres' grip instead of spinning the vehicle out.
    /// </summary>
    public float TurnGrip { get; init; } = 13f;
    /// <summary>Yaw help while sliding, and the yaw rate it aims at by full steering.</summary>
    public float DriftSpinAssist { get; init; }
    public float DriftSpinSpeed { get; init; }
    public float DriftPush { get; init; }
    public bool StraightenAssist { get; init; }
    /// <summary>Downforce at 20 m/s and beyond, m/s².</summary>
    public float Downforce { get; init; } = 1f;
    /// <summary>Rights itself when lying slower than <see cref="RollSpeedThreshold"/> m/s, by <see cref="RollOverForce"/> rad/s².</summary>
    public bool AutoRollOver { get; init; }
    public float RollSpeedThreshold { get; init; } = 4f;
    public float RollOverForce { get; init; } = 25f;
    /// <summary>How far the roll-over rays reach from the model's base: past the roof, so a car on its roof finds the ground.</summary>
    public float RollCheckDistance { get; init; } = 2f;
    /// <summary>Resists tumbling just after leaving the ground.</summary>
    public bool AngularDragOnJump { get; init; } = true;
    /// <summary>A two-wheeler's balance (x pitch lean, y yaw steering, z roll lean into turns); none for a car.</summary>
    public Vector3? Lean { get; init; }
    public float LeanSmoothness { get; init; } = 0.5f;
    /// <summary>
    /// How much side grip the handbrake's corners keep once their wheels lock while the handbrake is held (a wheel's
    /// sideways slip dependence): at 1.1 a locked wheel keeps a tenth of it, so a handbrake turn slides the tail out.
    /// </summary>
    public float HandbrakeSideGrip { get; init; } = 1.1f;
    /// <summary>
    /// The same corners' side grip while the handbrake is off: at 2 a driven wheel spinning under full throttle keeps
    /// all of it, so a full turn with the throttle held turns the car; below 2 it gives some up (a little power
    /// oversteer). None: <see cref="HandbrakeSideGrip"/> whether the handbrake is held or not.
    /// </summary>
    public float? DriveSideGrip { get; init; }
}

/// <summary>
/// Builds the physics frame of a vehicle model: assist, steering (of the steered mounts) and, for a two-wheeler, the
/// balance on the root, tuned by the frame's `HandlingTuning`; a corner per mount (suspension, wheel and, given a tyre material, its model), the engine running with full torque from standstill and the automatic gearbox
/// driving the driven mounts.
/// </summary>
public static class VehicleFrames
{
    /// <summary>Full torque from standstill, easing off toward the top of the rev range (thousands of rpm).</summary>
    public static Curve TorqueCurve() => new(new Keyframe(0f, 1f), new Keyframe(6f, 1f), new Keyframe(8f, 0.85f));

    /// <summary>The frame on <paramref name="root"/>: a car's, or the given one of a kind built on it (the aircraft's).</summary>
    public static CarVehicleParent Build(SceneObject root, FrameSpec spec, Material? tyre, CarVehicleParent? frame = null)
    {
        frame ??= root.AddComponent<CarVehicleParent>();
        frame.centerOfMassOffset = spec.CenterOfMassOffset;
        frame.VehicleAssistForUpdate = root.AddComponent<VehicleAssist>();
        frame.VehicleAssistForUpdate.vp = frame;
        frame.SteeringControlForUpdate = root.AddComponent<SteeringControl>();
        frame.SteeringControlForUpdate.vp = frame;
        var handling = spec.Handling;
        Handle(frame.VehicleAssistForUpdate, frame.SteeringControlForUpdate, handling);
        if (handling.Lean is { } lean)
        {
            var balance = root.AddComponent<VehicleBalance>();
            balance.vp = frame;
            balance.leanFactor = lean;
            balance.leanSmoothness = handling.LeanSmoothness;
            frame.VehicleBalanceforUpdate = balance;
        }

        var mounts = spec.Mounts;
        var tuning = spec.Wheels.For(mounts.Length) with { Radius = spec.WheelRadius, Width = spec.WheelWidth, Travel = spec.SuspensionTravel };
        var suspensions = new Suspension[mounts.Length];
        for (int i = 0; i < mounts.Length; i++)
        {
            bool steered = spec.Steered is { } s ? Array.IndexOf(s, i) >= 0 : mounts[i].Z > 0f;
            bool handbrake = Array.IndexOf(spec.Handbrake ?? spec.Driven, i) >= 0;
            suspensions[i] = VehicleWheels.AddCorner(root, frame, i, mounts[i], tuning, tyre, steered, handbrake);
            if (handbrake) suspensions[i].wheel!.sidewaysSlipDependence = handling.DriveSideGrip ?? handling.HandbrakeSideGrip;
        }
        var handbrakeWheels = spec.Handbrake ?? spec.Driven;
        if (handbrakeWheels.Length > 0 && handling.DriveSideGrip is { } driveSideGrip && driveSideGrip != handling.HandbrakeSideGrip)
        {
            var grip = root.AddComponent<HandbrakeGrip>();
            grip.Frame = frame;
            grip.Wheels = [.. handbrakeWheels.Select(i => suspensions[i].wheel!)];
            grip.Held = handling.HandbrakeSideGrip;
            grip.Released = grip.Current = driveSideGrip;
        }
        frame.SuspensionsForUpdate = suspensions;
        frame.WheelsForUpdate = [.. suspensions.Select(s => s.wheel!)];
        frame.SteeringControlForUpdate.steeredWheels = [.. suspensions.Where(s => s.steerEnabled)];
        frame.SteeringControlForUpdate.steerCurve = LockOverSpeed(handling.TurnGrip, mounts.Max(m => m.Z) - mounts.Min(m => m.Z), tuning.SteerRange);

        var engineObject = root.AddChild("Engine");
        var engine = engineObject.AddComponent<GasMotor>();
        engine.vp = frame;
        engine.ignition = true;
        engine.inertia = spec.EngineInertia;
        engine.power = spec.EnginePower;
        engine.torqueCurve = TorqueCurve();
        engine.targetDrive = engineObject.AddComponent<DriveForce>();
        var gearboxObject = root.AddChild("Gearbox");
        var gearbox = gearboxObject.AddComponent<GearboxTransmission>();
        gearbox.vp = frame;
        gearbox.automatic = true;
        gearbox.targetDrive = gearboxObject.AddComponent<DriveForce>();
        gearbox.newDrive = gearboxObject.AddComponent<DriveForce>();
        gearbox.gears = [.. spec.GearRatios.Select(r => new Gear(r))];
        gearbox.startGear = spec.StartGear;
        gearbox.shiftDelay = spec.ShiftDelay;
        gearbox.shiftThreshold = spec.ShiftThreshold;
        gearbox.outputDrives = [.. spec.Driven.Select(i => suspensions[i].targetDrive!)];
        engine.outputDrives = [gearbox.targetDrive];
        engine.transmission = gearbox;
        frame.EngineForUpdate = engine;
        frame.GearboxTransmissionForUpdate = gearbox;
        return frame;
    }

    /// <summary>
    /// Makes <paramref name="model"/> the steering-wheel or handlebar model the steering turns, by
    /// <paramref name="degrees"/> either way at full lock.
    /// </summary>
    public static RotationPart SteeringModel(CarVehicleParent frame, SceneObject model, float degrees)
    {
        var part = model.AddComponent<RotationPart>();
        part.steerRangeMin = -degrees;
        part.steerRangeMax = degrees;
        frame.SteeringControlForUpdate!.rotationPart = part;
        return part;
    }

    /// <summary>Top of the speeds <see cref="LockOverSpeed"/> keys the lock at, m/s, and the keys' spacing; beyond it the lock stays.</summary>
    public const float LockCurveTopSpeed = 40f, LockCurveStep = 2f;

    /// <summary>
    /// The steering lock over forward speed that keeps a full turn's sideways acceleration, speed² x tan(lock x
    /// <paramref name="steerRange"/>) / <paramref name="wheelbase"/>, at <paramref name="turnGrip"/>: 1 up to the speed
    /// where full lock reaches it, then narrowing with the square of the speed.
    /// </summary>
    public static Curve LockOverSpeed(float turnGrip, float wheelbase, float steerRange)
    {
        int count = (int)(LockCurveTopSpeed / LockCurveStep) + 1;
        var keys = new Keyframe[count];
        for (int i = 0; i < count; i++)
        {
            float v = i * LockCurveStep;
            float lockDegrees = v > 0f ? MathF.Atan(turnGrip * wheelbase / (v * v)) * Rotations.Rad2Deg : float.PositiveInfinity;
            keys[i] = new Keyframe(v, steerRange > 0f ? MathF.Min(1f, lockDegrees / steerRange) : 1f);
        }
        // Straight lines between the keys, so the lock never overshoots them.
        for (int i = 0; i < count; i++)
        {
            var before = keys[Math.Max(0, i - 1)];
            var after = keys[Math.Min(count - 1, i + 1)];
            float inSlope = i > 0 ? (keys[i].Value - before.Value) / LockCurveStep : 0f;
            float outSlope = i < count - 1 ? (after.Value - keys[i].Value) / LockCurveStep : 0f;
            keys[i] = keys[i] with { InTangent = inSlope, OutTangent = outSlope };
        }
        return new Curve(keys);
    }

    private static void Handle(VehicleAssist assist, SteeringControl steering, HandlingTuning h)
    {
        steering.steerRate = h.SteerRate;
        steering.alignRate = h.AlignRate;
        assist.driftSpinAssist = h.DriftSpinAssist;
        assist.driftSpinSpeed = h.DriftSpinSpeed;
        assist.driftPush = h.DriftPush;
        assist.straightenAssist = h.StraightenAssist;
        assist.downforce = h.Downforce;
        assist.autoRollOver = h.AutoRollOver;
        if (h.AutoRollOver)
        {
            assist.rollSpeedThreshold = h.RollSpeedThreshold;
            assist.rollOverForce = h.RollOverForce;
            assist.rollCheckDistance = h.RollCheckDistance;
        }
        assist.angularDragOnJump = h.AngularDragOnJump;
    }
}
