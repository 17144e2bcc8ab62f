using Overcity.Engine.Assets;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Vehicles.Presenters;

/// <summary>A wreck's view: a body of its own and a destroyed model whose parts may come loose.</summary>
public interface IDestroyedVehiclePresenter : IPhysicsVehiclePresenter
{
    void DetachVehicleParts();
    void ResetDetachParts();
}

/// <summary>
/// The view of a wreck: its authored body (mass set at set-up) and the kind's destroyed model, which must carry a
/// <see cref="DestroyedVehicleModelHelper"/>; one without fails the set-up naming the model and goes back to the pool.
/// </summary>
public sealed class DestroyedVehiclePresenter : VehiclePresenter, IDestroyedVehiclePresenter
{
    public RigidBody? rigidBody;
    [NotCopied] private DestroyedVehicleModelHelper? destroyedVehicleHelper;

    public override void Setup(SprockaContext context, Template model, VehiclePalette palette, float mass, int id)
    {
        GetRigidBody().Mass = mass;
        base.Setup(context, model, palette, mass, id);
        if (ModelHelper is DestroyedVehicleModelHelper helper)
        {
            destroyedVehicleHelper = helper;
            return;
        }
        base.DeInit();
        throw new InvalidOperationException($"destroyed model \"{model.Name}\" has no destroyed model helper ({nameof(DestroyedVehicleModelHelper)}) on its root");
    }

    public override void DeInit()
    {
        destroyedVehicleHelper = null;
        base.DeInit();
    }

    public RigidBody GetRigidBody() => rigidBody ?? throw new InvalidOperationException($"wreck view \"{Object.Name}\" has no rigid body");
    public void DetachVehicleParts() => destroyedVehicleHelper?.DetachParts();
    public void ResetDetachParts() => destroyedVehicleHelper?.ResetDetachParts();
}
