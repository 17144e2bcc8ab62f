using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>What a vehicle model's physics frame is made of: its wheel mounts, the driven ones and its gears.</summary>
public sealed record FrameSpec
{
    /// <summary>Wheel mounts in the model's space; the wheels hang below them to touch the ground at rest.</summary>
    public required Vector3[] Mounts { get; init; }
    public required int[] Driven { get; init; }
    public required float[] GearRatios { get; init; }
    public int StartGear { get; init; } = 2;
    public float ShiftDelay { get; init; } = 8f;
    /// <summary>The engine's rpm and torque follow the input by a fiftieth a step, so a released throttle lets it wind down.</summary>
    public float EngineInertia { get; init; } = 0.98f;
    public float WheelRadius { get; init; } = 0.35f;
    public float WheelWidth { get; init; } = 0.25f;
    public float SuspensionTravel { get; init; } = 0.2f;
    public Vector3 CenterOfMassOffset { get; init; }
}

/// <summary>Builds the physics frame of a vehicle model: assist and steering on the root, a suspension, wheel and tyre per mount, the engine running and the automatic gearbox driving the driven mounts.</summary>
public static class VehicleFrames
{
    public static CarVehicleParent Build(SceneObject root, FrameSpec spec, Material tyre)
    {
        var frame = root.AddComponent<CarVehicleParent>();
        frame.centerOfMassOffset = spec.CenterOfMassOffset;
        frame.VehicleAssistForUpdate = root.AddComponent<VehicleAssist>();
        frame.VehicleAssistForUpdate.vp = frame;
        frame.SteeringControlForUpdate = root.AddComponent<SteeringControl>();
        frame.SteeringControlForUpdate.vp = frame;

        var suspensions = new Suspension[spec.Mounts.Length];
        var wheels = new Wheel[spec.Mounts.Length];
        for (int i = 0; i < spec.Mounts.Length; i++)
        {
            var mount = root.AddChild("Wheel Mount " + i, spec.Mounts[i]);
            var suspension = mount.AddComponent<Suspension>();
            suspension.vp = frame;
            suspension.suspensionDistance = spec.SuspensionTravel;
            suspension.targetDrive = mount.AddComponent<DriveForce>();
            var wheelObject = mount.AddChild("Wheel", new Vector3(0f, spec.WheelRadius - spec.Mounts[i].Y, 0f));
            var wheel = wheelObject.AddComponent<Wheel>();
            wheel.vp = frame;
            wheel.suspensionParent = suspension;
            suspension.wheel = wheel;
            var model = wheelObject.AddChild("Wheel Model");
            model.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
            model.Transform.LocalScale = new Vector3(spec.WheelRadius * 2f, spec.WheelWidth / 2f, spec.WheelRadius * 2f);
            var r = model.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cylinder;
            r.Material = tyre;
            suspensions[i] = suspension;
            wheels[i] = wheel;
        }
        frame.SuspensionsForUpdate = suspensions;
        frame.WheelsForUpdate = wheels;

        var engineObject = root.AddChild("Engine");
        var engine = engineObject.AddComponent<GasMotor>();
        engine.vp = frame;
        engine.ignition = true;
        engine.inertia = spec.EngineInertia;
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
        gearbox.outputDrives = [.. spec.Driven.Select(i => suspensions[i].targetDrive!)];
        engine.outputDrives = [gearbox.targetDrive];
        engine.transmission = gearbox;
        frame.EngineForUpdate = engine;
        frame.GearboxTransmissionForUpdate = gearbox;
        return frame;
    }
}
