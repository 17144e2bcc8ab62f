using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.Quests;

/// <summary>The quest service as far as the player relies on it.</summary>
public interface IQuestManager : IBean
{
    /// <summary>The player died: the active quest meets its PlayerDeath fail condition.</summary>
    void PlayerWasDie();
    /// <summary>An NPC died; <paramref name="killerID"/> is -1 when nobody killed it (it drowned).</summary>
    void NpcKilledAction(int npcID, int killerID, Vector3 position, FractionType fraction);
    /// <summary>An NPC was hurt and lives on.</summary>
    void NPCChangeHPAction(int npcID, int attackerID, Vector3 position, FractionType fraction, float currentHP, float maxHP);
    /// <summary>The NPC manager took the NPC over.</summary>
    void ActivateSmartNPCAction(int npcID);
    /// <summary>The NPC manager removed the NPC for standing outside the active sectors.</summary>
    void NPCRemoveFromInactiveSector(int npcID);
    /// <summary>A vehicle's health ran out and its owner gave it to the wrecks.</summary>
    void VehicleWasDestroy(int vehicleID);
    /// <summary>A balloon was tied to the vehicle.</summary>
    void VehicleWasAttachAerostat(int vehicleID);
    /// <summary>The vehicle's balloon burst or was released.</summary>
    void VehicleWasDetachAerostat(int vehicleID);
    /// <summary>The vehicle went from the smart cars back to traffic.</summary>
    void VehicleRemoveFromInactiveSector(int vehicleID);
    /// <summary>The health of the car the player drives, in the player's stat-scaled units, and its maximum.</summary>
    void PlayerCarChangeHPAction(float currentHP, float maxHP);
    /// <summary>The player sat down at the wheel of that vehicle (its record name).</summary>
    void PlayerGetInVehicleAction(int vehicleID, string vehicleName);
    /// <summary>The waypoints the current quest set last; none when it set none.</summary>
    IReadOnlyList<Vector3>? GetQuestWayPoints();
    /// <summary>The player got out of a vehicle, or jumped out of it, where the vehicle was left.</summary>
    void PlayerGetOutVehicleAction(Vector3 position);
}

/// <summary>The pickups of the world.</summary>
public interface IPickupManager : IBean
{
    /// <summary>
    /// Spawns a one-time pickup of <paramref name="pickupName"/> giving <paramref name="amount"/>; with
    /// <paramref name="removeOutOfVisibleRange"/> it goes once it leaves the visible range. Answers the pickup's id.
    /// </summary>
    int CreatePickupNonConsumable(string pickupName, int amount, Vector3 position, Quaternion rotation, bool removeOutOfVisibleRange,
        Action? callback);
}

/// <summary>The revive offer: an advert that keeps the player alive after a killing blow.</summary>
public interface IDontDieManager : IBean
{
    /// <summary>
    /// Offers to keep the player alive; true when the offer opened, after which the service either runs
    /// <paramref name="callback"/> (the blow lands after all) or heals the player. False changes nothing.
    /// </summary>
    bool PlayerDontDie(Action callback);
    /// <summary>The short grace after an offer opens, while no damage lands.</summary>
    bool IsGodMode();
}

/// <summary>
/// Stands in for the quests until they exist: there is no active quest to fail or to tell. It counts the reports and
/// keeps the last of each kind; the ids of NPCs taken over and of those removed for leaving the active sectors, and of
/// the vehicles' reports (destroyed, balloon tied, balloon gone, back to traffic), are kept in full (they come seldom, a
/// hit's report every shot).
/// </summary>
[Singleton]
public sealed class StandInQuestManager : Component, IQuestManager
{
    /// <summary>A report about an NPC's health: a kill or a hurt.</summary>
    public readonly record struct NpcReport(int NpcID, int OtherID, Vector3 Position, FractionType Fraction, float CurrentHP, float MaxHP);

    private readonly List<int> activated = [];
    private readonly List<int> removedFromInactiveSectors = [];
    private readonly List<int> destroyedVehicles = [];
    private readonly List<int> vehiclesAttachedAerostat = [];
    private readonly List<int> vehiclesDetachedAerostat = [];
    private readonly List<int> vehiclesRemovedFromInactiveSector = [];

    public int Deaths { get; private set; }
    public int Kills { get; private set; }
    /// <summary>The last kill; its health fields are 0.</summary>
    public NpcReport LastKill { get; private set; }
    public int HPChanges { get; private set; }
    public NpcReport LastHPChange { get; private set; }
    public IReadOnlyList<int> ActivatedSmartNPCs => activated;
    public IReadOnlyList<int> RemovedFromInactiveSectors => removedFromInactiveSectors;
    public IReadOnlyList<int> DestroyedVehicles => destroyedVehicles;
    public IReadOnlyList<int> VehiclesAttachedAerostat => vehiclesAttachedAerostat;
    public IReadOnlyList<int> VehiclesDetachedAerostat => vehiclesDetachedAerostat;
    public IReadOnlyList<int> VehiclesRemovedFromInactiveSector => vehiclesRemovedFromInactiveSector;

    public void PlayerWasDie() => Deaths++;

    public void NpcKilledAction(int npcID, int killerID, Vector3 position, FractionType fraction)
    {
        Kills++;
        LastKill = new NpcReport(npcID, killerID, position, fraction, 0f, 0f);
    }

    public void NPCChangeHPAction(int npcID, int attackerID, Vector3 position, FractionType fraction, float currentHP, float maxHP)
    {
        HPChanges++;
        LastHPChange = new NpcReport(npcID, attackerID, position, fraction, currentHP, maxHP);
    }

    public void ActivateSmartNPCAction(int npcID) => activated.Add(npcID);

    public void NPCRemoveFromInactiveSector(int npcID) => removedFromInactiveSectors.Add(npcID);

    /// <summary>Forgets the NPC reports so far.</summary>
    public void ClearReports()
    {
        Kills = HPChanges = 0;
        LastKill = LastHPChange = default;
        activated.Clear();
        removedFromInactiveSectors.Clear();
    }

    public void VehicleWasDestroy(int vehicleID) => destroyedVehicles.Add(vehicleID);
    public void VehicleWasAttachAerostat(int vehicleID) => vehiclesAttachedAerostat.Add(vehicleID);
    public void VehicleWasDetachAerostat(int vehicleID) => vehiclesDetachedAerostat.Add(vehicleID);
    public void VehicleRemoveFromInactiveSector(int vehicleID) => vehiclesRemovedFromInactiveSector.Add(vehicleID);

    public int PlayerCarHPChanges { get; private set; }
    /// <summary>The last report of the driven car's health: current and maximum.</summary>
    public (float Current, float Max) LastPlayerCarHP { get; private set; }

    public void PlayerCarChangeHPAction(float currentHP, float maxHP)
    {
        PlayerCarHPChanges++;
        LastPlayerCarHP = (currentHP, maxHP);
    }

    public int PlayerGetInVehicles { get; private set; }
    /// <summary>The last vehicle the player sat down in: its id and record name.</summary>
    public (int VehicleID, string VehicleName) LastPlayerGetInVehicle { get; private set; }

    public void PlayerGetInVehicleAction(int vehicleID, string vehicleName)
    {
        PlayerGetInVehicles++;
        LastPlayerGetInVehicle = (vehicleID, vehicleName);
    }

    /// <summary>The waypoints a quest would have set: none, unless a test or a development scene sets some.</summary>
    public IReadOnlyList<Vector3>? QuestWayPoints { get; set; }

    public IReadOnlyList<Vector3>? GetQuestWayPoints() => QuestWayPoints;

    public int PlayerGetOutVehicles { get; private set; }
    /// <summary>Where the last vehicle the player got out of was left.</summary>
    public Vector3 LastPlayerGetOutVehicle { get; private set; }

    public void PlayerGetOutVehicleAction(Vector3 position)
    {
        PlayerGetOutVehicles++;
        LastPlayerGetOutVehicle = position;
    }
}

/// <summary>
/// Stands in for the pickups until they exist: a pickup asked for gets a new id, counted from 1, and nothing is
/// spawned; the last request is kept.
/// </summary>
[Singleton]
public sealed class StandInPickupManager : Component, IPickupManager
{
    public int Created { get; private set; }
    public string LastPickupName { get; private set; } = "";
    public int LastAmount { get; private set; }
    public Vector3 LastPosition { get; private set; }

    public int CreatePickupNonConsumable(string pickupName, int amount, Vector3 position, Quaternion rotation, bool removeOutOfVisibleRange,
        Action? callback)
    {
        LastPickupName = pickupName;
        LastAmount = amount;
        LastPosition = position;
        return ++Created;
    }
}

/// <summary>
/// Stands in for the revive offer until adverts exist: it never offers, so there is no god mode. A test may make it
/// open offers (<see cref="OpensOffer"/>), each holding its callback until <see cref="Decline"/>, and hold god mode.
/// </summary>
[Singleton]
public sealed class StandInDontDieManager : Component, IDontDieManager
{
    public bool OpensOffer;
    public bool GodMode;
    private Action? declined;

    public int Offers { get; private set; }

    public bool PlayerDontDie(Action callback)
    {
        if (!OpensOffer) return false;
        Offers++;
        declined = callback;
        return true;
    }

    public bool IsGodMode() => GodMode;

    /// <summary>The player says no to the open offer: its callback runs once.</summary>
    public void Decline()
    {
        var callback = declined;
        declined = null;
        callback?.Invoke();
    }
}
