using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>What the vehicle actors do alike with the player's body and with a car they let go of.</summary>
public static class PlayerInVehicle
{
    /// <summary>
    /// Seats the body in <paramref name="seat"/>: kinematic and not interpolated (a blended pose put back before each
    /// step would hold it where it was instead of where the car carries it), its colliders off, no root motion,
    /// parented at the sit point (the car's root without one), playing <paramref name="seatedAnimator"/>; the seat's
    /// damage check on.
    /// </summary>
    public static void Seat(IPlayerPresenter presenter, VehicleSit seat, Transform carRoot, AnimationController? seatedAnimator, List<Collider> scratch)
    {
        if (presenter.GetRigidbody() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
            body.Interpolate = false;
        }
        SetColliders(presenter, scratch, false);
        if (presenter.GetAnimator() is { } animator) animator.UseRootMotion = false;
        presenter.SetAnimatorController(seatedAnimator);
        var at = seat.GetSitPosition() ?? carRoot;
        var transform = presenter.GetTransform();
        transform.SetParent(at, keepWorld: false);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        if (presenter.GetRigidbody() is { } seated)
        {
            seated.Position = transform.Position;
            seated.Rotation = transform.Rotation;
        }
        seat.ToggleDamageCollider(true);
    }

    /// <summary>
    /// Undoes <see cref="Seat"/>: the body has no parent (its world pose kept), is dynamic and interpolated (as the
    /// player's body is authored), moves by root motion, its navigation agent off and its colliders on.
    /// </summary>
    public static void Unseat(IPlayerPresenter presenter, List<Collider> scratch)
    {
        presenter.GetTransform().SetParent(null, keepWorld: true);
        if (presenter.GetRigidbody() is { } body)
        {
            body.IsKinematic = false;
            body.Interpolate = true;
        }
        if (presenter.GetAnimator() is { } animator) animator.UseRootMotion = true;
        if (presenter.GetNavMeshAgent() is { } agent) agent.Enabled = false;
        SetColliders(presenter, scratch, true);
    }

    private static void SetColliders(IPlayerPresenter presenter, List<Collider> scratch, bool enabled)
    {
        scratch.Clear();
        presenter.GetPlayerColliders(scratch);
        foreach (var collider in scratch) collider.Enabled = enabled;
        scratch.Clear();
    }

    /// <summary>The vehicle actors' argument-less <c>Play</c>, a programming error: logged with <paramref name="error"/>, which names the overload to use, and thrown as not implemented.</summary>
    [DoesNotReturn]
    public static void RefusePlay(string error)
    {
        Log.Error(error);
        throw new NotImplementedException(error);
    }

    /// <summary>
    /// Repairs a car an actor holds by <paramref name="amount"/> in its kind's health units, never past full health,
    /// and shows the smoke its health calls for. Nothing without a car.
    /// </summary>
    public static void Repair(VehicleStatus? status, float amount, ParentedVFXParameters effect, IVFXManager vfx, Transform? effectPoint)
    {
        if (status is not { Info: { } info }) return;
        status.CurrentHealth = Math.Clamp(status.CurrentHealth + amount, 0f, info.DefaultHealth);
        VehicleUtils.ProcessDamageEffect(status, effect, vfx, effectPoint);
    }

    /// <summary>Marks whether the held car may go with an inactive sector, when <paramref name="id"/> is its id.</summary>
    public static void SetRemovableInactiveSector(VehicleStatus? status, int id, bool removable)
    {
        if (status is not null && status.VehicleID == id) status.RemovableInactiveSector = removable;
    }

    /// <summary>The view's state saved into the car's record, then the view back to the pool; the record is the caller's to hand on.</summary>
    public static void ReturnView(VehicleStatus status, IVehiclePresenter view, IPoolManager pool)
    {
        status.SaveData(view);
        pool.ReturnToPool(view.GetRootObject());
    }
}
