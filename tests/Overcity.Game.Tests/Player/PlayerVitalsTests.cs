/*
 * Checks the player's health, armour and stamina rules without a mission. VitalsHost supplies the
 * vitals with stats, time and switches, and writes each outside effect as text into Calls, so one
 * list shows both what happened and in which order. Tests clear that list before the step they
 * examine. Unless stats say otherwise, HP, armour and stamina start at 100, and many tests first
 * remove the armour so that damage reaches HP undivided.
 */
using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Player;
using Overcity.Game.World;
using static Overcity.Game.Tests.Player.VitalsHost;

namespace Overcity.Game.Tests.Player;

public sealed class PlayerVitalsTests
{
    /// <summary>
    /// A non-zero direction, so that the recorded text tells a direction passed on, &lt;0, 0,
    /// 1&gt;, from one replaced by zero.
    /// </summary>
    private static readonly Vector3 Dir = new(0, 0, 1);

    [Fact]
    public void Armour_takes_a_third_of_the_absorbed_share_and_lacking_armour_sends_three_times_the_lack_to_hp()
    {
        var h = new VitalsHost();
        var v = h.Vitals;
        // Armour absorbs 30 of the 100, so HP loses 70 and ends at 30. Armour pays a third of the
        // absorbed 30, which is 10, and ends at 90.
        v.Hit(PlayerId, NpcId, 100, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Equal((30f, 90f), (v.HP, v.Armor), new Approx());
        v.Heal(70);
        v.AddArmor(-85);
        Assert.Equal((100f, 5f), (v.HP, v.Armor), new Approx());
        // The same hit again costs 10 armour but only 5 is left. The lack of 5 goes to HP three
        // times over: 100 - 70 - 15 = 15.
        v.Hit(PlayerId, NpcId, 100, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Equal((15f, 0f), (v.HP, v.Armor), new Approx());

        h.Calls.Clear();
        // With no armour the split cancels out: 7 directly plus 3 times the lack of 1 makes the
        // full 10, so HP goes from 15 to 5.
        v.Hit(PlayerId, NpcId, 10, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Equal(5, v.HP, 3);
        Assert.Equal(["event armour 0", "event HP 5/100", "actor hit 10 Simple <0, 0, 1>", "blood"], h.Calls);
    }

    [Fact]
    public void A_killing_blow_dies_once_in_order_and_revival_comes_after_the_resurrect_time()
    {
        var h = new VitalsHost();
        var v = h.Vitals;
        v.AddArmor(-100);
        v.Hit(PlayerId, NpcId, 20, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Equal(80, v.HP, 3);
        v.Heal(10);
        Assert.Equal(90, v.HP, 3);
        h.Calls.Clear();
        v.Hit(PlayerId, NpcId, 1000, DamageType.Simple, Vector3.Zero, Dir);
        Assert.True(v.IsDead);
        // The offer is asked before HP drops, and the whole death sequence runs within the HP
        // change. That is why "actor hit" and "blood" come last, after "event die".
        Assert.Equal(
        [
            "event armour 0", "offer", "play Player/HealthLow", "event HP 0/100", "count death", "stop -1", "stop 1", "play Player/Death",
            "actor die", "event armour 0", "show death", "event die", "actor hit 1000 Simple <0, 0, 1>", "blood",
        ], h.Calls);

        h.Calls.Clear();
        // Neither a further hit nor a direct call may count a second death on a body that is
        // already dead.
        v.Hit(PlayerId, NpcId, 10, DamageType.Simple, Vector3.Zero, Dir);
        v.CallDie();
        Assert.DoesNotContain("count death", h.Calls);

        h.Calls.Clear();
        // Exactly 5 seconds is not yet enough; the next 0.2 brings the revival.
        h.Run(5);
        Assert.True(v.IsDead);
        h.Run(0.2f);
        Assert.False(v.IsDead);
        Assert.Equal(100, v.HP);
        Assert.Equal(
        [
            "before revival", "stop 1", "event HP 100/100", "event stamina 100 False", "actor resurrect", "after revival", "event ressurect",
        ], h.Calls);
    }

    [Fact]
    public void A_dead_body_does_not_regenerate_and_a_revived_one_does()
    {
        var h = new VitalsHost(("Stat/HPRegen", 5));
        h.Vitals.Recalculate();
        // Pushes the automatic revival far beyond the 5 seconds run below, so HP staying at 0 is
        // down to the missing regeneration.
        h.Vitals.ResurrectTime = 100;
        h.Vitals.CallDie();
        h.Run(5);
        Assert.Equal(0, h.Vitals.HP);
        h.Vitals.Resurrect();
        h.Vitals.Hit(PlayerId, NpcId, 50, DamageType.Simple, Vector3.Zero, Dir);
        // Read back instead of written as a number, so the check rests only on the gain: 5 in
        // total over 3 seconds, not 5 for each second.
        float hurt = h.Vitals.HP;
        h.Run(3);
        Assert.Equal(hurt + 5, h.Vitals.HP, 2);
    }

    [Theory]
    [InlineData(99, NpcId, 100, "another target")]
    [InlineData(PlayerId, PlayerId, 100, "the player's own hit")]
    [InlineData(PlayerId, NpcId, 80, "an NPC, times the multiplier 2")]
    [InlineData(PlayerId, -1, 90, "no dealer, not multiplied")]
    public void Hits_reach_only_the_player_from_others_and_only_dealers_are_multiplied(int owner, int other, float hpAfter, string why)
    {
        var h = new VitalsHost();
        h.Vitals.AddArmor(-100);
        h.Vitals.PlayerDamageFromNPCMultiplier = 2;
        h.Vitals.Hit(owner, other, 10, DamageType.Simple, Vector3.Zero, Dir);
        // A melee blow of 0 takes no HP in any row, so the expected value comes from the first hit
        // alone: 10 times 2 leaves 80 for an NPC, a plain 10 leaves 90 for dealer -1.
        h.Vitals.HitMelee(owner, other, 0, Vector3.Zero, Dir, DamageType.Simple);
        Assert.True(hpAfter == h.Vitals.HP, why);
    }

    [Fact]
    public void A_melee_blow_skips_the_kind_reducer_splashes_before_the_actor_and_an_explosion_uses_its_stat_without_blood()
    {
        var h = new VitalsHost();
        var v = h.Vitals;
        v.AddArmor(-100);
        // Bullets are halved by their reducer, so 20 becomes 10, and LastHit holds the reduced
        // amount.
        v.Hit(PlayerId, NpcId, 20, DamageType.Bullet, Vector3.Zero, Dir);
        Assert.Equal(90, v.HP, 3);
        Assert.Equal(10, v.LastHit.Damage);
        h.Calls.Clear();
        // Melee takes the full 20 although the kind is Bullet. The actor receives a zero direction
        // here, not Dir.
        v.HitMelee(PlayerId, NpcId, 20, Vector3.One, Dir, DamageType.Bullet);
        Assert.Equal(70, v.HP, 3);
        Assert.Equal(["event armour 0", "event HP 70/100", "blood", "actor hit 20 Bullet <0, 0, 0>"], h.Calls);

        h.Calls.Clear();
        v.Explode(99, Dir, 20, DamageType.Fire, 5, ForceMode.Impulse);
        Assert.Empty(h.Calls);
        // The explosion factor 0.75 applies and the Fire factor does not: 20 becomes 15, and HP
        // goes from 70 to 55.
        v.Explode(PlayerId, Dir, 20, DamageType.Fire, 5, ForceMode.Impulse);
        Assert.Equal(55, v.HP, 3);
        Assert.Equal(["actor explode", "event armour 0", "event HP 55/100"], h.Calls);
        // The position is still the one from the melee blow, as an explosion does not overwrite
        // it.
        Assert.Equal(Vector3.One, v.LastHit.HitPosition);
    }

    [Fact]
    public void The_low_health_loop_starts_once_below_a_fifth_and_ends_above_it()
    {
        var h = new VitalsHost();
        var v = h.Vitals;
        v.AddArmor(-100);
        // HP falls to 15, under the limit of 20, and then to 10, where the loop is already running
        // and must not start again.
        v.Hit(PlayerId, -1, 85, DamageType.Simple, Vector3.Zero, Dir);
        v.Hit(PlayerId, -1, 5, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Single(h.Calls, c => c == "play Player/HealthLow");
        Assert.Equal(1, v.LowHealthSoundID);
        // 10 + 11 = 21, just above a fifth of 100; the sound id goes back to -1, meaning no loop
        // is running.
        v.Heal(11);
        Assert.Contains("stop 1", h.Calls);
        Assert.Equal(-1, v.LowHealthSoundID);
    }

    [Fact]
    public void Stamina_exhausts_below_the_floor_stays_exhausted_to_a_fifth_and_costs_never_go_negative()
    {
        var h = new VitalsHost();
        var v = h.Vitals;
        v.AddStamina(-99.9f);
        Assert.True(v.IsExhausted);
        // Refused although swimming costs 0, as checked below: exhaustion alone blocks the action.
        Assert.False(v.IsEnoughStaminaForAction(StaminaActionType.Swimming));
        // 0.1 + 14.9 = 15 is well above the floor but below 20, so the exhaustion holds. The next
        // 5.5 gives 20.5 and ends it.
        v.AddStamina(14.9f);
        Assert.True(v.IsExhausted);
        v.AddStamina(5.5f);
        Assert.False(v.IsExhausted);
        Assert.Equal(["play Player/StaminaLow", "event stamina 0.1 True", "event stamina 15 True", "stop 1", "event stamina 20.5 False"], h.Calls);

        Assert.Equal(0, v.StaminaCostOf(StaminaActionType.Swimming));
        Assert.Equal(15, v.StaminaCostOf(StaminaActionType.Kick));
        v.ConfirmStaminaAction(StaminaActionType.Jump);
        Assert.Equal(10.5f, v.Stamina, 3);
        var error = Assert.Throws<InvalidOperationException>(() => v.StaminaCostOf(StaminaActionType.Sprint));
        Assert.Equal("Not found stamina config for action 'Sprint'", error.Message);
    }

    [Fact]
    public void Stamina_regenerates_after_two_idle_seconds_when_the_actor_allows()
    {
        var h = new VitalsHost(("Stat/StaminaRegen", 10));
        var v = h.Vitals;
        v.Recalculate();
        h.Time = 10;
        v.ConfirmStaminaAction(StaminaActionType.Jump);
        h.Run(1.9f);
        Assert.Equal(90, v.Stamina, 3);
        // 2.4 seconds have now passed since the jump, 0.4 beyond the wait. At 10 a second that is
        // about 4, and the range leaves room for step size.
        h.Run(0.5f);
        Assert.InRange(v.Stamina, 93.9f, 95.1f);
        float regenerated = v.Stamina;
        h.RegenAllowed = false;
        h.Run(0.5f);
        Assert.Equal(regenerated, v.Stamina);
    }

    [Fact]
    public void A_frozen_hp_takes_armour_and_raises_the_same_hp_and_call_die_then_leaves_the_player_alive()
    {
        var h = new VitalsHost();
        var v = h.Vitals;
        v.FreezeHp = true;
        v.Hit(PlayerId, NpcId, 1000, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Equal((100f, 0f), (v.HP, v.Armor), new Approx());
        Assert.Contains("event HP 100/100", h.Calls);
        v.AddArmor(50);
        h.Calls.Clear();
        // Under frozen HP this still goes through the hit path: it uses up the armour and reaches
        // the actor as a hit of 100 without direction.
        v.CallDie();
        Assert.False(v.IsDead);
        Assert.Equal((100f, 0f), (v.HP, v.Armor), new Approx());
        Assert.Equal("actor hit 100 Simple <0, 0, 0>", h.Calls[^1]);
    }

    [Fact]
    public void Lowering_max_hp_below_hp_clamps_it_and_the_stats_fill_the_reducers()
    {
        var h = new VitalsHost(("Stat/MaxHP", -40), ("Stat/ArmorPower", 0.2f));
        h.Vitals.Recalculate();
        Assert.Equal((60f, 60f), (h.Vitals.HP, h.Vitals.MaxHP), new Approx());
        // The stat is added to the base share: 0.3 + 0.2 = 0.5.
        Assert.Equal(0.5f, h.Vitals.ArmorProcentDamageAbsorb, 4);
        Assert.Equal(0.75f, h.Vitals.ReductionFactor("Stat/Defence/Explosions"), 4);
        Assert.Equal(0.5f, h.Vitals.ReductionFactor(DamageType.Bullet), 4);
        Assert.Equal(1f, h.Vitals.ReductionFactor(DamageType.Fire), 4);
    }

    [Theory]
    [InlineData(-100, false, false, true)]
    [InlineData(-99, false, false, false)]
    [InlineData(-100, true, false, false)]
    [InlineData(-100, false, true, false)]
    public void Will_die_counts_the_change_as_none_while_frozen_or_in_god_mode(float change, bool frozen, bool godMode, bool dies)
    {
        var h = new VitalsHost { GodMode = godMode };
        h.Vitals.FreezeHp = frozen;
        Assert.Equal(dies, h.Vitals.WillDie(change));
    }

    [Fact]
    public void An_open_revive_offer_withholds_the_killing_blow_until_it_is_refused_and_god_mode_takes_nothing()
    {
        var h = new VitalsHost { OfferOpens = true };
        var v = h.Vitals;
        v.AddArmor(-100);
        v.Hit(PlayerId, NpcId, 150, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Equal(100, v.HP);
        Assert.Contains("offer", h.Calls);
        h.GodMode = true;
        v.Hit(PlayerId, NpcId, 50, DamageType.Simple, Vector3.Zero, Dir);
        Assert.Equal(100, v.HP);
        h.GodMode = false;
        // Offered is the callback kept by the host; invoking it refuses the offer and carries out
        // the withheld death.
        h.Offered!();
        Assert.True(v.IsDead);
    }

    [Fact]
    public void Non_finite_amounts_are_ignored_with_a_warning_naming_the_caller()
    {
        var h = new VitalsHost();
        var v = h.Vitals;
        v.Hit(PlayerId, NpcId, float.NaN, DamageType.Simple, Vector3.Zero, Dir);
        v.HitMelee(PlayerId, NpcId, float.PositiveInfinity, Vector3.Zero, Dir, DamageType.Simple);
        v.Heal(float.NaN);
        v.AddArmor(float.NegativeInfinity);
        v.AddStamina(float.NaN);
        Assert.Equal((100f, 100f, 100f), (v.HP, v.Armor, v.Stamina));
        // Cuts the method name out of each warning: the text before the first colon, then the part
        // after its first dot.
        Assert.Equal(["Hit", "HitMelee", "Heal", "AddArmor", "AddStamina"],
            h.Warnings.Select(w => w.Split(':')[0].Split('.')[1]));
    }

    /// <summary>
    /// Compares pairs within 0.001 per item, because the armour shares leave float rounding. The
    /// hash is constant, since pairs that count as equal must not differ in hash.
    /// </summary>
    private sealed class Approx : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        public int GetHashCode((float, float) obj) => 0;
    }
}
