using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Services;

/// <summary>
/// The player's state as the world sees it, and the source of the player event family. Hits, melee blows, blasts and
/// collisions dialled for the player's id arrive here.
/// </summary>
public interface IPlayerManager : IBean, IEventController<PlayerEvent, PlayerEventParametrs>, IHitReceiverManager, IDialableManager,
    ICheckID, ICollisionEnterManager, IExplodableManager, IMeleeHitReceiverManager
{
    /// <summary>Gives the body model back to the pool and takes a Simple one at the target's pose (the presenter is not set up again).</summary>
    void SpawnPlayerOnTransform(Transform target);
    /// <summary>
    /// Makes the presenter of exactly class <typeparamref name="T"/> current if it is not (model changed, dressed, armed,
    /// a fresh ragdoll pushed by a recent hit, <see cref="PlayerPresenterChangeEvent"/>) and returns it; a class no
    /// presenter has throws "Not found presenter with type {0}.".
    /// </summary>
    T GetPlayerPresenter<T>() where T : class, IPlayerPresenter;
    int GetPlayerID();
    Vector3 GetPlayerPosition();
    float GetPlayerVelocity();
    void HealPlayer(float amount);
    /// <summary>Not exhausted and the action's cost at most the current stamina.</summary>
    bool IsEnoughStaminaForAction(StaminaActionType action);
    /// <summary>Takes the action's cost; regeneration waits two seconds from now.</summary>
    void ConfirmStaminaAction(StaminaActionType action);
    float GetPlayerHP();
    float GetPlayerMaxHP();
    float GetPlayerArmor();
    float GetPlayerMaxArmor();
    float GetPlayerStamina();
    float GetPlayerMaxStamina();
    void AddArmor(float amount);
    bool IsAlive();
    /// <summary>Whether HP plus the change is at 0 or less; the change counts 0 while HP is frozen or in god mode.</summary>
    bool WillDie(float hpChangeAmount);
    /// <summary>Kills at once, past the revive offer (a frozen HP still holds), and hands the actor a max-HP hit.</summary>
    void CallDie();
    void Resurrect();
    bool IsCarIDPlayer(int id);
    bool IsPlayerCarDrive();
    /// <summary>When the current actor has a vehicle, tells it whether that vehicle goes when its sector goes inactive; otherwise nothing.</summary>
    void SetCarRemovableInactiveSector(int vehicleId, bool removable);
    bool TeleportPlayer(Vector3 pos, Quaternion rot);
    void FreezeHp(bool status);
    void FreezeStamina(bool status);
    int GetGroundedLayerMask();
    /// <summary>The level-up glow on the body, the sign of a revive that succeeded.</summary>
    void ApplyGodModeEffect();
    /// <summary>The presenter that shows the body now; null while there is none.</summary>
    IPlayerPresenter? GetCurrentPlayerPresenter();
    /// <summary>Puts the equipped clothes on the current presenter.</summary>
    void DressPlayerModel();
    /// <summary>Puts the model of the inventory's weapon in hand into the current presenter's hands (no event).</summary>
    void SetWeaponModel();
    /// <summary>The current presenter's own collider entered a trigger.</summary>
    void PresenterEnterInTrigger(Collider col);
    /// <summary>The current presenter's own collider left a trigger.</summary>
    void PresenterExitFromTrigger(Collider col);
}


/// <summary>Where the player stands and which way the body faces on the ground, as development tools place things round the player.</summary>
public static class PlayerPlacement
{
    /// <summary>The body's position (the player's position without a body) and its forward along the ground, of unit length (+Z when it has none).</summary>
    public static (Vector3 At, Vector3 Forward) FlatPlaceOf(this IPlayerManager playerManager)
    {
        var body = playerManager.GetCurrentPlayerPresenter()?.GetTransform();
        var at = body?.Position ?? playerManager.GetPlayerPosition();
        var forward = body?.Forward ?? Vector3.UnitZ;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return (at, forward);
    }
}
