using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Vehicles;

/// <summary>Shows the wrecks of vehicles whose health ran out; their owners hand it the status once the live view has gone back to the pool.</summary>
public interface IDestroyedVehiclesManager : IBean
{
    /// <summary>Takes the destroyed vehicle's status; the root of its wreck view, or none when no wreck is shown.</summary>
    Transform? DestroyVehicle(VehicleStatus vehicleStatus);
}

/// <summary>No wrecks: a destroyed vehicle's status is dropped and nothing is shown (for worlds without a wreck view).</summary>
public sealed class StandInDestroyedVehiclesManager : Component, IDestroyedVehiclesManager
{
    /// <summary>How many statuses were handed in.</summary>
    public int Destroyed { get; private set; }

    public Transform? DestroyVehicle(VehicleStatus vehicleStatus)
    {
        ArgumentNullException.ThrowIfNull(vehicleStatus);
        Destroyed++;
        return null;
    }
}

/// <summary>
/// The wrecks. A destroyed vehicle's status becomes a pooled wreck view with the kind's destroyed model, thrown up and
/// spun, with a car explosion at its place that spares the wreck itself; it lies for
/// <see cref="DestroyedVehicleLifeTime"/> seconds of game time and goes back to the pool. A balloon the vehicle carried
/// blows away at its destruction; one tied to the wreck afterwards keeps it as long as it carries it inside the
/// active sectors. It owns the wrecks' ids for the dialer as their balloon holder.
/// </summary>
[Singleton]
public sealed class DestroyedVehiclesManager : Component, IDestroyedVehiclesManager, IAerostatAttacherManager, IAerostatMover, IPostResolved
{
    public const float DestroyedVehicleLifeTime = 5f;
    /// <summary>The upward throw (a plain force, newtons) and the bound of each component of the random spin (newton metres).</summary>
    public const float BodyForce = 250000f;
    public const string NoTemplateError = "Not found destryed presenter prefab for vehicle with name '{0}'";
    public const string MissingTemplateSetupError = "the wrecks have no wreck view template (destroyedVehiclePresenter): destroyed vehicles will vanish";

    /// <summary>One wreck on show. Equal when both references are.</summary>
    public readonly record struct VehicleContainer(VehicleStatus Status, IDestroyedVehiclePresenter Presenter);

    /// <summary>The authored wreck view, lent from the pool for every wreck.</summary>
    public Template? destroyedVehiclePresenter;

    [Inject] private SprockaContext context = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IExplosionManager explosionManager = null!;
    [Inject] private IAerostatManager aerostatManager = null!;
    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;

    private readonly List<VehicleContainer> containers = new(10);

    /// <summary>The wrecks on show, oldest first.</summary>
    public IReadOnlyList<VehicleContainer> Containers => containers;

    public void PostResolved()
    {
        if (destroyedVehiclePresenter is null) Runtime.Log.Error(MissingTemplateSetupError);
    }

    private float Now => (float)Runtime.Clock.GameTime;

    public Transform? DestroyVehicle(VehicleStatus vehicleStatus)
    {
        ArgumentNullException.ThrowIfNull(vehicleStatus);
        var status = vehicleStatus;
        status.IsDead = true;
        status.DeadTime = Now;
        StopSound(ref status.EngineSoundID);
        StopSound(ref status.SpecificProcessSoundID);
        var info = status.Info ?? throw new InvalidOperationException($"{status} has no vehicle kind: no wreck can be shown");
        if (destroyedVehiclePresenter is null) throw new InvalidOperationException(string.Format(NoTemplateError, info.GetName()));

        var view = LendWreck(destroyedVehiclePresenter);
        try
        {
            view.Setup(context, info.DestroyedModel.Value, status.CurrentVehiclePalette, info.Mass, status.VehicleID);
        }
        catch
        {
            poolManager.ReturnToPool(view.GetRootObject());
            throw;
        }
        status.RestoreData(view);
        ApplyDestroy(view);

        if (status.AerostatController is { } carried)
        {
            // The balloon is tied to the wreck for its last moment and blows away with the blast.
            var ballon = aerostatManager.RegisterAerostat(status.VehicleID, this);
            carried.Attach(view.GetRigidBody(), carried.GetAttachPoint());
            aerostatManager.RemoveBallon(ballon);
            status.AerostatController = null;
        }

        explosionManager.InitExplosion(RuntimeIds.None, ExplosionType.Car, view.GetPosition(), view.GetAllColliders());
        containers.Add(new VehicleContainer(status, view));
        gameplayTrackingManager.TrackEvent(TrackingId.VehicleDestroyed, 1);
        if (info.Kindred == Kindred.Police) gameplayTrackingManager.TrackEvent(TrackingId.PoliceVehicleDestroyed, 1);
        return view.GetRootObject().Transform;
    }

    private void StopSound(ref int id)
    {
        if (id == VehicleStatus.NoSound) return;
        soundManager.Stop(id);
        id = VehicleStatus.NoSound;
    }

    private IDestroyedVehiclePresenter LendWreck(Template template)
    {
        var o = poolManager.GetFromPool(template);
        if (o.GetComponent<DestroyedVehiclePresenter>() is { } view) return view;
        poolManager.ReturnToPool(o);
        throw new InvalidOperationException($"wreck view \"{template.Name}\" has no wreck presenter ({nameof(DestroyedVehiclePresenter)})");
    }

    /// <summary>The throw: a plain force up, then a plain torque of three independent draws within ±<see cref="BodyForce"/>, then the parts come loose.</summary>
    private void ApplyDestroy(IDestroyedVehiclePresenter view)
    {
        var body = view.GetRigidBody();
        var random = Runtime.Random;
        body.AddForce(Vector3.UnitY * BodyForce);
        body.AddTorque(new Vector3(Draw(random), Draw(random), Draw(random)));
        view.DetachVehicleParts();
    }

    private static float Draw(Random random) => (float)(random.NextDouble() * 2.0 - 1.0) * BodyForce;

    protected override void OnFixedStep() => FixedStep();

    /// <summary>One pass over the wrecks at the current game time, from the last to the first.</summary>
    public void FixedStep()
    {
        float now = Now;
        for (int i = containers.Count - 1; i >= 0; i--)
        {
            var (status, view) = containers[i];
            if (now - status.DeadTime >= DestroyedVehicleLifeTime)
            {
                ReturnToPool(i);
                continue;
            }
            if (status.AerostatController is not { } balloon) continue;
            balloon.ProceedFixedUpdate();
            status.DeadTime = now;
            // Off the sector net counts as outside: the wreck and its balloon go.
            if (!sectorManager.IsInsideActiveSectors(view.GetPosition())) ReturnToPool(i);
        }
    }

    /// <summary>The wreck goes back to the pool; a balloon still on it is removed and forgotten first.</summary>
    private void ReturnToPool(int index)
    {
        var (status, view) = containers[index];
        status.ReleaseBalloon(aerostatManager);
        containers.RemoveAt(index);
        poolManager.ReturnToPool(view.GetRootObject());
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < containers.Count; i++)
            if (containers[i].Status.VehicleID == id) return i;
        return -1;
    }

    public bool IsContainsID(int id) => IndexOf(id) >= 0;

    public void AttachAerostat(int targetID, Vector3 worldAttachPoint)
    {
        int index = IndexOf(targetID);
        if (index < 0) return;
        var (status, view) = containers[index];
        if (status.AerostatController is not null) return;
        var ballon = aerostatManager.RegisterAerostat(targetID, this);
        var controller = new AerostatController();
        status.AerostatController = controller;
        controller.Init(ballon);
        controller.Attach(view.GetRigidBody(), view.GetRootObject().Transform.InverseTransformPoint(worldAttachPoint));
        controller.SetHeight(worldAttachPoint.Y + AerostatHeights.CarHeight);
    }

    private AerostatController? BalloonOf(int id) => IndexOf(id) is var i and >= 0 ? containers[i].Status.AerostatController : null;

    public void MoveAerostatToPoint(int attachedObjectId, Vector3 point) => BalloonOf(attachedObjectId)?.MoveToPoint(point);

    public void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = null;
        localPoint = Vector3.Zero;
        if (IndexOf(attachedObjectId) is var i and >= 0) containers[i].Status.GetBalloonAttachPoint(out attachedTransform, out localPoint);
    }

    public void BlowBallon(int attachedObjectId)
    {
        if (IndexOf(attachedObjectId) is var i and >= 0) containers[i].Status.ReleaseBalloon(aerostatManager);
    }

    public void StopFollow(int attachedObjectId) => BalloonOf(attachedObjectId)?.StopFollow();

    public float GetBallonHeight() => AerostatHeights.CarHeight;
}
