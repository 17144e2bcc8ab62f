/*
 * Measures the player's vitals in two separate set-ups. Four benchmarks drive a PlayerVitals built
 * by hand over QuietHost, whose clock they move themselves; ManagerFrames instead opens the city
 * and calls the PlayerManager's own frame. BenchmarkDotNet runs the targeted setup in place of the
 * general one, so `vitals` and `host` stay null in ManagerFrames, and `city` and `managerFrame`
 * stay null in the others. State carries over from one invocation to the next, which is why the
 * hit and stamina loops give back what they take.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Player;
using Overcity.Game.Player.Events;
using Overcity.Game.World;

namespace Overcity.Bench.Player;

/// <summary>
/// The player's vitals under fire: 10,000 hits, melee blows and stamina actions (each followed by a heal or a rest so
/// the player stays alive and able), and the frame step with regeneration, over a quiet host with one listener on
/// each event. Allocation must stay 0 B: the last hit, the event records and the revive callback are reused.
/// <see cref="ManagerFrames"/> is the whole manager's frame in the city: the map icon moved to the actor's pose, the
/// vitals' step and the position handed to tracking.
/// </summary>
[MemoryDiagnoser]
public class PlayerManagerBenchmark
{
    /// <summary>
    /// Serves as both loop bound and OperationsPerInvoke, so reported time and bytes are per pass;
    /// a loop with another bound would skew them.
    /// </summary>
    private const int Operations = 10_000;
    private const int Player = 1, Npc = 2;
    private PlayerVitals vitals = null!;
    private QuietHost host = null!;
    private HeadlessHost city = null!;
    private Action managerFrame = null!;

    private sealed class QuietHost : IPlayerVitalsHost
    {
        /// <summary>
        /// Moves only when a benchmark adds to it: 10,000 passes of 0.01 make about 100 seconds of
        /// play per invocation.
        /// </summary>
        public float Time { get; set; }
        public float Heard;
        /// <summary>
        /// Only the two regeneration stats are non-zero, so the bullet defence stat named in Setup
        /// reads 0.
        /// </summary>
        public float GetStatValue(string statType) => statType == "Stat/HPRegen" || statType == "Stat/StaminaRegen" ? 5 : 0;
        public int PlaySound(string soundType) => 1;
        public void StopSound(int playbackId) { }
        /// <summary>
        /// Declines the offer and never invokes `refused`.
        /// </summary>
        public bool OfferRevive(Action refused) => false;
        public bool IsGodMode() => false;
        public bool CanRegenStamina() => true;
        public void EmitUIBlood() { }
        public void CountDeath() { }
        public void ShowDeath() { }
        public void BeforeRevival() { }
        public void AfterRevival() { }
        public void Warning(string message) { }
        public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => Heard += damage;
        public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) { }
        public void PlayerDie() { }
        public void PlayerResurrect() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new QuietHost();
        // Listeners are added before the vitals are initialised, so they are in place for any
        // event from Initialise or AddArmor on.
        var events = new EventController<PlayerEvent, PlayerEventParametrs>(null, autoUnloadSceneEvents: false);
        events.AddListener<PlayerHPChangeEvent>(p => host.Heard += p.HPParametrs.CurrentHP, EventContextType.Global);
        events.AddListener<PlayerArmorChangeEvent>(p => host.Heard += p.ArmorParametrs.CurrentArmor, EventContextType.Global);
        events.AddListener<PlayerStaminaChangeEvent>(p => host.Heard += p.StaminaParametrs.CurrentStamina, EventContextType.Global);
        vitals = new PlayerVitals(host, events)
        {
            PlayerID = Player,
            StaminaConfigs = [new StaminaCost { ActionType = StaminaActionType.Jump, Cost = 10 }],
            DamageReducers = [new DamageReducer { Stat = "Stat/Defence/Bullets", DamageTypes = [DamageType.Bullet] }],
        };
        vitals.Initialise();
        vitals.AddArmor(100);
    }

    [GlobalSetup(Target = nameof(ManagerFrames))]
    public void SetupCity()
    {
        city = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var manager = SceneContext.Instance.GetBean<PlayerManager>();
        // OnFrame is not public, so it is found by name and bound once here, which keeps
        // reflection out of the measured loop. Renaming that method still compiles but makes this
        // setup throw.
        managerFrame = typeof(PlayerManager).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(manager);
    }

    [GlobalCleanup(Target = nameof(ManagerFrames))]
    public void CleanupCity() => city.Dispose();

    [Benchmark(OperationsPerInvoke = Operations)]
    public void HitsAndHeals()
    {
        for (int i = 0; i < Operations; i++)
        {
            host.Time += 0.01f;
            vitals.Hit(Player, Npc, 10, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
            vitals.Heal(10);
            vitals.AddArmor(5);
        }
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void MeleeBlowsAndHeals()
    {
        for (int i = 0; i < Operations; i++)
        {
            host.Time += 0.01f;
            vitals.HitMelee(Player, Npc, 10, Vector3.Zero, Vector3.UnitZ, DamageType.Blunt);
            vitals.Heal(10);
            vitals.AddArmor(5);
        }
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void StaminaActions()
    {
        for (int i = 0; i < Operations; i++)
        {
            // The cost of 10 set up for Jump matches the 10 added below, so stamina does not drain
            // over the passes.
            if (vitals.IsEnoughStaminaForAction(StaminaActionType.Jump)) vitals.ConfirmStaminaAction(StaminaActionType.Jump);
            vitals.AddStamina(10);
        }
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void Frames()
    {
        for (int i = 0; i < Operations; i++)
        {
            host.Time += 0.02f;
            vitals.OnFrame(0.02f);
            // Hits when i is 0, 64, 128 and so on up to 9984: 157 hits of 1 damage in 10,000
            // frames, giving regeneration something to restore.
            if ((i & 63) == 0) vitals.Hit(Player, -1, 1, DamageType.Simple, Vector3.Zero, Vector3.UnitZ);
        }
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void ManagerFrames()
    {
        for (int i = 0; i < Operations; i++) managerFrame();
    }
}
