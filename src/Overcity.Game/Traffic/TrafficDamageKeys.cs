using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Services;
using Overcity.Game.Vehicles;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

/// <summary>
/// Traffic's damage key in a mission (development builds): <see cref="DamageKey"/> gives the parked car nearest the
/// player a bullet hit from the player of a quarter of its full health, so four in a row destroy it; with Shift it
/// parks a fresh <see cref="ParkedKind"/> <see cref="AheadDistance"/> ahead of the player, facing the player's way, as
/// a car given back to traffic.
/// </summary>
public sealed class TrafficDamageKeys : Component, IBean
{
    public const Key DamageKey = Key.Z;
    public const string ParkedKind = "Vehicle/Car/Sedan";
    public const float AheadDistance = 8f;
    public const float HitShare = 0.25f;

    [Inject] private ITrafficManager traffic = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IDatabaseManager dataBase = null!;
    [Inject] private IRuntimeGeneratorID idGenerator = null!;

    private bool registered;

    protected override void OnActivate()
    {
        if (registered) return;
        DeveloperKeys.Of(Runtime).Register(DamageKey, "traffic: a quarter of its health off the nearest parked car (Shift: park a sedan ahead)", OnKey);
        registered = true;
    }

    protected override void OnDeactivate()
    {
        if (!registered) return;
        DeveloperKeys.Of(Runtime).Unregister(DamageKey);
        registered = false;
    }

    private void OnKey()
    {
        var input = Runtime.Input;
        if (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)) ParkAhead();
        else HitNearestParked();
    }

    /// <summary>A new car of <see cref="ParkedKind"/> in its kind's first colours, handed to traffic ahead of the player; its id.</summary>
    public int ParkAhead()
    {
        var (at, forward) = playerManager.FlatPlaceOf();
        var info = dataBase.GetInfo<CarInfo>(ParkedKind);
        var status = new CarStatus
        {
            VehicleID = idGenerator.GetUniqueID(),
            Info = info,
            CurrentHealth = info.DefaultHealth,
            CurrentVehiclePalette = VehicleUtils.PaletteOf(dataBase, info, 0),
            LastWorldPosition = at + forward * AheadDistance,
            LastWorldRotation = Rotations.LookRotation(forward, Vector3.UnitY),
        };
        traffic.AddVehicleControl(status);
        return status.VehicleID;
    }

    /// <summary>The player's bullet hit of a quarter of full health on the parked car nearest the player; its id, or -1 when traffic parks none.</summary>
    public int HitNearestParked()
    {
        if (traffic is not TrafficManager manager) return RuntimeIds.None;
        var (at, _) = playerManager.FlatPlaceOf();
        TrafficCar? nearest = null;
        float best = float.MaxValue;
        foreach (var car in manager.ManagedCars)
        {
            if (!car.Parking || car.Presenter is not { } view) continue;
            float d = Vector3.DistanceSquared(view.GetPosition(), at);
            if (d < best)
            {
                best = d;
                nearest = car;
            }
        }
        if (nearest is not { Status: { } status, Info: { } info, Presenter: { } target }) return RuntimeIds.None;
        var hitPos = target.GetPosition() + Vector3.UnitY;
        var toCar = hitPos - at;
        var hitDir = toCar.LengthSquared() > 1e-6f ? Vector3.Normalize(toCar) : Vector3.UnitZ;
        traffic.Hit(status.VehicleID, playerManager.GetPlayerID(), info.DefaultHealth * HitShare, DamageType.Bullet, hitPos, hitDir);
        return status.VehicleID;
    }
}
