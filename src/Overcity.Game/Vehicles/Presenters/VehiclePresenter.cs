using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles.Presenters;

/// <summary>
/// The shared behaviour of vehicle views. At set-up the view takes the vehicle's model from the pool, places it inside
/// itself at zero local pose, paints it, becomes the receiver of its collision routers, switches the seats' damage
/// colliders off and closes the doors at once; while the model is attached the doors step every fixed step. Its
/// collisions, its own and those the routers forward, go to the owner of its id, once per other root and step. When the
/// pool takes the view back the model goes back to the pool too.
/// </summary>
public abstract class VehiclePresenter : Component, IVehiclePresenter, ICollisionListener
{
    public const string NotClearMessage = "Presenter not clear after get from pool";

    public VehicleSource? Source;

    [NotCopied] protected VehicleModelHelper? VehicleModelInstance;
    [NotCopied] private IPoolManager? poolManager;
    [NotCopied] private IUniversalDialer? universalDialer;
    [NotCopied] private int id = RuntimeIds.None;
    [NotCopied] private CollisionEnterFilter? collisionEnterFilter;

    public int ID => id;

    /// <summary>The model's helper while one is attached.</summary>
    public VehicleModelHelper? ModelHelper => VehicleModelInstance;

    public virtual void Setup(SprockaContext context, Template model, VehiclePalette palette, float mass, int id)
    {
        ArgumentNullException.ThrowIfNull(model);
        this.id = id;
        Source?.Init(id, Transform);
        poolManager ??= context.GetBean<IPoolManager>();
        universalDialer ??= context.GetBean<IUniversalDialer>();

        var instance = poolManager.GetFromPool(model);
        instance.Transform.SetParent(Transform, keepWorld: false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        if (instance.GetComponent<VehicleModelHelper>() is not { } helper)
        {
            poolManager.ReturnToPool(instance);
            throw new InvalidOperationException($"vehicle model \"{model.Name}\" has no model helper (VehicleModelHelper) on its root");
        }
        VehicleModelInstance = helper;

        helper.ApplyColorToModel(palette);
        foreach (var router in helper.CollisionEnterRouters) router.CollisionEnterReciever = this;
        foreach (var seat in helper.Seats)
        {
            seat.ToggleDamageCollider(false);
            seat.Close(false);
        }
    }

    public void SetPosition(Vector3 position) => Transform.Position = position;
    public void SetRotation(Quaternion rotation) => Transform.Rotation = rotation;
    public Vector3 GetPosition() => Transform.Position;
    public Quaternion GetRotation() => Transform.Rotation;
    public VehicleSit[] GetSeats() => VehicleModelInstance?.Seats ?? [];
    public SceneObject GetRootObject() => Object;
    public Transform? GetDamageParticlePoint() => VehicleModelInstance?.DamageParticlePoint;
    public bool IsDropRagdollCollider(Collider collider) => VehicleModelInstance?.IsDropRagdollCollider(collider) == true;
    public Collider[] GetAllColliders() => VehicleModelInstance?.AllColliders ?? [];

    public void Init()
    {
        if (VehicleModelInstance is not null) throw new InvalidOperationException(NotClearMessage);
    }

    public virtual void DeInit()
    {
        if (VehicleModelInstance is not { } helper) return;
        foreach (var router in helper.CollisionEnterRouters) router.CollisionEnterReciever = null;
        poolManager!.ReturnToPool(helper.Object);
        VehicleModelInstance = null;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (universalDialer is null) return;
        (collisionEnterFilter ??= new()).Send(id, collision, universalDialer);
    }

    protected override void OnFixedStep()
    {
        if (VehicleModelInstance is not { } helper) return;
        float step = Runtime.Clock.Delta;
        foreach (var seat in helper.Seats) seat.AnimationProcess(step);
    }
}
