using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>
/// One link of the power train: the target rotation speed and torque handed down from the engine through the gearbox to
/// the wheels, with the engine's torque curve, and the measured speed handed back up (<see cref="feedbackRPM"/>), so
/// each part sees the load of the previous step. Speeds in rpm.
/// </summary>
public sealed class DriveForce : Component
{
    public float rpm;
    public float torque;
    /// <summary>The engine's torque curve, handed down with the drive.</summary>
    public Curve? curve;
    public float feedbackRPM;
    /// <summary>Whether a gearbox hands drive to this output.</summary>
    public bool active = true;

    public void SetDrive(DriveForce from)
    {
        rpm = from.rpm;
        torque = from.torque;
        curve = from.curve;
    }

    public void SetDrive(DriveForce from, float torqueFactor)
    {
        rpm = from.rpm;
        torque = from.torque * torqueFactor;
        curve = from.curve;
    }
}
