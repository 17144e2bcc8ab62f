using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// What a vehicle model needs before any copy of it is lent: on every frame the assist, steering, engine and gearbox
/// references, the drives they hand on, a gear list with a forward gear, at least one active output drive (the split
/// divides by their number), a tyre radius above 0 on every wheel (the circumference divides the rolling speed) and,
/// with tracks, at least one road wheel (the scroll takes their mean). A model that fails is refused whole, with one
/// message listing all its problems. Building the template also prepares every mount's side and rotation.
/// </summary>
public static class VehicleModelCheck
{
    /// <summary>Builds a vehicle model's template and checks it; a model with problems throws, naming it and every problem.</summary>
    public static Template CreateTemplate(string name, Action<SceneObject> build, bool active = true)
    {
        var template = Template.Create(name, build, active);
        Verify(template.Root, name);
        SetInitialParams(template.Root);
        return template;
    }

    /// <summary>Prepares every mount of the frames in <paramref name="model"/>'s tree: its side and its rotation as built; and the steering-wheel model's rotation as built.</summary>
    public static void SetInitialParams(SceneObject model)
    {
        foreach (var frame in model.GetComponentsInChildren<CarVehicleParent>(includeInactive: true))
        {
            foreach (var suspension in frame.SuspensionsForUpdate ?? [])
                suspension?.SetInitialParams();
            frame.SteeringControlForUpdate?.rotationPart?.SetInitialParams();
        }
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> naming <paramref name="modelName"/> and every problem, if there are any.</summary>
    public static void Verify(SceneObject model, string modelName)
    {
        var problems = Problems(model);
        if (problems.Count > 0) throw new InvalidOperationException($"vehicle model \"{modelName}\": {string.Join("; ", problems)}");
    }

    /// <summary>Every problem of the frames in <paramref name="model"/>'s tree, in order; none for a sound model.</summary>
    public static List<string> Problems(SceneObject model)
    {
        var problems = new List<string>();
        var frames = model.GetComponentsInChildren<CarVehicleParent>(includeInactive: true);
        if (frames.Count == 0) problems.Add("no vehicle frame (CarVehicleParent)");
        foreach (var frame in frames) Check(frame, problems);
        return problems;
    }

    private static void Check(CarVehicleParent frame, List<string> problems)
    {
        if (frame.VehicleAssistForUpdate is null) problems.Add("no assist (VehicleAssist)");
        if (frame.SteeringControlForUpdate is null) problems.Add("no steering (SteeringControl)");
        if (frame.EngineForUpdate is not { } engine) problems.Add("no engine (GasMotor)");
        else
        {
            if (engine.targetDrive is null) problems.Add("the engine has no drive of its own");
            if (engine.torqueCurve is not { Length: > 0 }) problems.Add("the engine's torque curve has no keys");
            if (engine.inputCurve is null) problems.Add("the engine has no input curve");
            CheckDrives(engine.outputDrives, "the engine's output drives", problems);
        }
        if (frame.GearboxTransmissionForUpdate is not { } gearbox) problems.Add("no gearbox (GearboxTransmission)");
        else
        {
            if (gearbox.targetDrive is null) problems.Add("the gearbox has no input drive");
            if (gearbox.newDrive is null) problems.Add("the gearbox has no geared drive");
            if (gearbox.gears is not { Length: > 0 } gears) problems.Add("the gearbox has no gears");
            else if (!Array.Exists(gears, g => g.ratio > 0f)) problems.Add("the gearbox has no forward gear");
            CheckDrives(gearbox.outputDrives, "the gearbox's output drives", problems);
            if (gearbox.outputDrives is { } outputs && !Array.Exists(outputs, d => d is { active: true }))
                problems.Add("the gearbox has no active output drive");
        }
        CheckArray(frame.SuspensionsForUpdate, "suspension", problems);
        CheckArray(frame.WheelsForUpdate, "wheel", problems);
        if (frame.WheelsForUpdate is { } wheels)
            for (int i = 0; i < wheels.Length; i++)
                if (wheels[i] is { } wheel && !(wheel.tireRadius > 0f))
                    problems.Add($"wheel {i} ({MountName(wheel)}) has a tyre radius of {wheel.tireRadius}, not above 0");
        if (frame.TracksVisualisatorForUpdate is { } tracks)
        {
            if (tracks.visualisationContents is not { Length: > 0 } entries) problems.Add("the tracks (TracksVisualisator) have no road wheels");
            else
                for (int i = 0; i < entries.Length; i++)
                    if (entries[i]?.Suspension is null) problems.Add($"the tracks' road wheel {i} has no mount");
        }
    }

    private static string MountName(Wheel wheel) => (wheel.suspensionParent?.Object ?? wheel.Object).Name;

    private static void CheckDrives(DriveForce[]? drives, string what, List<string> problems)
    {
        if (drives is null) problems.Add($"{what} are missing");
        else if (Array.IndexOf(drives, null) is var i and >= 0) problems.Add($"{what} have an empty entry at {i}");
    }

    private static void CheckArray<T>(T[]? items, string what, List<string> problems) where T : class
    {
        if (items is null) problems.Add($"no {what} list");
        else if (Array.IndexOf(items, null) is var i and >= 0) problems.Add($"{what} {i} is empty");
    }
}
