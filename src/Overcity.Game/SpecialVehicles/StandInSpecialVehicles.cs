using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Actors;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Ids;

namespace Overcity.Game.SpecialVehicles;

/// <summary>
/// The special-vehicle service until there are special vehicles: it owns only the ids a test or a development tool
/// gives it (<see cref="Own(int, SpecialVehicleStatus?)"/>, or the hand-over), each with its record or none, lets the
/// player into each of them unless a balloon holds it, never unpins one, and its kicks are a vehicle's and do nothing.
/// </summary>
public sealed class StandInSpecialVehicleManager : StandInVehicleManager, ISpecialVehicleManager, IKickableManager
{
    /// <summary>From now on the service owns <paramref name="id"/> with that record (none: a vehicle whose record is missing).</summary>
    public void Own(int id, SpecialVehicleStatus? status) => base.Own(id, status);

    public SpecialVehicleStatus? GetSpecialVehicleStatus(int id) => StatusOf(id) as SpecialVehicleStatus;
    public override void SetCarRemovableInactiveSector(int id, bool removable) { }
    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
}

public sealed class StandInTankPlayerActor : StandInVehiclePlayerActor, ITankPlayerActor
{
    public const string PlayError = "TankPlayerActor: use Play(int vehicleId) to start it";
    protected override bool CanShoot => true;
    protected override bool DrivesTheCar => true;
    protected override Vector3 NpcTargetOffset => new(0, 1.5f, 0);
    protected override string PlayOverloadError => PlayError;
}

public sealed class StandInHelicopterPlayerActor : StandInVehiclePlayerActor, IHelicopterPlayerActor
{
    public const string PlayError = "HelicopterPlayerActor: use Play(int vehicleId) to start it";
    protected override bool CanShoot => true;
    protected override bool DrivesTheCar => true;
    protected override Vector3 NpcTargetOffset => new(0, 1.5f, 0);
    protected override string PlayOverloadError => PlayError;
}

/// <summary>Like the helicopter, but its argument-less <c>Play</c> only logs its error.</summary>
public sealed class StandInAircraftPlayerActor : StandInVehiclePlayerActor, IAircraftPlayerActor
{
    public const string PlayError = "AircraftPlayerActor: use Play(int vehicleId) to start it";
    protected override bool CanShoot => true;
    protected override bool DrivesTheCar => true;
    protected override Vector3 NpcTargetOffset => new(0, 1.5f, 0);
    protected override string PlayOverloadError => PlayError;
    protected override bool ThrowsOnPlainPlay => false;
}
