using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// Gets the player into a car at once, until walking to the door and climbing in exist: it takes the car from its
/// owner, builds the car's physics view, drops the occupants beside their doors as ragdolls, seats the player at the
/// wheel and plays the car driving actor, all in the frame it is played. It never becomes the current actor itself.
/// A car it cannot take leaves the player walking, with a warning naming it.
/// </summary>
public sealed class GoToCarPlayerActor : InstantVehicleActor, IGoToCarPlayerActor
{
    public const string PlayOverloadError = "GoToCarPlayerActor: use Play(int vehicleId) to start it";
    public const string NoCarWarning = "GoToCarPlayerActor: vehicle {0} is no car the player may get into; the player keeps walking";

    /// <summary>Authored: the physics view the driven car shows in.</summary>
    public Template? complexCarPrefab;

    [Inject] private SprockaContext context = null!;
    [Inject] private IVehicleManager[] vehicleManagers = [];
    [Inject] private INPCManager[] npcManagers = [];
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private ICarPlayerActor carPlayerActor = null!;
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;

    [NotCopied] private readonly List<Collider> playerColliders = [];

    protected override string PlayError => PlayOverloadError;

    /// <summary>The walking actor has stopped: the player ends up driving the car with that id, or walking again.</summary>
    public void Play(int vehicleId)
    {
        var owner = OwnerOf(vehicleId);
        var status = owner is not null && owner.IsPlayerCanGetInVehicle(vehicleId) ? owner.RemoveVehicleControl(vehicleId) : null;
        if (status is not CarStatus { Info: CarInfo info } car || complexCarPrefab is null)
        {
            if (status is not null) owner!.AddVehicleControl(status);
            Log.Warning(string.Format(NoCarWarning, vehicleId));
            defaultPlayerActor.Play();
            return;
        }

        var view = LendView(car, info);
        DropOccupants(car, view);
        var presenter = playerManager.GetPlayerPresenter<ComplexPlayerPresenter>();
        PlayerInVehicle.Seat(presenter, view.GetSeats()[0], view.GetRootObject().Transform, info.InVehiclePlayerAnimator.ValueOrNull, playerColliders);
        carPlayerActor.Play(car, view);
    }

    private IVehicleManager? OwnerOf(int id)
    {
        foreach (var manager in vehicleManagers)
            if (manager.IsContainsID(id)) return manager;
        return null;
    }

    private ComplexCarPresenter LendView(CarStatus status, CarInfo info)
    {
        var o = poolManager.GetFromPool(complexCarPrefab!);
        var view = o.GetComponent<ComplexCarPresenter>();
        if (view is null)
        {
            poolManager.ReturnToPool(o);
            throw new InvalidOperationException($"car view \"{complexCarPrefab!.Name}\" has no complex car presenter");
        }
        try
        {
            view.Setup(context, info.Model.Value, status.CurrentVehiclePalette, info.Mass, status.VehicleID);
        }
        catch
        {
            poolManager.ReturnToPool(o);
            throw;
        }
        status.RestoreData(view);
        return view;
    }

    /// <summary>Each occupant's body beside its door, taken over by the NPC manager as a ragdoll; the car keeps none.</summary>
    private void DropOccupants(CarStatus status, IComplexCarPresenter view)
    {
        if (status.NpcStatus is not { } occupants) return;
        status.NpcStatus = null;
        if (npcManagers.Length == 0) return;
        var seats = view.GetSeats();
        var root = view.GetRootObject().Transform;
        float now = (float)Runtime.Clock.GameTime;
        for (int i = 0; i < occupants.Length; i++)
        {
            if (occupants[i] is not { NPCInfo: { } kind } npc) continue;
            var at = i < seats.Length ? seats[i].GetOpenPosition() ?? root : root;
            var model = poolManager.GetFromPool(kind.ModelPrefab.Value, at.Position, at.Rotation);
            npc.NPCDieTime = now;
            npcManagers[0].TakeControllAboveNPC(model, npc);
            npcManagers[0].DropNPCToRagdoll(npc.NPCID, Vector3.Zero);
        }
    }

}
