using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

/// <summary>What a test car is made of; the defaults are a four-wheeled automatic with the rear wheels driven.</summary>
internal sealed record CarSpec
{
    public float[] Ratios { get; init; } = [-1f, 0f, 2f, 1f];
    public bool Automatic { get; init; } = true;
    public bool SkidSteer { get; init; }
    public int StartGear { get; init; }
    public float ShiftDelay { get; init; }
    public bool Ignition { get; init; } = true;
    public int Wheels { get; init; } = 4;
    /// <summary>Indexes of the wheels whose mounts' drives are the gearbox's outputs.</summary>
    public int[] Driven { get; init; } = [2, 3];
    public bool WithGearbox { get; init; } = true;
    public float TireRadius { get; init; } = 0.35f;
    /// <summary>The frame is an aircraft's, a car frame with wings.</summary>
    public bool Aircraft { get; init; }
}

/// <summary>The parts of one built car, found by their places in the tree.</summary>
internal sealed record CarParts(SceneObject Root, CarVehicleParent Frame, GasMotor Engine, GearboxTransmission? Gearbox, Suspension[] Suspensions, Wheel[] Wheels)
{
    public static CarParts Of(SceneObject root)
    {
        var frame = root.GetComponent<CarVehicleParent>()!;
        return new CarParts(root, frame, frame.EngineForUpdate!, frame.GearboxTransmissionForUpdate, frame.SuspensionsForUpdate, frame.WheelsForUpdate);
    }
}

/// <summary>Builds test cars as vehicle models are built: a template tree, frame on the root, the parts on their own objects.</summary>
internal static class TestCars
{
    public static Template Template(CarSpec spec, string name = "Test Car", Action<CarParts>? tweak = null) =>
        Engine.Assets.Template.Create(name, root =>
        {
            Build(root, spec);
            tweak?.Invoke(CarParts.Of(root));
            VehicleModelCheck.SetInitialParams(root);
        });

    public static void Build(SceneObject root, CarSpec spec)
    {
        root.Layer = Layers.Vehicle;
        var frame = spec.Aircraft ? root.AddComponent<AircraftVehicleParent>() : root.AddComponent<CarVehicleParent>();
        frame.VehicleAssistForUpdate = root.AddComponent<VehicleAssist>();
        frame.VehicleAssistForUpdate.vp = frame;
        frame.SteeringControlForUpdate = root.AddComponent<SteeringControl>();
        frame.SteeringControlForUpdate.vp = frame;

        var engineObject = root.AddChild("Engine");
        var engine = engineObject.AddComponent<GasMotor>();
        engine.vp = frame;
        engine.ignition = spec.Ignition;
        engine.targetDrive = engineObject.AddComponent<DriveForce>();
        frame.EngineForUpdate = engine;

        var suspensions = new Suspension[spec.Wheels];
        var wheels = new Wheel[spec.Wheels];
        for (int i = 0; i < spec.Wheels; i++)
        {
            // Left mounts face left, right ones right: a mount's forward points out of the vehicle's side.
            bool left = i % 2 == 0;
            var mount = root.AddChild("Wheel Mount " + i, new Vector3(left ? -0.8f : 0.8f, 0.4f, i < 2 ? 1.3f : -1.3f));
            mount.Transform.LocalRotation = Rotations.Euler(0f, left ? -90f : 90f, 0f);
            var suspension = mount.AddComponent<Suspension>();
            suspension.vp = frame;
            suspension.targetDrive = mount.AddComponent<DriveForce>();
            var wheelObject = mount.AddChild("Wheel");
            var wheel = wheelObject.AddComponent<Wheel>();
            wheel.targetDrive = wheelObject.AddComponent<DriveForce>();
            wheel.tireRadius = spec.TireRadius;
            wheel.vp = frame;
            wheel.suspensionParent = suspension;
            suspension.wheel = wheel;
            suspensions[i] = suspension;
            wheels[i] = wheel;
        }
        frame.SuspensionsForUpdate = suspensions;
        frame.WheelsForUpdate = wheels;

        if (!spec.WithGearbox) return;
        var gearboxObject = root.AddChild("Gearbox");
        var gearbox = gearboxObject.AddComponent<GearboxTransmission>();
        gearbox.vp = frame;
        gearbox.targetDrive = gearboxObject.AddComponent<DriveForce>();
        gearbox.newDrive = gearboxObject.AddComponent<DriveForce>();
        gearbox.automatic = spec.Automatic;
        gearbox.skidSteerDrive = spec.SkidSteer;
        gearbox.startGear = spec.StartGear;
        gearbox.shiftDelay = spec.ShiftDelay;
        gearbox.gears = [.. spec.Ratios.Select(r => new Gear(r))];
        gearbox.outputDrives = [.. spec.Driven.Select(i => suspensions[i].targetDrive!)];
        engine.outputDrives = [gearbox.targetDrive];
        engine.transmission = gearbox;
        frame.GearboxTransmissionForUpdate = gearbox;
    }
}

/// <summary>Stands for a vehicle's owner: sets the inputs, then steps the frame from its own fixed step.</summary>
internal sealed class TestVehicleOwner : Component
{
    public CarVehicleParent? Frame;
    public Action<CarVehicleParent>? BeforeStep;
    public int Steps;

    protected override void OnFixedStep()
    {
        if (Frame is not { VehicleBody: not null } frame) return;
        BeforeStep?.Invoke(frame);
        frame.FixedUpdateProcess();
        Steps++;
    }
}

/// <summary>
/// A headless game with one test car copied from its template, bound to its own 1,500 kg body (no gravity, so it holds
/// the speed it is given) and stepped by a <see cref="TestVehicleOwner"/>: one fixed step per frame.
/// </summary>
internal sealed class VehicleRig : IDisposable
{
    public const float FixedStep = 0.02f;
    public const float Mass = 1500f;

    public VehicleRig(CarSpec? spec = null, Action<CarParts>? tweak = null, bool bind = true)
    {
        Host = new HeadlessHost(frameDelta: FixedStep);
        var model = Host.Runtime.Instantiate(TestCars.Template(spec ?? new CarSpec(), tweak: tweak), Vector3.Zero, Quaternion.Identity);
        Parts = CarParts.Of(model);
        model.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.2f);
        Body = model.AddComponent<RigidBody>();
        Body.Mass = Mass;
        Body.UseGravity = false;
        Owner = model.AddComponent<TestVehicleOwner>();
        Owner.Frame = Parts.Frame;
        // One frame first, so the body is in the physics world and takes velocities.
        Host.Step();
        if (bind) Frame.SetupVehicle(Body);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CarParts Parts { get; }
    public RigidBody Body { get; }
    public TestVehicleOwner Owner { get; }
    public CarVehicleParent Frame => Parts.Frame;
    public GasMotor Engine => Parts.Engine;
    public GearboxTransmission Gearbox => Parts.Gearbox!;

    /// <summary>
    /// The wheels at <paramref name="indexes"/> touch flat ground (normal up, ground at rest); the others do not. The
    /// wheels stop casting for the ground, so the flags hold over the steps that follow.
    /// </summary>
    public void Ground(params int[] indexes)
    {
        for (int i = 0; i < Parts.Wheels.Length; i++)
        {
            var wheel = Parts.Wheels[i];
            wheel.getContact = false;
            wheel.grounded = Array.IndexOf(indexes, i) >= 0;
            wheel.contactPoint.grounded = wheel.grounded;
            wheel.contactPoint.normal = Vector3.UnitY;
        }
    }

    public void GroundAll() => Ground([.. Enumerable.Range(0, Parts.Wheels.Length)]);

    /// <summary>Gives the body <paramref name="forward"/> m/s along the car's forward, then runs one fixed step.</summary>
    public void StepAt(float forward)
    {
        Body.Velocity = Frame.Transform.Forward * forward;
        Step();
    }

    public void Step(int steps = 1)
    {
        int before = Owner.Steps;
        Host.Step(steps);
        Assert.Equal(before + steps, Owner.Steps);
    }

    public void Dispose() => Host.Dispose();
}
