using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>A wheel's last ground contact. A value, so every copy of a model has its own.</summary>
public struct WheelContact
{
    /// <summary>The last ground cast hit.</summary>
    public bool grounded;
    /// <summary>What was hit; none when nothing was.</summary>
    public Collider? col;
    public Vector3 point;
    /// <summary>Ground normal at the contact (the suspension's up when not grounded).</summary>
    public Vector3 normal;
    /// <summary>The wheel's velocity against the ground, in the wheel's local frame.</summary>
    public Vector3 relativeVelocity;
    public float distance;
}

/// <summary>
/// A wheel under its suspension: its contact with the ground, its slips and its drive. The frame reads the contact
/// (grounded, normal, the ground's velocity) for its averages and the slips for the screech. The ground cast, the rpm
/// and the tyre forces come with the wheels; until then its steps do nothing and its fields stay as set.
/// </summary>
public sealed class Wheel : Component
{
    public CarVehicleParent? vp;
    /// <summary>The mount above.</summary>
    public Suspension? suspensionParent;
    public float forwardSlip, sidewaysSlip;
    /// <summary>The wheel's drive, filled by its suspension.</summary>
    public DriveForce? targetDrive;
    public WheelContact contactPoint;
    public bool grounded;
    /// <summary>Velocity of the ground body at the contact (zero on static ground), m/s.</summary>
    public Vector3 contactVelocity;

    public void FixedUpdateProcess() { }

    /// <summary>Poses and spins the wheel by <paramref name="velMag"/> over <paramref name="delta"/> seconds without any force.</summary>
    public void UpdateProcessFake(float velMag, float delta) { }

    public void ResetParameters() { }
}
