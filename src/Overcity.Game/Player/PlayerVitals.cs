using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Events;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player;

/// <summary>
/// What the player's health, armour and stamina reach outside themselves: the clock, the stats, the warning sounds,
/// the revive offer, the current actor and the scene's reaction to death and revival. The player manager is the one
/// host in play; the order of the calls is the order of the steps of death and revival.
/// </summary>
public interface IPlayerVitalsHost : IPlayerHittable
{
    /// <summary>Game time in seconds.</summary>
    float Time { get; }
    float GetStatValue(string statType);
    int PlaySound(string soundType);
    void StopSound(int playbackId);
    /// <summary>The revive service's offer: true when it opened, and it will later run <paramref name="refused"/> or heal.</summary>
    bool OfferRevive(Action refused);
    bool IsGodMode();
    bool CanRegenStamina();
    void EmitUIBlood();
    /// <summary>Death's first step: the death counted once by tracking.</summary>
    void CountDeath();
    /// <summary>Death after the actor and the armour: the quest fails, the you-died screen, sounds paused, time slowed.</summary>
    void ShowDeath();
    /// <summary>Revival's first step: the full-screen advert when remote configuration and adverts allow.</summary>
    void BeforeRevival();
    /// <summary>Revival after the actor: the body at the spawn place, time resumed, the HUD back, battlefields reset, NPCs cleared.</summary>
    void AfterRevival();
    void Warning(string message);
}

/// <summary>
/// The player's health, armour and stamina: damage intake through the reducers and the armour, the warning loops,
/// exhaustion, regeneration, death and the timed revival. Main thread only; the hot calls (hits, blows, stamina
/// actions, the frame) allocate nothing.
/// </summary>
public sealed class PlayerVitals
{
    public const string NoStaminaConfigError = "Not found stamina config for action '{0}'";
    public const string ExplosionDefenceStat = "Stat/Defence/Explosions";
    public const string HealthLowSound = "Player/HealthLow", StaminaLowSound = "Player/StaminaLow", DeathSound = "Player/Death";
    private const string NoStat = "Stat/None";

    private readonly IPlayerVitalsHost host;
    private readonly EventController<PlayerEvent, PlayerEventParametrs> events;
    private readonly Action<float> refusedRevive;

    public float MaxArmor = 100;
    public float ResurrectTime = 5;
    public StaminaCost[] StaminaConfigs = [];
    public DamageReducer[] DamageReducers = [];
    public int PlayerID = -1;
    /// <summary>Factor on damage from other objects, from the energy level.</summary>
    public float PlayerDamageFromNPCMultiplier = 1;
    public bool FreezeHp, FreezeStamina;

    private float pendingReviveDamage;
    private Action? reviveCallback;

    public PlayerVitals(IPlayerVitalsHost host, EventController<PlayerEvent, PlayerEventParametrs> events)
    {
        this.host = host;
        this.events = events;
        refusedRevive = ChangeHP;
    }

    public float MaxHP { get; private set; }
    public float MaxStamina { get; private set; }
    public float HP { get; private set; }
    public float Armor { get; private set; }
    public float Stamina { get; private set; }
    public float StaminaRegen { get; private set; }
    public float HPRegen { get; private set; }
    public float ArmorProcentDamageAbsorb { get; private set; }
    public bool IsExhausted { get; private set; }
    public bool IsDead { get; private set; }
    public float DieTime { get; private set; }
    public int LowHealthSoundID { get; private set; } = -1;
    public int LowStaminaSoundID { get; private set; } = -1;
    public LastHit LastHit { get; } = new();
    public float LastStaminaActionTime { get; private set; }
    public float LastHitTime { get; private set; }

    /// <summary>First set-up: the maxima from the stats, then full HP and stamina without events.</summary>
    public void Initialise()
    {
        Recalculate();
        HP = MaxHP;
        Stamina = MaxStamina;
    }

    /// <summary>Maxima, regeneration, absorption and the reducers' and costs' stat values from the current stats.</summary>
    public void Recalculate()
    {
        MaxHP = host.GetStatValue("Stat/MaxHP") + PlayerManager.DefaultMaxHP;
        HP = Math.Clamp(HP, 0, MaxHP);
        RaiseHP();
        MaxStamina = host.GetStatValue("Stat/MaxStamina") + PlayerManager.DefaultMaxStamina;
        Stamina = Math.Clamp(Stamina, 0, MaxStamina);
        events.RaiseEvent<PlayerStaminaChangeEvent>(new PlayerEventParametrs { StaminaParametrs = new(Stamina, MaxStamina, false) });
        StaminaRegen = host.GetStatValue("Stat/StaminaRegen");
        HPRegen = host.GetStatValue("Stat/HPRegen");
        ArmorProcentDamageAbsorb = host.GetStatValue("Stat/ArmorPower") + PlayerManager.DefaultArmorDamageAbsorb;
        foreach (var reducer in DamageReducers)
            if (HasStat(reducer.Stat)) reducer.StatValue = host.GetStatValue(reducer.Stat);
        foreach (var cost in StaminaConfigs)
            if (HasStat(cost.Stat)) cost.StatValue = host.GetStatValue(cost.Stat);
    }

    private static bool HasStat(string stat) => !string.IsNullOrEmpty(stat) && stat != NoStat;

    /// <summary>1 minus the value of the first reducer covering the kind; 1 when none does.</summary>
    public float ReductionFactor(DamageType damageType)
    {
        foreach (var reducer in DamageReducers)
            if (Array.IndexOf(reducer.DamageTypes, damageType) >= 0) return 1 - reducer.StatValue;
        return 1;
    }

    /// <summary>1 minus the value of the first reducer on the stat; 1 when none is.</summary>
    public float ReductionFactor(string stat)
    {
        foreach (var reducer in DamageReducers)
            if (reducer.Stat == stat) return 1 - reducer.StatValue;
        return 1;
    }

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (ownerID != PlayerID || otherID == PlayerID) return;
        if (!IsFinite(damage, nameof(Hit))) return;
        if (otherID > 0) damage *= PlayerDamageFromNPCMultiplier;
        damage *= ReductionFactor(damageType);
        LastHit.SetHit(damage, host.Time, hitPos, hitDir, damageType);
        TakeDamage(damage);
        host.PlayerHit(damage, damageType, hitPos, hitDir);
        host.EmitUIBlood();
        LastHitTime = host.Time;
    }

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType)
    {
        if (ownerID != PlayerID || otherID == PlayerID) return;
        if (!IsFinite(damage, nameof(HitMelee))) return;
        if (otherID > 0) damage *= PlayerDamageFromNPCMultiplier;
        LastHit.SetHit(damage, host.Time, hitPosition, hitDirection, damageType);
        TakeDamage(damage);
        host.EmitUIBlood();
        host.PlayerHit(damage, damageType, hitPosition, Vector3.Zero);
        LastHitTime = host.Time;
    }

    public void Explode(int id, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (id != PlayerID) return;
        host.PlayerExplode(explosionDirection, damageType, force, applyForceMode);
        if (!IsFinite(damage, nameof(Explode))) return;
        TakeDamage(damage * ReductionFactor(ExplosionDefenceStat));
        LastHitTime = host.Time;
    }

    /// <summary>The armour split: exactly 0 armour sends all to HP; otherwise armour takes D x p / 3, HP D - D x p plus 3 x what the armour lacked.</summary>
    private void TakeDamage(float damage)
    {
        float armorLoss = 0, hpDamage = damage;
        if (Armor != 0)
        {
            armorLoss = damage * ArmorProcentDamageAbsorb / PlayerManager.DamageToArmorReducer;
            hpDamage = damage - damage * ArmorProcentDamageAbsorb;
            if (armorLoss > Armor) hpDamage += (armorLoss - Armor) * PlayerManager.DamageToArmorReducer;
        }
        ChangeArmor(-armorLoss);
        DecreaseHP(hpDamage);
    }

    /// <summary>Whether an HP change would leave the player at 0 or less; it counts as none while HP is frozen or in god mode.</summary>
    public bool WillDie(float hpChangeAmount)
    {
        if (FreezeHp || host.IsGodMode()) hpChangeAmount = 0;
        return HP + hpChangeAmount <= 0;
    }

    private void DecreaseHP(float damage)
    {
        if (HP <= 0 || host.IsGodMode()) return;
        if (WillDie(-damage))
        {
            // The refusal runs later and once per offer; the one pending blow is kept for it.
            pendingReviveDamage = damage;
            reviveCallback ??= () => refusedRevive(-pendingReviveDamage);
            if (host.OfferRevive(reviveCallback)) return;
        }
        ChangeHP(-damage);
    }

    public void Heal(float amount)
    {
        if (IsFinite(amount, nameof(Heal))) ChangeHP(amount);
    }

    private void ChangeHP(float amount)
    {
        if (FreezeHp) amount = 0;
        HP = Math.Clamp(HP + amount, 0, MaxHP);
        float threshold = PlayerManager.LowHealthTresholdPersent * MaxHP;
        if (LowHealthSoundID > 0)
        {
            if (HP > threshold)
            {
                host.StopSound(LowHealthSoundID);
                LowHealthSoundID = -1;
            }
        }
        else if (HP <= threshold) LowHealthSoundID = host.PlaySound(HealthLowSound);
        RaiseHP();
        if (HP <= 0 && !IsDead) Die();
    }

    private void RaiseHP() => events.RaiseEvent<PlayerHPChangeEvent>(new PlayerEventParametrs { HPParametrs = new(HP, MaxHP) });

    public void AddArmor(float amount)
    {
        if (IsFinite(amount, nameof(AddArmor))) ChangeArmor(amount);
    }

    private void ChangeArmor(float amount)
    {
        Armor = Math.Clamp(Armor + amount, 0, MaxArmor);
        events.RaiseEvent<PlayerArmorChangeEvent>(new PlayerEventParametrs { ArmorParametrs = new(Armor) });
    }

    /// <summary>The first cost of the action, never below 0; an action without one throws naming it.</summary>
    public float StaminaCostOf(StaminaActionType action)
    {
        foreach (var cost in StaminaConfigs)
            if (cost.ActionType == action) return Math.Max(0, cost.Cost + cost.StatValue);
        throw new InvalidOperationException(string.Format(NoStaminaConfigError, action));
    }

    public bool IsEnoughStaminaForAction(StaminaActionType action) => !IsExhausted && StaminaCostOf(action) <= Stamina;

    public void ConfirmStaminaAction(StaminaActionType action)
    {
        ChangeStamina(-StaminaCostOf(action));
        LastStaminaActionTime = host.Time;
    }

    public void AddStamina(float amount)
    {
        if (IsFinite(amount, nameof(AddStamina))) ChangeStamina(amount);
    }

    private void ChangeStamina(float amount)
    {
        if (FreezeStamina) amount = 0;
        Stamina = Math.Clamp(Stamina + amount, 0, MaxStamina);
        if (Stamina < PlayerManager.StaminaForExhausted)
        {
            if (LowStaminaSoundID <= 0) LowStaminaSoundID = host.PlaySound(StaminaLowSound);
            IsExhausted = true;
        }
        if (IsExhausted && Stamina > PlayerManager.MinStaminaProcentForEndExhausted * MaxStamina)
        {
            host.StopSound(LowStaminaSoundID);
            LowStaminaSoundID = -1;
            IsExhausted = false;
        }
        events.RaiseEvent<PlayerStaminaChangeEvent>(new PlayerEventParametrs { StaminaParametrs = new(Stamina, MaxStamina, IsExhausted) });
    }

    /// <summary>The frame's share: the timed revival, then stamina and HP regeneration.</summary>
    public void OnFrame(float deltaTime)
    {
        float now = host.Time;
        if (IsDead && now - DieTime > ResurrectTime) Resurrect();
        if (Stamina < MaxStamina && now - LastStaminaActionTime > PlayerManager.IdleTimeForRestoreStamina && host.CanRegenStamina())
            ChangeStamina(StaminaRegen * deltaTime);
        // A dead body does not heal: others read HP at 0 or below as dead until the revival.
        if (!IsDead && HP < MaxHP && now - LastHitTime > PlayerManager.IdleTimeForRestoreHP)
            ChangeHP(HPRegen * deltaTime);
    }

    private void Die()
    {
        host.CountDeath();
        host.StopSound(LowStaminaSoundID);
        host.StopSound(LowHealthSoundID);
        host.PlaySound(DeathSound);
        IsDead = true;
        DieTime = host.Time;
        host.PlayerDie();
        ChangeArmor(-MaxArmor);
        host.ShowDeath();
        events.RaiseEvent<PlayerDieEvent>(default);
    }

    /// <summary>Kills at once past the revive offer and god mode (a frozen HP still holds), then hands the actor a max-HP hit.</summary>
    public void CallDie()
    {
        ChangeArmor(-MaxArmor);
        ChangeHP(-MaxHP);
        host.PlayerHit(MaxHP, DamageType.Simple, Vector3.Zero, Vector3.Zero);
    }

    public void Resurrect()
    {
        host.BeforeRevival();
        IsDead = false;
        ChangeHP(MaxHP);
        ChangeStamina(MaxStamina);
        host.PlayerResurrect();
        host.AfterRevival();
        events.RaiseEvent<PlayerRessurectEvent>(default);
    }

    private bool IsFinite(float amount, string caller)
    {
        if (float.IsFinite(amount)) return true;
        host.Warning($"PlayerManager.{caller}: ignored a non-finite amount {amount}; HP, armour and stamina are kept.");
        return false;
    }
}
