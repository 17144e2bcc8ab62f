using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Npc.Police;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic.SmartCars;

// The smart cars as a vehicle owner: the owner's queries, the policemen in them, the balloons they hang from and area
// clearing. Every call for an id the manager does not own does nothing and answers false, zero or none.
public sealed partial class SmartCarManager
{
    public void SetCarRemovableInactiveSector(int id, bool removable)
    {
        if (GetCarById(id)?.Status is { } status) status.RemovableInactiveSector = removable;
    }

    /// <summary>A new list every call: the NPC ids of every occupant status, the dead too; true when there is one.</summary>
    public bool GetNPCInVehicle(int id, out List<int> npcIds) => VehicleUtils.NPCIdsOf(GetCarById(id)?.Status, out npcIds);

    public bool GetVehiclePosition(int id, out Vector3 position)
    {
        var car = GetCarById(id);
        position = car?.Presenter?.GetPosition() ?? Vector3.Zero;
        return car is not null;
    }

    /// <summary>False with a balloon, and from the start of an ejection until <see cref="GetInAfterEjection"/> seconds after it.</summary>
    public bool IsPlayerCanGetInVehicle(int id)
    {
        if (GetCarById(id) is not { Status: { AerostatController: null } } car) return false;
        return MathF.Abs(car.EjectProgress - CarContainer.NoEjection) < 1e-4f || car.EjectProgress >= GetInAfterEjection;
    }

    public bool IsContainsID(int id) => GetCarById(id) is not null;

    public bool GetDistance(int id, Vector3 position, out float distance) =>
        VehicleUtils.DistanceTo(GetVehiclePosition(id, out var at), at, position, out distance);

    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius)
    {
        if (GetCarById(idObject) is { Status: { } status, Presenter: { } view })
            VehicleUtils.ClearAreaFromVehicle(worldPos, radius, status, view, this, aerostatManager);
    }

    /// <summary>A smart car in a battlefield is already driven by its own behaviour: nothing changes.</summary>
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) { }

    // ---- policemen ----

    public void GetAlivePolicemansPositions(ref List<IDPosition> positions)
    {
        positions.Clear();
        for (int i = 0; i < managedCars.Count; i++)
        {
            var car = managedCars[i];
            if (car.Status is not { IsDead: false, NpcStatus: { } occupants } status) continue;
            foreach (var occupant in occupants)
            {
                if (occupant is not { IsDead: false, NPCInfo.Fraction: FractionType.Police }) continue;
                positions.Add(new IDPosition(status.VehicleID, car.Presenter!.GetPosition()));
                break;
            }
        }
    }

    /// <summary>Smart cars are active already.</summary>
    public bool MakePolicemanActive(int ID) => false;

    /// <summary>Whether an occupant of the car, alive or dead, is a policeman.</summary>
    public bool IsIDPoliceman(int ID)
    {
        if (GetCarById(ID)?.Status?.NpcStatus is not { } occupants) return false;
        foreach (var occupant in occupants)
            if (occupant is { NPCInfo.Fraction: FractionType.Police }) return true;
        return false;
    }

    // ---- balloons ----

    /// <summary>Ties a balloon to a car that has none, its lift 10 m above the attach point; the car then runs the balloon's behaviour.</summary>
    public void AttachAerostat(int targetID, Vector3 worldAttachPoint)
    {
        if (GetCarById(targetID) is not { Status: { AerostatController: null } status, Presenter: { } view } car) return;
        var ballon = aerostatManager.RegisterAerostat(targetID, this);
        var balloon = new AerostatController();
        status.AerostatController = balloon;
        balloon.Init(ballon);
        balloon.Attach(view.GetRigidBody(), view.GetRootObject().Transform.InverseTransformPoint(worldAttachPoint));
        balloon.SetHeight(worldAttachPoint.Y + AerostatHeights.CarHeight);
        SetBehaviourToController(car.BehaviourController!, CarBehaviourType.Aerostat);
        questManager.VehicleWasAttachAerostat(targetID);
    }

    private AerostatController? BalloonOf(int id) => GetCarById(id)?.Status?.AerostatController;

    public void MoveAerostatToPoint(int attachedObjectId, Vector3 point) => BalloonOf(attachedObjectId)?.MoveToPoint(point);

    public void StopFollow(int attachedObjectId) => BalloonOf(attachedObjectId)?.StopFollow();

    public void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = null;
        localPoint = Vector3.Zero;
        GetCarById(attachedObjectId)?.Status?.GetBalloonAttachPoint(out attachedTransform, out localPoint);
    }

    public float GetBallonHeight() => AerostatHeights.CarHeight;

    /// <summary>Bursts the car's balloon; the car keeps the behaviour it runs.</summary>
    public void BlowBallon(int attachedObjectId)
    {
        if (GetCarById(attachedObjectId)?.Status?.ReleaseBalloon(aerostatManager) == true) questManager.VehicleWasDetachAerostat(attachedObjectId);
    }
}
