using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;
using Overcity.Game.Traffic;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.Data.Records;

public enum VehiclePrototype
{
    Car = 0,
    Moto = 1,
    Tank = 2,
    Heli = 3,
    Aircraft = 4,
}

/// <summary>
/// One vehicle kind: its side, health, models, damage effects, colours and the animators of the people in it. Health
/// is in the kind's own units (<see cref="DefaultHealth"/> is full).
/// </summary>
public abstract class VehicleInfo : IInfo, IAssetWithReferences, IRecordWithOwnChecks
{
    public const string DefaultVehicleName = "DefaultVehicle";

    private AssetRef<Template> model;
    private AssetRef<Template> destroyedModel;
    private AssetRef<AnimationController> gotoVehiclePlayerAnimator;
    private AssetRef<AnimationController> inVehiclePlayerAnimator;
    private AssetRef<AnimationController> defaultInVehicleNPCAnimator;

    public VehiclePrototype Prototype { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.Vehicle))]
    public string VehicleName { get; init; } = DefaultVehicleName;
    /// <summary>Police makes the vehicle's destruction count as a police vehicle destroyed too.</summary>
    public Kindred Kindred { get; init; } = Kindred.None;
    /// <summary>The player's speed-limit range in this vehicle, interpolated by the vehicle speed stat.</summary>
    public float MinSpeedLimit { get; init; }
    public float MaxSpeedLimit { get; init; }
    public bool DamagePlayerByProbability { get; init; }
    public bool HidePlayerHat { get; init; } = true;
    /// <summary>Full health: the unit of a vehicle's current health.</summary>
    public int DefaultHealth { get; init; }
    public float Mass { get; init; }
    public AssetRef<Template> Model { get => model; init => model = value; }
    public AssetRef<Template> DestroyedModel { get => destroyedModel; init => destroyedModel = value; }
    /// <summary>Damage effects by lost health; none: the vehicle never shows one.</summary>
    public VehicleDamageEffectParametrs? DamageEffectParametrs { get; init; }
    /// <summary>Size in metres: x width, y height, z length.</summary>
    public Vector3 VehicleDimensions { get; init; } = Vector3.One;
    public float DropRagdollImpulseThreshold { get; init; }
    public float DropRagdollWithTagImpulseThreshold { get; init; }
    public bool DropRagdollNPCIfDie { get; init; }
    /// <summary>The colour schemes a spawned vehicle picks one of at random.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.VehicleColorsName))]
    public IReadOnlyList<string> VehicleColors { get; init; } = [];
    /// <summary>The player's animator while walking to and getting into the vehicle.</summary>
    public AssetRef<AnimationController> GotoVehiclePlayerAnimator { get => gotoVehiclePlayerAnimator; init => gotoVehiclePlayerAnimator = value; }
    /// <summary>The player's animator while seated.</summary>
    public AssetRef<AnimationController> InVehiclePlayerAnimator { get => inVehiclePlayerAnimator; init => inVehiclePlayerAnimator = value; }
    /// <summary>A seated NPC's animator unless a custom entry names its kind.</summary>
    public AssetRef<AnimationController> DefaultInVehicleNPCAnimator { get => defaultInVehicleNPCAnimator; init => defaultInVehicleNPCAnimator = value; }
    public IReadOnlyList<CustomInVehicleNPCAnimator> CustomInVehicleNPCAnimators { get; init; } = [];

    public string GetName() => VehicleName;

    /// <summary>
    /// The animator of a seated NPC of kind <paramref name="npcName"/>: the first custom entry with exactly that name,
    /// else the default one (null when that is unset).
    /// </summary>
    public AnimationController? GetInCarNPCAnimator(string npcName)
    {
        foreach (var custom in CustomInVehicleNPCAnimators)
            if (string.Equals(custom.NPCName, npcName, StringComparison.Ordinal)) return custom.CustomAnimatorController.ValueOrNull;
        return defaultInVehicleNPCAnimator.ValueOrNull;
    }

    public virtual void ResolveReferences(AssetRegistry assets)
    {
        model.TryResolve(assets);
        destroyedModel.TryResolve(assets);
        gotoVehiclePlayerAnimator.TryResolve(assets);
        inVehiclePlayerAnimator.TryResolve(assets);
        defaultInVehicleNPCAnimator.TryResolve(assets);
        foreach (var custom in CustomInVehicleNPCAnimators) custom.ResolveReferences(assets);
    }

    /// <summary>The damage table's problems, and a destroyed model that is not named or lacks its destroyed model helper: without one the vehicle's wreck cannot be shown.</summary>
    public virtual void AddProblems(string where, List<string> problems)
    {
        DamageEffectParametrs?.AddProblems($"{where}: {nameof(DamageEffectParametrs)}", problems);
        if (DestroyedModel.IsEmpty)
            problems.Add($"{where}: has no {nameof(DestroyedModel)}");
        // A data set copied without a registry (tools, tests) has nothing resolved: only the name is checked then.
        else if (DestroyedModel.ValueOrNull is { } destroyed && destroyed.Root.GetComponent<Vehicles.DestroyedVehicleModelHelper>() is null)
            problems.Add($"{where}: {nameof(DestroyedModel)} \"{DestroyedModel.Name}\" has no destroyed model helper ({nameof(Vehicles.DestroyedVehicleModelHelper)}) on its root");
    }

    public override string ToString() => $"{GetType().Name} \"{VehicleName}\"";
}

/// <summary>A car or a motorbike (a motorbike's prototype is Moto).</summary>
public class CarInfo : VehicleInfo
{
    public Vector3 FullStopForwardSensorOffset { get; init; }
    public Vector3 FullStopForwardSensorHalfExtends { get; init; }
    public Vector3 FullStopLeftSensorOffset { get; init; }
    public Vector3 FullStopLeftSensorHalfExtends { get; init; }
    public Vector3 FullStopRightSensorOffset { get; init; }
    public Vector3 FullStopRightSensorHalfExtends { get; init; }
    public Vector3 DecelerationForwardSensorOffset { get; init; }
    public Vector3 DecelerationForwardSensorHalfExtends { get; init; }
    public float Compression { get; init; } = 0.7f;
    public float RotationSpeed { get; init; } = 3.5f;
    /// <summary>Traffic speeds in m/s.</summary>
    public float VelocityTrafficMin { get; init; } = 4f;
    public float VelocityTrafficMax { get; init; } = 10f;
    /// <summary>m/s per second.</summary>
    public float AccelerationRate { get; init; } = 5f;
    public float DecelerationRate { get; init; } = 10f;
    /// <summary>Probability of a random branch at a fork.</summary>
    public float RandomLaneChange { get; init; } = 0.2f;
    public float RearOffset { get; init; } = 2.5f;
    public float CheckPointDetectionRadius { get; init; } = 2.5f;
    /// <summary>Engine sound per gear of the player-driven vehicle.</summary>
    public IReadOnlyList<GearEngineSoundSettings> GearSoundSettings { get; init; } = [];
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string BrakeSound { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string TrafficEngineSound { get; init; } = "";
    /// <summary>The behaviour a car of this kind gets when the smart cars take it over with a driver.</summary>
    public CarBehaviourType PreferedBehaviourType { get; init; } = CarBehaviourType.CowardCar;

    /// <summary>A car's or a motorbike's model, once it is there, must carry a car model helper with its two seats.</summary>
    public override void AddProblems(string where, List<string> problems)
    {
        base.AddProblems(where, problems);
        if (Prototype is not (VehiclePrototype.Car or VehiclePrototype.Moto)) return;
        if (Model.ValueOrNull is { } model && Vehicles.CarModelHelper.ProblemOf(model.Root) is { } problem)
            problems.Add($"{where}: {nameof(Model)} \"{Model.Name}\" {problem}");
    }
}

/// <summary>The animator that seated NPCs of one kind get in this vehicle instead of the default.</summary>
public sealed class CustomInVehicleNPCAnimator
{
    private AssetRef<AnimationController> customAnimatorController;

    [SelectiveString(nameof(SelectiveStringTagsContainer.NPC))]
    public string NPCName { get; init; } = "";
    public AssetRef<AnimationController> CustomAnimatorController { get => customAnimatorController; init => customAnimatorController = value; }

    public void ResolveReferences(AssetRegistry assets) => customAnimatorController.TryResolve(assets);
}

/// <summary>The engine sound of one gear.</summary>
public sealed class GearEngineSoundSettings
{
    public float PitchMin { get; init; }
    public float PitchMax { get; init; }
    public float PitchChangeSpeed { get; init; }
    /// <summary>Over the engine's target pitch 0..1.</summary>
    public Curve PitchCurve { get; init; } = new();
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string Sound { get; init; } = "";
}

/// <summary>The tank: a car with a main gun.</summary>
public sealed class TankInfo : CarInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.Weapon))]
    public string MainGunWeaponName { get; init; } = "";
}

/// <summary>The helicopter: its rotor sound and its two guns.</summary>
public sealed class HelicopterInfo : VehicleInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string BladeSound { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.Weapon))]
    public string MachineGunWeaponName { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.Weapon))]
    public string LauncherGunName { get; init; } = "";
}

/// <summary>The aircraft: its engine sound.</summary>
public sealed class AircraftInfo : VehicleInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string EngineSound { get; init; } = "";
}
