using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// Gets the player out at once, until opening the door, climbing and jumping out exist: it stands the body at the
/// driver seat's open point with its walking body back, gives the car to traffic as a parked physics car and plays
/// the walking actor, all in the frame it is played.
/// </summary>
public sealed class GetOutFromCarPlayerActor : InstantVehicleActor, IGetOutFromCarPlayerActor
{
    public const string PlayOverloadError = "Нельзя использовать данный метод на GetOutFromCarCarActorState, используйте Play(IComplexCarPresenter carPresenterInstance)";
    public const float IKWeightSmoothTime = 1f;

    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private ITrafficManager carTrafficManager = null!;

    [NotCopied] private readonly List<Collider> playerColliders = [];
    private bool isStopped = true;

    protected override string PlayError => PlayOverloadError;

    public void Play(CarStatus status, IComplexCarPresenter carPresenterInstance, HumanoidInVehicleIKController controller)
    {
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(carPresenterInstance);
        currentActorProcessor.ProcessNewActor(this);
        isStopped = false;
        controller.SetIKWeight(IKWeightSmoothTime, 1f, 0f);

        if (playerManager.GetCurrentPlayerPresenter() is { } presenter)
        {
            PlayerInVehicle.Unseat(presenter, playerColliders);
            var seats = carPresenterInstance.GetSeats();
            var door = seats.Length > 0 ? seats[0].GetOpenPosition() : null;
            var at = door ?? carPresenterInstance.GetRootObject().Transform;
            var rotation = Level(at.Rotation);
            presenter.GetTransform().SetPositionAndRotation(at.Position, rotation);
            if (presenter.GetRigidbody() is { } body)
            {
                body.Position = at.Position;
                body.Rotation = rotation;
                body.Velocity = Vector3.Zero;
            }
        }
        PlayerInVehicle.GiveAway(status, carPresenterInstance, poolManager, carTrafficManager);

        isStopped = true;
        defaultPlayerActor.Play();
    }

    /// <summary>The heading of <paramref name="rotation"/> only, so the body stands upright beside a tilted car.</summary>
    private static Quaternion Level(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return Overcity.Engine.Rotations.TryLookRotationLevel(forward, out var level) ? level : Quaternion.Identity;
    }

    public override bool IsStopped() => isStopped;
    public bool IsContainsID(int id) => false;
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
    public bool IsVehicleInited() => false;
    public bool IsVehicleAlive() => false;
    public float GetVehicleHP() => 0f;
    public float GetVehicleMaxHP() => 0f;
    public void RepairVehicle(float amount) { }
    public void SetCarRemovableInactiveSector(int idCar, bool removableInactiveSector) { }
}
