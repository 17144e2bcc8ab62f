using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Vehicles;

/// <summary>
/// A tank's turret: a body hinged to the hull and turned about its own up by torque toward the aim point, and a barrel
/// (a child of the turret body) pitched toward it within <see cref="elevation"/> above and <see cref="depression"/> below
/// the turret's forward, at most <see cref="turnRate"/> x 2 degrees a second. The tank's actor sets the aim point and
/// turns it every fixed step; the tank's view hinges it to its body at set-up and unhinges it (kinematic) when it goes
/// back to the pool. Main thread only.
/// </summary>
public sealed class VehicleTurret : Component
{
    public Transform? turretBarrel;
    /// <summary>The muzzle points, handed to the vehicle's weapon.</summary>
    public Transform[] firePositionTransforms = [];
    public RigidBody? turretRigidBody;
    public HingeJoint? turretJoint;
    /// <summary>Half the barrel's turn rate, degrees a second.</summary>
    public float turnRate = 30f;
    /// <summary>Degrees above and below the turret's forward the barrel may point.</summary>
    public float elevation = 60f;
    public float depression = 5f;
    public float rotationTorque = 10f;
    public ForceMode forceMode = ForceMode.Force;
    /// <summary>The turret body's and the barrel's pose as the model was authored (<see cref="RecordStartPose"/>).</summary>
    public Vector3 towerStartLocalPosition;
    public Quaternion towerStartLocalRotation = default;
    public Quaternion barrelStartLocalRotation = default;
    /// <summary>The world point to aim at.</summary>
    public Vector3 aimPoint;

    public Transform[] FireTransforms => firePositionTransforms;

    public Vector3 TurretLocalPosition
    {
        get => turretRigidBody?.Transform.LocalPosition ?? default;
        set
        {
            if (turretRigidBody is { } body) body.Transform.LocalPosition = value;
        }
    }

    public Quaternion TurretLocalRotation
    {
        get => turretRigidBody?.Transform.LocalRotation ?? Quaternion.Identity;
        set
        {
            if (turretRigidBody is { } body) body.Transform.LocalRotation = Upright(value);
        }
    }

    public Quaternion BarrelLocalRotation
    {
        get => turretBarrel?.LocalRotation ?? Quaternion.Identity;
        set
        {
            if (turretBarrel is { } barrel) barrel.LocalRotation = Upright(value);
        }
    }

    /// <summary>
    /// Hinges the turret to <paramref name="body"/>, the hull's body, or unhinges it for none; the turret body is
    /// kinematic exactly while it is unhinged, so it rides along with its parent.
    /// </summary>
    public void SetupTurret(RigidBody? body)
    {
        if (turretJoint is { } joint) joint.ConnectedBody = body;
        if (turretRigidBody is { } turret) turret.IsKinematic = body is null;
    }

    /// <summary>
    /// While the game runs and both the turret body and the barrel are there, puts them back in their authored pose;
    /// otherwise nothing. A start rotation never recorded (all zero) stands for no turn.
    /// </summary>
    public void ResetPositionsRotations()
    {
        if (Object.Scene is null || turretRigidBody is not { } body || turretBarrel is not { } barrel) return;
        body.Transform.LocalPosition = towerStartLocalPosition;
        body.Transform.LocalRotation = Upright(towerStartLocalRotation);
        barrel.LocalRotation = Upright(barrelStartLocalRotation);
    }

    /// <summary>Authoring: takes the turret body's and the barrel's present local pose as the start pose.</summary>
    public void RecordStartPose()
    {
        if (turretRigidBody is { } body)
        {
            towerStartLocalPosition = body.Transform.LocalPosition;
            towerStartLocalRotation = body.Transform.LocalRotation;
        }
        if (turretBarrel is { } barrel) barrelStartLocalRotation = barrel.LocalRotation;
    }

    /// <summary>Stores the world point to aim at; a point that is not finite is refused with a warning and the last one stays.</summary>
    public void SetAimPoint(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            Runtime.Log.Warning($"the turret of \"{Transform.Root.Object.Name}\" refused the aim point {point}; it keeps {aimPoint}");
            return;
        }
        aimPoint = point;
    }

    /// <summary>
    /// One turning step of <paramref name="deltaTime"/> seconds, only with both the turret body and the barrel: a torque
    /// about the turret's up of the aim's sideways share times <see cref="rotationTorque"/> (none straight ahead or
    /// behind), and the barrel turned toward the aim within its limits. An aim at the turret body's own origin turns nothing.
    /// </summary>
    public void RotationProcess(float deltaTime)
    {
        if (turretRigidBody is not { } body || turretBarrel is not { } barrel) return;
        var local = body.Transform.InverseTransformPoint(aimPoint);
        float m = local.Length();
        if (!(m > 0f)) return;

        float side = local.X / m;
        if (side != 0f) body.AddRelativeTorque(new Vector3(0f, side * rotationTorque, 0f), forceMode);

        var pitchPlane = new Vector3(0f, local.Y, local.Z);
        float limit = local.Y >= 0f ? elevation : depression;
        var direction = Smoothing.RotateTowards(Vector3.UnitZ, pitchPlane, limit);
        var target = Rotations.LookRotationOfUnit(direction, Vector3.UnitY);
        barrel.LocalRotation = Rotations.RotateTowards(barrel.LocalRotation, target, turnRate * 2f * deltaTime);
    }

    private static Quaternion Upright(Quaternion q) => q == default ? Quaternion.Identity : q;
}
