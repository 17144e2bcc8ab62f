using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Fight;

/// <summary>
/// The player's melee: the humanoid fighting with its own target search among the characters within
/// <see cref="HumanoidFightController.maxChaseDistance"/> (the target kept while it stays found, else the nearest one
/// in front, else the nearest of all), a zero-damage blow when a chase ends in reach so the target knows it is fought,
/// and every swing striking the vehicle the player stands next to as well. Built once by the walking actor, which binds
/// it at every start and steps it each fixed step while the player fights. Main thread only.
/// </summary>
public class PlayerFightController : HumanoidFightController
{
    /// <summary>Degrees off the body's forward within which a target counts as in front.</summary>
    public const float SelectTargetAngle = 30f;

    protected readonly List<MeleeTargetnfo> selectedTargets = [];
    protected readonly IMeleeTargetManager? meleeTargetManager;
    protected int lastVehicleID = RuntimeIds.None;

    public PlayerFightController(IMeleeTargetManager? meleeTargetManager, IUniversalDialer dialer, int groundLayerMask, ISoundManager soundManager)
        : base(dialer, groundLayerMask, soundManager)
    {
        this.meleeTargetManager = meleeTargetManager;
        holdSelectedTarget = true;
    }

    /// <summary>The vehicle the player stands next to (-1: none); each swing strikes it too.</summary>
    public void SetVehicleID(int vehicleID) => lastVehicleID = vehicleID;

    public int VehicleID => lastVehicleID;

    /// <summary>The characters the last search found, for tests and the overlay.</summary>
    public IReadOnlyList<MeleeTargetnfo> FoundTargets => targets;

    protected override Transform? GetTargetTransform() =>
        currentTarget is null ? null : meleeTargetManager?.GetTargetTransform(currentTarget.id);

    protected override void HitTarget(bool aggroOnly)
    {
        if (currentTarget is null || isTargetHitted) return;
        isTargetHitted = !aggroOnly;
        if (curWeapon is null)
        {
            Log.Warning($"player's fighting: a blow at {currentTarget} with no weapon set deals nothing");
            return;
        }
        float damage = aggroOnly ? 0f : curWeapon.Damage;
        dialer.Dial<IMeleeHitReceiverManager>(currentTarget.id)
            .HitMelee(currentTarget.id, id, damage * damageMultiplier, StrikePoint(currentMoveInfo!), controlledTransform.Forward, curWeapon.DmgType);
    }

    protected override void SelectTarget()
    {
        if (meleeTargetManager is null)
        {
            targets.Clear();
            currentTarget = null;
            return;
        }
        meleeTargetManager.GetTargetsInRange(controlledTransform.Position, maxChaseDistance, targets);
        if (targets.Count == 0)
        {
            currentTarget = null;
            return;
        }
        if (holdSelectedTarget && currentTarget is not null)
            foreach (var found in targets)
                if (found.id == currentTarget.id)
                {
                    currentTarget = found;
                    return;
                }
        currentTarget = SelectTargetInAngle();
    }

    /// <summary>Once per move, at its hit time: the swing's sound, and the blow on the vehicle beside the player at the weapon's own damage.</summary>
    protected override void TryOtherHit()
    {
        if (isTryOtherHit) return;
        base.TryOtherHit();
        if (lastVehicleID == RuntimeIds.None || curWeapon is null) return;
        dialer.Dial<IMeleeHitReceiverManager>(lastVehicleID)
            .HitMelee(lastVehicleID, id, curWeapon.Damage, StrikePoint(currentMoveInfo!), controlledTransform.Forward, curWeapon.DmgType);
    }

    /// <summary>The nearest of the found targets in front (measured to their target points); with none in front, the nearest of all. Ties: the first.</summary>
    private MeleeTargetnfo? SelectTargetInAngle()
    {
        var position = controlledTransform.Position;
        var forward = controlledTransform.Forward;
        selectedTargets.Clear();
        foreach (var found in targets)
        {
            if (meleeTargetManager!.GetTargetTransform(found.id) is not { } point) continue;
            var to = point.Position - position;
            if (to.LengthSquared() < 1e-8f || Smoothing.Angle(forward, to) < SelectTargetAngle) selectedTargets.Add(found);
        }
        var candidates = selectedTargets.Count > 0 ? selectedTargets : targets;
        MeleeTargetnfo? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var candidate in candidates)
        {
            float d = meleeTargetManager!.GetDistanceToTarget(candidate.id, position);
            if (nearest is null || d < best)
            {
                nearest = candidate;
                best = d;
            }
        }
        return nearest;
    }
}
