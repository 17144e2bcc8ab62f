using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Vehicles;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

/// <summary>
/// A vehicle service with no vehicles yet: it owns no id, so nothing is ever entered or kicked through it, and a
/// vehicle handed to it is dropped with a warning; a kick at one of its ids would be a vehicle's.
/// </summary>
public abstract class EmptyVehicleManager : StandInVehicleManager, IKickableManager
{
    public override void AddVehicleControl(VehicleStatus status) =>
        Runtime.Log.Warning($"{GetType().Name} keeps no vehicles yet: {status} is dropped");

    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public virtual void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
}

/// <summary>
/// The smart cars until they drive: no car is spawned, owned or a policeman. A car handed to it goes straight back to
/// traffic, which keeps it as a parked physics car, and the call that came with it is passed on to traffic, which then
/// treats the car as parked. Without traffic in the scene a car handed to it is dropped with a warning.
/// </summary>
public sealed class StandInSmartCarManager : EmptyVehicleManager, ISmartCarManager
{
    [Inject] private ITrafficManager[] traffic = [];

    private ITrafficManager? Traffic => traffic.Length > 0 ? traffic[0] : null;

    public override void AddVehicleControl(VehicleStatus status)
    {
        if (Traffic is { } owner) owner.AddVehicleControl(status);
        else base.AddVehicleControl(status);
    }

    public int SpawnSmartCar(string carName, string[] npcNames, Vector3 position, Quaternion rotation) => RuntimeIds.None;
    public int SpawnSmartCarEmpty(string carName, Vector3 position, Quaternion rotation) => RuntimeIds.None;
    public void SetCarBehaviour(int id, CarBehaviourType behaviourType) { }
    public void GetAlivePolicemansPositions(ref List<IDPosition> positions) => positions.Clear();
    public bool MakePolicemanActive(int ID) => false;
    public bool IsIDPoliceman(int ID) => false;

    // The calls forwarded with a hand-over: traffic holds the car again by now, parked.
    public override void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) =>
        Traffic?.Hit(ownerID, otherID, damage, damageType, hitPos, hitDir);
    public override void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) =>
        Traffic?.HitMelee(ownerID, otherID, damage, hitPosition, hitDirection, damageType);
    public override void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) =>
        Traffic?.Explode(id, initiatorID, closestPoint, explosionDirection, damage, damageType, force, applyForceMode);
    public override void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) =>
        (Traffic as IKickableManager)?.Kick(id, damage, force, kickPos, kickDir);
    public void AttachAerostat(int targetID, Vector3 worldAttachPoint) => (Traffic as IAerostatAttacherManager)?.AttachAerostat(targetID, worldAttachPoint);
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) =>
        (Traffic as IBattlefieldReact)?.IDInBattlefield(objID, bfID, idIsMemberBf, bfCenter, bfRadius);
}
