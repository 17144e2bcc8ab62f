using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Records;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Vehicles;

/// <summary>What every vehicle owner does alike: the damage effect by health, clearing an area of a vehicle, the passengers' drop test.</summary>
public static class VehicleUtils
{
    /// <summary>
    /// Shows the damage effect of the status's health on <paramref name="point"/>: nothing changes while the key stays,
    /// a running effect stops when the key changes, and a new one starts unless the key is "None". A kind without a
    /// damage table shows nothing.
    /// </summary>
    public static void ProcessDamageEffect(VehicleStatus status, ParentedVFXParameters effect, IVFXManager vfx, Transform? point)
    {
        if (status.Info?.DamageEffectParametrs is not { } table) return;
        var key = table.GetEffectForHP(status.CurrentHealth, status.Info.DefaultHealth);
        if (key == effect.Type) return;
        if (effect.Type != VisualEffectType.None) vfx.StopEffect(effect);
        effect.Set(key, point);
        if (key != VisualEffectType.None) vfx.PlayEffect(effect);
    }

    /// <summary>
    /// Clears the circle of the vehicle: a removable one leaves the world (its balloon, if any, is taken off first, so
    /// no balloon stays registered under an id nobody holds); a pinned one is put on the circle's rim, half its largest
    /// dimension beyond the radius, at the centre's height, its rotation and velocities kept.
    /// </summary>
    public static void ClearAreaFromVehicle(Vector3 center, float radius, VehicleStatus status, IVehiclePresenter view, IVehicleManager owner,
        IAerostatManager? aerostatManager)
    {
        if (status.RemovableInactiveSector)
        {
            if (status.AerostatController?.Ballon is { } ballon) aerostatManager?.RemoveBallon(ballon);
            owner.RemoveVehicleControl(status.VehicleID);
            return;
        }
        var size = status.Info?.VehicleDimensions ?? Vector3.One;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        view.SetPosition(center + ZelqorUtils.RandomPointOnCircleEdge(largest * 0.5f + radius));
    }

    /// <summary>
    /// Whether a collision throws the occupants out: its impulse above the kind's plain threshold, or above the tagged
    /// threshold on one of the view's drop-ragdoll colliders. A threshold of 0 or less is off.
    /// </summary>
    public static bool NeedDropToRagdoll(Collision collision, VehicleInfo info, IVehiclePresenter view)
    {
        float impulse = collision.Impulse.Length();
        float plainThreshold = info.DropRagdollImpulseThreshold, taggedThreshold = info.DropRagdollWithTagImpulseThreshold;
        bool plain = plainThreshold > 0f && impulse > plainThreshold;
        if (taggedThreshold > 0f && collision.ContactCount > 0)
            return (impulse > taggedThreshold && view.IsDropRagdollCollider(collision.Collider)) || plain;
        return plain;
    }
}
