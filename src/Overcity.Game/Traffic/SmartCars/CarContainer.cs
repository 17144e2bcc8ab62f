using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>How the occupants of a smart car are leaving it. Stored values.</summary>
public enum NpcEjectFromCarType
{
    None = 0,
    GoOut = 1,
    JumpOut = 2,
}

/// <summary>
/// The smart car manager's record of one car it drives: the car's status, its physics view with its control layer,
/// the autopilot and behaviour runner, the ejection under way, the damage effect and the seated occupants' views. Made
/// when the car is taken over; its references are cleared when the car is given up.
/// </summary>
public sealed class CarContainer
{
    /// <summary>The <see cref="EjectProgress"/> of a car whose occupants have not started to leave.</summary>
    public const float NoEjection = -1f;

    public CarStatus? Status;
    public IComplexCarPresenter? Presenter;
    public CarVehicleParent? VehicleParent;
    public CarAutopilotController? Autopilot;
    public CarBehaviourController? BehaviourController;
    /// <summary>Seconds since the occupants' exit started; <see cref="NoEjection"/> until then, and never again after.</summary>
    public float EjectProgress = NoEjection;
    public NpcEjectFromCarType EjectType = NpcEjectFromCarType.None;
    /// <summary>The smoke and fire shown for the car's health.</summary>
    public ParentedVFXParameters DamageVFXParameters = new();
    /// <summary>The seated occupants' views by seat index (0 the driver); none for a car without an occupant list.</summary>
    public SitNPC?[]? NPCSits;

    public CarInfo Info => (CarInfo)Status!.Info!;

    public override string ToString() => $"smart car {Status?.VehicleID} \"{Status?.Info?.GetName()}\"";
}
