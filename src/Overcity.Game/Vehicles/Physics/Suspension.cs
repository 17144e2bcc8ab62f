using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// A wheel's mount: where its spring starts, how far it travels, and the drive that reaches it from the gearbox. The
/// frame steps every suspension once per fixed step and poses them in its fake step. Spring, damper and steering
/// geometry come with the wheels; until then its steps do nothing.
/// </summary>
public sealed class Suspension : Component
{
    public CarVehicleParent? vp;
    /// <summary>The wheel below.</summary>
    public Wheel? wheel;
    /// <summary>Spring travel, metres.</summary>
    public float suspensionDistance;
    /// <summary>This corner's drive from the gearbox.</summary>
    public DriveForce? targetDrive;

    public void FixedUpdateProcess() { }

    /// <summary>Shows the suspension at <paramref name="targetCompress"/> without any force.</summary>
    public void UpdateProcessFake(float targetCompress) { }

    public void ResetParameters() { }
}
