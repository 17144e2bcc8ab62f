using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Vehicles;

/// <summary>What every vehicle owner does alike: the colours of a new vehicle, the damage effect by health, clearing an area of a vehicle, the passengers' drop test and drop.</summary>
public static class VehicleUtils
{
    /// <summary>
    /// The palette of the kind's colour scheme number <paramref name="scheme"/> (an index into
    /// <see cref="VehicleInfo.VehicleColors"/>), the all-zero palette for a kind that lists none. A new vehicle's status
    /// takes it: left at zero, its painted parts draw with no colour and nothing of them shows.
    /// </summary>
    public static VehiclePalette PaletteOf(IDatabaseManager database, VehicleInfo info, int scheme) =>
        info.VehicleColors.Count > 0 ? database.GetInfo<VehicleColorsInfo>(info.VehicleColors[scheme]).Palette : default;

    /// <summary>An owner's answer to <see cref="IVehicleManager.GetNPCInVehicle"/>: a new list of the occupants' NPC ids (the dead too), true when there is one.</summary>
    public static bool NPCIdsOf(VehicleStatus? status, out List<int> npcIds)
    {
        npcIds = [];
        if (status?.NpcStatus is not { } occupants) return false;
        foreach (var occupant in occupants)
            if (occupant is not null) npcIds.Add(occupant.NPCID);
        return npcIds.Count > 0;
    }

    /// <summary>An owner's answer to <see cref="ICheckDistance.GetDistance"/> from its answer to <see cref="IVehicleManager.GetVehiclePosition"/>.</summary>
    public static bool DistanceTo(bool owned, Vector3 at, Vector3 position, out float distance)
    {
        distance = owned ? Vector3.Distance(position, at) : float.MaxValue;
        return owned;
    }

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

    /// <summary>
    /// Throws every seated NPC out as a ragdoll: per occupied seat its damage check goes off, the body's model leaves
    /// the seated view (its bones' pose kept) and the view goes back to the pool, the NPC's death time is now, and the
    /// NPC manager takes the body over and drops it. Afterwards the seats and the status's occupants are none: the
    /// passengers all belong to the NPC manager. A seat whose NPC has no status has its body returned to the pool,
    /// with a warning, since nobody could own it.
    /// </summary>
    public static void DropAllNPCToRagdollInVehicle(ref SitNPC?[]? sits, CarStatus status, IVehiclePresenter view, INPCManager npcManager, IPoolManager pool)
    {
        if (sits is null) return;
        var seats = view.GetSeats();
        var runtime = Engine.Runtime.Current;
        float now = (float)runtime.Clock.GameTime;
        for (int i = 0; i < sits.Length; i++)
        {
            if (sits[i] is not { } sitting) continue;
            if (i < seats.Length) seats[i].ToggleDamageCollider(false);
            var presenter = sitting.TransportNpcPresenter;
            var model = presenter.GetModel();
            presenter.GetModelHelper()?.SaveBonesCache();
            model?.Transform.SetParent(null, keepWorld: true);
            presenter.DeInit();
            pool.ReturnToPool(presenter.Object);
            sits[i] = null;
            if (model is null) continue;
            if (status.NpcStatus is not { } occupants || i >= occupants.Length || occupants[i] is not { } npc)
            {
                runtime.Log.Warning($"{status}: the NPC in seat {i} has no status; its body goes back to the pool");
                pool.ReturnToPool(model);
                continue;
            }
            npc.NPCDieTime = now;
            npcManager.TakeControllAboveNPC(model, npc);
            npcManager.DropNPCToRagdoll(npc.NPCID, Vector3.Zero);
        }
        sits = null;
        status.NpcStatus = null;
    }
}
