using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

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
/// One vehicle kind. Holds the fields the game database and the data check need so far; the vehicle subsystem adds
/// its side, damage effects and animator fields.
/// </summary>
public abstract class VehicleInfo : IInfo, IAssetWithReferences
{
    public const string DefaultVehicleName = "DefaultVehicle";

    private AssetRef<Template> model;
    private AssetRef<Template> destroyedModel;

    public VehiclePrototype Prototype { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.Vehicle))]
    public string VehicleName { get; init; } = DefaultVehicleName;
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
    /// <summary>Size in metres: x width, y height, z length.</summary>
    public Vector3 VehicleDimensions { get; init; } = Vector3.One;
    public float DropRagdollImpulseThreshold { get; init; }
    public float DropRagdollWithTagImpulseThreshold { get; init; }
    public bool DropRagdollNPCIfDie { get; init; }
    /// <summary>The colour schemes a spawned vehicle picks one of at random.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.VehicleColorsName))]
    public IReadOnlyList<string> VehicleColors { get; init; } = [];

    public string GetName() => VehicleName;

    public virtual void ResolveReferences(AssetRegistry assets)
    {
        model.TryResolve(assets);
        destroyedModel.TryResolve(assets);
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
