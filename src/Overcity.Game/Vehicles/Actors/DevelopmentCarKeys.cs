using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Walking;
using Overcity.Game.Traffic;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// A mission's development keys for cars: <see cref="GetInKey"/> puts the walking player into the nearest car within
/// <see cref="Reach"/> metres that its owner lets the player into, through the entering actor; <see cref="DamageKey"/>
/// deals the driven car a Simple hit (never the driver's) of <see cref="HitShare"/> of its full health through the dialer;
/// <see cref="TaxiKey"/> parks a traffic taxi with a driver and a passenger on the player's left, within reach of
/// Interact, its driver's door <see cref="TaxiDoorDistance"/> metres ahead of him, for Interact to walk to.
/// </summary>
public sealed class DevelopmentCarKeys : Component, IBean
{
    public const Key GetInKey = Key.C;
    public const Key TaxiKey = Key.Digit8;
    public const float Reach = 100f;
    public const Key DamageKey = Key.Equals;
    public const float HitShare = 0.25f;
    public const string Taxi = "Vehicle/Car/Taxi";
    public const string TaxiDriver = "NPC/SimpleMan2", TaxiPassenger = "NPC/SimpleWoman1";
    public const float TaxiDoorDistance = 2f;
    /// <summary>How far a car's open points stand out beside its side.</summary>
    public const float DoorPointOutset = 0.7f;

    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IGoToCarPlayerActor goToCarPlayerActor = null!;
    [Inject] private IVehicleManager[] vehicleManagers = [];
    [Inject] private IUniversalDialer dialer = null!;
    [Inject] private ITrafficManager trafficManager = null!;
    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private IRuntimeGeneratorID idGenerator = null!;

    private readonly Collider[] found = new Collider[128];
    private bool registered;

    protected override void OnActivate()
    {
        if (registered) return;
        DeveloperKeys.Of(Runtime).Register(GetInKey, "cars: get into the nearest car", GetIntoNearestCar);
        DeveloperKeys.Of(Runtime).Register(DamageKey, "cars: a quarter of its health off the driven car", HitDrivenCar);
        DeveloperKeys.Of(Runtime).Register(TaxiKey, "cars: a taxi with two aboard on the left", () => ParkTaxi());
        registered = true;
    }

    protected override void OnDeactivate()
    {
        if (!registered) return;
        DeveloperKeys.Of(Runtime).Unregister(GetInKey);
        DeveloperKeys.Of(Runtime).Unregister(DamageKey);
        DeveloperKeys.Of(Runtime).Unregister(TaxiKey);
        registered = false;
    }

    /// <summary>Nothing unless the player walks; a warning when no car in reach may be entered.</summary>
    public void GetIntoNearestCar()
    {
        if (currentActorProcessor.CurrentActor is not DefaultPlayerActor walking || walking.IsStopped()) return;
        var at = playerManager.GetPlayerPosition();
        var count = PhysicsWorld.Of(Runtime).OverlapSphere(at, Reach, found, 1 << Layers.Trigger, QueryTriggers.Include);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count.Count; i++)
        {
            if (found[i].Object.GetComponent<VehicleSource>() is not { } source || !CanGetIn(source.GetID())) continue;
            float distance = System.Numerics.Vector3.DistanceSquared(at, found[i].Object.Transform.Position);
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            best = source.GetID();
        }
        Array.Clear(found);
        if (best < 0)
        {
            Log.Warning($"no car within {Reach} m the player may get into");
            return;
        }
        walking.Stop();
        goToCarPlayerActor.Play(best);
    }

    /// <summary>Nothing unless the player drives a car that is not yet a wreck.</summary>
    public void HitDrivenCar()
    {
        if (currentActorProcessor.CurrentActor is not CarPlayerActor { CarStatus: { } status } driver || driver.IsStopped() || driver.IsCarDestroyed) return;
        var at = driver.GetPositionForMap();
        dialer.Dial<IHitReceiverManager>(status.VehicleID).Hit(status.VehicleID, RuntimeIds.None, driver.GetVehicleMaxHP() * HitShare, DamageType.Simple, at, -Vector3.UnitY);
    }

    /// <summary>
    /// A taxi of traffic's in its kind's first colours, parked facing against the player on his left, its side within the
    /// reach of Interact and its driver's door's open point <see cref="TaxiDoorDistance"/> metres ahead of him, a driver
    /// and a passenger in their seats; answers its record.
    /// </summary>
    public CarStatus ParkTaxi()
    {
        var info = databaseManager.GetInfo<CarInfo>(Taxi);
        var body = playerManager.GetCurrentPlayerPresenter()!.GetTransform();
        var forward = body.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // The door's open point in the model's own space (the template's root stands at the origin, unturned).
        var door = info.Model.Value.Root.GetComponent<VehicleModelHelper>() is { Seats: [{ } seat, ..] } && seat.GetOpenPosition() is { } open
            ? open.Position : new Vector3(-(info.VehicleDimensions.X * 0.5f + DoorPointOutset), 0f, 0f);
        // Facing against the player, the model's left is his right: its door lands ahead of him.
        var at = body.Position + forward * (TaxiDoorDistance + door.Z) - right * MathF.Abs(door.X);
        Overcity.Engine.Rotations.TryLookRotationLevel(-forward, out var rotation);
        var status = new CarStatus
        {
            VehicleID = idGenerator.GetUniqueID(), Info = info, CurrentHealth = info.DefaultHealth,
            CurrentVehiclePalette = VehicleUtils.PaletteOf(databaseManager, info, 0), LastWorldPosition = at, LastWorldRotation = rotation,
            NpcStatus = [Occupant(TaxiDriver), Occupant(TaxiPassenger)],
        };
        trafficManager.AddVehicleControl(status);
        return status;
    }

    private NPCStatus Occupant(string kind)
    {
        var info = databaseManager.GetInfo<NPCInfo>(kind);
        return new NPCStatus { NPCID = idGenerator.GetUniqueID(), NPCInfo = info, CurrentHP = info.MaxHealth };
    }

    private bool CanGetIn(int id)
    {
        foreach (var manager in vehicleManagers)
            if (manager.IsContainsID(id)) return manager.IsPlayerCanGetInVehicle(id);
        return false;
    }
}
