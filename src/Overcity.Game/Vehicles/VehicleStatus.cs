using System.Numerics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Vehicles;

/// <summary>
/// One vehicle, whichever owner holds it and whichever view shows it: identity, health (in the kind's
/// <see cref="VehicleInfo.DefaultHealth"/> units), pose, velocities, doors, occupants, colours and running sounds. It is
/// passed by reference from owner to owner; views come and go, and the status copies a view's state out before the view
/// is returned (<see cref="SaveData"/>) and into the next view after it is built (<see cref="RestoreData"/>). The kind,
/// the occupants' statuses and the balloon controller are shared with their other holders, never copied.
/// </summary>
public abstract class VehicleStatus
{
    public const int NoSound = -1;

    public VehiclePalette CurrentVehiclePalette;
    /// <summary>Set while the vehicle hangs from a balloon; travels with it between owners.</summary>
    public AerostatController? AerostatController;
    /// <summary>The owner may remove the vehicle out of the active sectors or from an area being cleared; quests clear it to keep their cars.</summary>
    public bool RemovableInactiveSector = true;
    public int SpecificProcessSoundID = NoSound;
    public int EngineSoundID = NoSound;

    public Vector3 LastWorldPosition { get; set; }
    /// <summary>All four components 0 until a view's pose is saved.</summary>
    public Quaternion LastWorldRotation { get; set; }
    /// <summary>Door progress per seat.</summary>
    public float[] DoorsRotation { get; set; } = new float[VehicleModelHelper.MaxSeats];
    public DoorState[] DoorStates { get; set; } = [DoorState.CLOSE, DoorState.CLOSE];
    /// <summary>The occupants by seat index (0 the driver); an empty seat holds none, no array: nobody inside.</summary>
    public NPCStatus?[]? NpcStatus { get; set; }
    public int VehicleID { get; set; }
    public float CurrentHealth { get; set; }
    public bool IsDead { get; set; }
    /// <summary>Game time of destruction.</summary>
    public float DeadTime { get; set; }
    public VehicleInfo? Info { get; set; }
    public Vector3 LastVelocity { get; set; }
    public Vector3 LastAngularVelocity { get; set; }

    /// <summary>Copies the view's root pose, each seat's door and, when it has a body, the body's velocities into the status.</summary>
    public virtual void SaveData(IVehiclePresenter presenter)
    {
        DoorsRotation = new float[VehicleModelHelper.MaxSeats];
        DoorStates = new DoorState[VehicleModelHelper.MaxSeats];
        var root = presenter.GetRootObject().Transform;
        LastWorldPosition = root.Position;
        LastWorldRotation = root.Rotation;
        var seats = presenter.GetSeats();
        for (int i = 0; i < seats.Length && i < VehicleModelHelper.MaxSeats; i++)
        {
            DoorsRotation[i] = seats[i].GetCurrentAnimationProgress();
            DoorStates[i] = seats[i].GetCurrentDoorState();
        }
        if (presenter is IRigidBody physics)
        {
            var body = physics.GetRigidBody();
            LastVelocity = body.Velocity;
            LastAngularVelocity = body.AngularVelocity;
        }
    }

    /// <summary>Puts the saved pose and doors onto the view, unclamped, and the saved pose and velocities onto its body when it has one.</summary>
    public virtual void RestoreData(IVehiclePresenter presenter)
    {
        var root = presenter.GetRootObject().Transform;
        // A status whose pose was never saved holds the all-zero rotation, which turns nothing: it stands upright.
        var rotation = LastWorldRotation == default ? Quaternion.Identity : LastWorldRotation;
        root.Position = LastWorldPosition;
        root.Rotation = rotation;
        var seats = presenter.GetSeats();
        for (int i = 0; i < seats.Length && i < VehicleModelHelper.MaxSeats; i++)
        {
            seats[i].SetCurrentAnimationProgress(DoorsRotation[i]);
            seats[i].SetCurrentDoorState(DoorStates[i]);
        }
        if (presenter is IRigidBody physics)
        {
            var body = physics.GetRigidBody();
            body.Position = LastWorldPosition;
            body.Rotation = rotation;
            body.Velocity = LastVelocity;
            body.AngularVelocity = LastAngularVelocity;
        }
    }

    /// <summary>Removes the balloon that carries the vehicle, if any, and forgets its controller; true when there was one.</summary>
    public bool ReleaseBalloon(IAerostatManager aerostatManager)
    {
        if (AerostatController is not { } balloon) return false;
        if (balloon.Ballon is { } ballon) aerostatManager.RemoveBallon(ballon);
        AerostatController = null;
        return true;
    }

    /// <summary>The balloon's attach transform and local point; none and zero without a balloon.</summary>
    public void GetBalloonAttachPoint(out Engine.Objects.Transform? attachedTransform, out Vector3 localPoint)
    {
        if (AerostatController is { } balloon)
        {
            balloon.GetAttachPoint(out attachedTransform, out localPoint);
            return;
        }
        attachedTransform = null;
        localPoint = Vector3.Zero;
    }

    public override string ToString() => $"{GetType().Name} {VehicleID} \"{Info?.GetName()}\"";
}

/// <summary>The status of every car and motorbike.</summary>
public sealed class CarStatus : VehicleStatus;
