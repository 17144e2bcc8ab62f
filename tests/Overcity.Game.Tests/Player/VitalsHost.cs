/*
 * Stands in for everything PlayerVitals calls out to, so its rules can be tested without a scene.
 * The constructor fills the stats, subscribes to the events, then creates and initialises the
 * vitals with full set-up and empties the log, so a test starts with an empty Calls. A test sets
 * the switches such as GodMode or OfferOpens, acts on Vitals, passes time with Run and compares
 * Calls. Host calls and events share that one list, which is what makes their relative order
 * testable.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Events;
using Overcity.Game.Player;
using Overcity.Game.Player.Events;
using Overcity.Game.World;

namespace Overcity.Game.Tests.Player;

/// <summary>
/// The scene around the player's vitals, recorded: stats from a table, sounds numbered from 1, the revive offer
/// opening when asked to, and every call in order in <see cref="Calls"/> (events too, as "event Name").
/// </summary>
internal sealed class VitalsHost : IPlayerVitalsHost
{
    public const int PlayerId = 7, NpcId = 3;

    /// <summary>
    /// Clearing Calls does not reset this, so ids keep rising for the life of the host.
    /// </summary>
    private int nextSound = 1;

    public VitalsHost(params (string Stat, float Value)[] stats)
    {
        // Overrides the defaults, which are already in place because property initialisers run
        // before the constructor body. A stat given twice keeps its last value, and a new name is
        // added.
        foreach (var (stat, value) in stats) Stats[stat] = value;
        Events = new EventController<PlayerEvent, PlayerEventParametrs>(null, autoUnloadSceneEvents: false);
        // Values are written with at most two decimals and no trailing zeros: 100 gives "100" and
        // 12.5 gives "12.5".
        Events.AddListener<PlayerHPChangeEvent>(e => Calls.Add($"event HP {e.HPParametrs.CurrentHP:0.##}/{e.HPParametrs.MaxHP:0.##}"), EventContextType.Global);
        Events.AddListener<PlayerArmorChangeEvent>(e => Calls.Add($"event armour {e.ArmorParametrs.CurrentArmor:0.##}"), EventContextType.Global);
        Events.AddListener<PlayerStaminaChangeEvent>(e => Calls.Add($"event stamina {e.StaminaParametrs.CurrentStamina:0.##} {e.StaminaParametrs.IsExhausted}"), EventContextType.Global);
        Events.AddListener<PlayerDieEvent>(_ => Calls.Add("event die"), EventContextType.Global);
        Events.AddListener<PlayerRessurectEvent>(_ => Calls.Add("event ressurect"), EventContextType.Global);
        // Costs and reducers are set before Initialise, and the listeners above are attached
        // before either.
        Vitals = new PlayerVitals(this, Events) { PlayerID = PlayerId, StaminaConfigs = [.. DefaultCosts()], DamageReducers = [.. DefaultReducers()] };
        Vitals.Initialise();
        Vitals.AddArmor(100);
        // Drops what Initialise and AddArmor logged, so tests see only their own actions.
        Calls.Clear();
    }

    public PlayerVitals Vitals { get; }
    public EventController<PlayerEvent, PlayerEventParametrs> Events { get; }
    /// <summary>
    /// A stat missing from this table makes GetStatValue throw. "Stat/None", named by the Kick cost
    /// below, is deliberately not a key here, so asking for it throws unless a test adds it.
    /// </summary>
    public Dictionary<string, float> Stats { get; } = new()
    {
        ["Stat/MaxHP"] = 0, ["Stat/MaxStamina"] = 0, ["Stat/StaminaRegen"] = 0, ["Stat/HPRegen"] = 0, ["Stat/ArmorPower"] = 0,
        ["Stat/Defence/Bullets"] = 0.5f, ["Stat/Defence/Explosions"] = 0.25f, ["Stat/SwimingStaminaCost"] = -3,
    };
    public List<string> Calls { get; } = [];
    public List<string> Warnings { get; } = [];
    public float Time { get; set; }
    public bool OfferOpens { get; set; }
    public bool GodMode { get; set; }
    public bool RegenAllowed { get; set; } = true;
    /// <summary>
    /// The callback from the latest OfferRevive; a test invokes it to play the part of a player who
    /// refuses.
    /// </summary>
    public Action? Offered { get; private set; }

    /// <summary>
    /// Creates new objects on each call, so a test that changes a cost does not affect another
    /// host.
    /// </summary>
    public static IEnumerable<StaminaCost> DefaultCosts() =>
    [
        new StaminaCost { ActionType = StaminaActionType.Jump, Cost = 10 },
        new StaminaCost { ActionType = StaminaActionType.Kick, Cost = 15, Stat = "Stat/None" },
        new StaminaCost { ActionType = StaminaActionType.Swimming, Cost = 2, Stat = "Stat/SwimingStaminaCost" },
    ];

    public static IEnumerable<DamageReducer> DefaultReducers() =>
    [
        new DamageReducer { Stat = "Stat/Defence/Bullets", DamageTypes = [DamageType.Bullet] },
        new DamageReducer { Stat = "Stat/Defence/Explosions", DamageTypes = [] },
    ];

    /// <summary>Passes frames of <paramref name="delta"/> seconds for <paramref name="seconds"/> of game time.</summary>
    public void Run(float seconds, float delta = 0.1f)
    {
        // Rounds to a whole number of frames, so float error in the division cannot lose one:
        // Run(1) passes 10 frames. A length that does not fit is rounded too, so Run(0.04f) passes
        // none.
        for (int i = 0, n = (int)MathF.Round(seconds / delta); i < n; i++)
        {
            // Time moves first, so the vitals read the end of the frame when they ask for it.
            Time += delta;
            Vitals.OnFrame(delta);
        }
    }

    public float GetStatValue(string statType) => Stats.TryGetValue(statType, out var v) ? v : throw new KeyNotFoundException("No such StatType: " + statType);
    /// <summary>
    /// Returns the number before raising it: the first sound gets 1, and stopping it logs "stop 1".
    /// </summary>
    public int PlaySound(string soundType) { Calls.Add("play " + soundType); return nextSound++; }
    public void StopSound(int playbackId) => Calls.Add("stop " + playbackId);
    public bool OfferRevive(Action refused) { Calls.Add("offer"); Offered = refused; return OfferOpens; }
    public bool IsGodMode() => GodMode;
    public bool CanRegenStamina() => RegenAllowed;
    public void EmitUIBlood() => Calls.Add("blood");
    public void CountDeath() => Calls.Add("count death");
    public void ShowDeath() => Calls.Add("show death");
    public void BeforeRevival() => Calls.Add("before revival");
    public void AfterRevival() => Calls.Add("after revival");
    /// <summary>
    /// Kept out of Calls, so a warning does not disturb a comparison of the call order.
    /// </summary>
    public void Warning(string message) => Warnings.Add(message);
    /// <summary>
    /// The hit position is not logged, so a test cannot check it through Calls.
    /// </summary>
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => Calls.Add($"actor hit {damage:0.##} {damageType} {hitDir}");
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) => Calls.Add("actor explode");
    public void PlayerDie() => Calls.Add("actor die");
    public void PlayerResurrect() => Calls.Add("actor resurrect");
}
