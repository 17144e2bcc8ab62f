/*
 * Strikes NPCs in a running city through the NPC manager and checks their health and state and
 * what is reported to quests, tracking, police, experience, effects and sound. A test spawns NPCs
 * at numbered spots, deals the damage by a direct call or through physics, and lets the host run
 * where the outcome needs time. Where the calls to another manager matter, a CallRecorder is
 * installed on the manager's field before the blow, and its list is read afterwards. Each test has
 * its own city, which Dispose ends.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Services.Tracking;
using Overcity.Game.World;
using Overcity.Game.World.Water;
using static Overcity.Game.Npc.NPCManager.NPCState;

namespace Overcity.Content.Tests.Npc;

/// <summary>The NPC manager in the city: hits, blows, kicks, blasts and collisions, deaths and what they report.</summary>
public sealed class NpcDamageInCityTests : IDisposable
{
    /// <summary>
    /// Stands for an attacker who is not the player, so it must not equal the player's id; blows
    /// from it bring no crime and no experience.
    /// </summary>
    private const int Stranger = 987654;
    private readonly NpcCity city = new();
    /// <summary>
    /// Field initialisers run in the order they are written, so this lookup happens after the city
    /// has been built.
    /// </summary>
    private readonly GameplayTrackingManager tracking = (GameplayTrackingManager)GlobalContext.Instance.GetBean<IGameplayTrackingManager>();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// The tests compare whole totals and not differences, so they rely on the counters starting at
    /// zero in each test.
    /// </summary>
    private long Count(TrackingId id) => tracking.PermanentCount(id);

    /// <summary>
    /// One NPC of each side dies by a stranger's hand, which must give four kills in all, one per
    /// side, and no call to the police.
    /// </summary>
    [Fact]
    public void One_kill_of_each_side_counts_four_kills_and_each_side_once_and_a_second_lethal_hit_counts_nothing()
    {
        var police = CallRecorder.Install<IPoliceManager>(city.Npcs, "policeManager");
        var exp = CallRecorder.Install<IExpManager>(city.Npcs, "expManager");
        var kinds = new[] { NpcCity.Civilian, "NPC/Soldier1", NpcCity.Cop, "NPC/BlackGangster1" };
        var ids = kinds.Select((k, i) => city.Spawn(k, i * 2)).ToList();

        foreach (int id in ids) city.Npcs.Hit(id, Stranger, 1000f, DamageType.Simple, city.Of(id).Presenter!.GetTransform().Position, Vector3.UnitX);

        Assert.Equal(4, Count(TrackingId.NPCKilled));
        foreach (var counter in new[] { TrackingId.CivilianNPCKilled, TrackingId.ArmyNPCKilled, TrackingId.PoliceNPCKilled, TrackingId.GangsterNPCKilled })
            Assert.Equal(1, Count(counter));
        Assert.All(ids, id => Assert.Equal(Ragdoll, city.Of(id).CurrentState));
        Assert.Equal(4, city.Quests.Kills);
        Assert.Empty(police.Calls);

        // The player now hits a body that is already dead. No counter moves and no experience is
        // given, but the hit is still reported to the police, as RangeHitNPC and not as KillNPC.
        city.Npcs.Hit(ids[0], city.Player.GetPlayerID(), 1000f, DamageType.Simple, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(4, Count(TrackingId.NPCKilled));
        Assert.Equal(1, Count(TrackingId.CivilianNPCKilled));
        Assert.Equal(4, city.Quests.Kills);
        Assert.Equal([Criminal.RangeHitNPC], police.Of(nameof(IPoliceManager.PlayerCreateCriminal)).Select(a => (Criminal)a[0]!));
        Assert.Empty(exp.Calls);
    }

    [Fact]
    public void The_players_kill_is_a_crime_and_experience_and_a_car_hit_counts_only_when_it_kills()
    {
        var police = CallRecorder.Install<IPoliceManager>(city.Npcs, "policeManager");
        var exp = CallRecorder.Install<IExpManager>(city.Npcs, "expManager");
        int shot = city.Spawn(NpcCity.Civilian, 0);

        city.Npcs.Hit(shot, city.Player.GetPlayerID(), 1000f, DamageType.Bullet, Vector3.Zero, Vector3.UnitX);

        // Single also proves that a lethal hit is reported as the killing alone, without a
        // RangeHitNPC beside it.
        var crime = Assert.Single(police.Of(nameof(IPoliceManager.PlayerCreateCriminal)));
        Assert.Equal((Criminal.KillNPC, shot), ((Criminal)crime[0]!, (int)crime[1]!));
        Assert.Equal([ExperienceGainEventType.KillNpc], exp.Of(nameof(IExpManager.AddExperience)).Select(a => (ExperienceGainEventType)a[0]!));
        Assert.Equal(shot, city.Quests.LastKill.NpcID);
        Assert.Equal(city.Player.GetPlayerID(), city.Quests.LastKill.OtherID);
    }

    /// <summary>
    /// Simple damage shows and sounds like nothing, Slice draws blood without a sound, and Bullet
    /// and Blunt have both. Only rows struck by the player carry a crime, whose kind depends on the
    /// call: Hit gives RangeHitNPC and HitMelee gives MeleeHitNPC. The last row is a player's blow
    /// of zero damage, which plays and reports nothing.
    /// </summary>
    public static TheoryData<string, DamageType, float, bool, string[], string[], Criminal[]> EffectCases => new()
    {
        // call, kind, damage, by the player, effects, hit sounds, crimes
        { "Hit", DamageType.Simple, 1f, false, [], [], [] },
        { "Hit", DamageType.Bullet, 1f, false, [NPCManager.HitBloodEffect], [NPCManager.BulletHitSound], [] },
        { "Hit", DamageType.Blunt, 1f, false, [NPCManager.HitBloodEffect], [NPCManager.MeleeHitSound], [] },
        { "Hit", DamageType.Slice, 1f, false, [NPCManager.HitBloodEffect], [], [] },
        { "Hit", DamageType.Bullet, 1f, true, [NPCManager.HitBloodEffect], [NPCManager.BulletHitSound], [Criminal.RangeHitNPC] },
        { "HitMelee", DamageType.Blunt, 1f, true, [NPCManager.HitBloodEffect], [NPCManager.MeleeHitSound], [Criminal.MeleeHitNPC] },
        { "HitMelee", DamageType.Slice, 1f, false, [NPCManager.HitBloodEffect], [], [] },
        { "HitMelee", DamageType.Blunt, 0f, true, [], [], [] },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Each_kind_of_hit_plays_its_own_effect_and_sound_and_the_player_s_report(string call, DamageType kind, float damage, bool byPlayer,
        string[] effects, string[] sounds, Criminal[] crimes)
    {
        var vfx = CallRecorder.Install<IVFXManager>(city.Npcs, "vfxManager");
        var sound = CallRecorder.Install<ISoundManager>(city.Npcs, "soundManager");
        var police = CallRecorder.Install<IPoliceManager>(city.Npcs, "policeManager");
        int id = city.Spawn(NpcCity.Civilian, 0);
        int attacker = byPlayer ? city.Player.GetPlayerID() : Stranger;
        var at = city.Of(id).Presenter!.GetTransform().Position + Vector3.UnitY;

        if (call == "Hit") city.Npcs.Hit(id, attacker, damage, kind, at, Vector3.UnitX);
        else city.Npcs.HitMelee(id, attacker, damage, at, Vector3.UnitX, kind);

        Assert.Equal(effects, vfx.Of(nameof(IVFXManager.PlayEffect)).Select(a => ((VFXParameters)a[0]!).Type));
        // The hit voice may speak too (one hit in ten): only the hit sounds are compared.
        Assert.Equal(sounds, sound.Calls.Select(c => c.Args[0] as string).Where(s => s is not null && s.StartsWith("Hit/")));
        Assert.Equal(crimes, police.Of(nameof(IPoliceManager.PlayerCreateCriminal)).Select(a => (Criminal)a[0]!));
        // This holds for the zero row too: health stays at 100, yet the quests still hear of one
        // health change.
        Assert.Equal(100f - damage, city.Of(id).Status.CurrentHP);
        Assert.Equal(1, city.Quests.HPChanges);
    }

    /// <summary>
    /// The NPCs stand three spots apart, so the box dropped over spot 3 strikes only the second
    /// one. After a second one is Smart and two are ragdolls, the dead one and the struck one, and
    /// only the latter counts as a knock-down.
    /// </summary>
    [Fact]
    public void Of_three_smart_NPCs_one_killed_and_one_struck_by_a_heavy_box_one_is_up_again_and_the_dead_one_gone()
    {
        var ids = Enumerable.Range(0, 3).Select(i => city.Spawn(NpcCity.Civilian, i * 3)).ToList();
        Assert.Equal(3, city.Count(Smart));
        city.Npcs.Hit(ids[0], Stranger, 1000f, DamageType.Bullet, NpcCity.Spot(0) + Vector3.UnitY, Vector3.UnitX);
        var box = Box(NpcCity.Spot(3) + new Vector3(0.25f, 4f, 0f), 1000f);

        city.Host.RunFor(1.0);
        Assert.Equal(1, city.Count(Smart));
        Assert.Equal(2, city.Npcs.Containers.Count(c => c.Presenter is Overcity.Game.Npc.Presenters.RagdollNPCPresenter));
        Assert.Equal(1, Count(TrackingId.KnockNPC));
        Assert.True(city.Of(ids[1]).Status.CurrentHP < 100f);
        // Taken away so that the struck NPC has room to rise; under something low it would die in
        // the attempt, as the slab test below shows.
        box.Destroy();

        city.Host.RunFor(10.0);
        Assert.Equal(2, city.Count(Smart));
        Assert.False(city.Npcs.IsContainsID(ids[0]));
        Assert.Equal(Smart, city.Of(ids[1]).CurrentState);
        Assert.Equal(1, Count(TrackingId.KnockNPC));
    }

    /// <summary>
    /// The soft contact is a 1 kg box falling on a standing NPC, which must keep its state and its
    /// full health. The other NPC is already a ragdoll when it strikes the ground, so it loses
    /// health but cannot be knocked down again.
    /// </summary>
    [Fact]
    public void A_soft_contact_changes_nothing_and_a_ragdoll_thrown_at_the_ground_is_hurt_but_counts_no_knock_down()
    {
        int soft = city.Spawn(NpcCity.Civilian, 0);
        int dropped = city.Npcs.SpawnSmartNPC(NpcCity.Civilian, NpcCity.Spot(4) + new Vector3(0f, 2f, 0f), Quaternion.Identity);
        Box(NpcCity.Spot(0) + new Vector3(0f, 2.2f, 0f), 1f);
        city.Npcs.DropNPCToRagdoll(dropped, Vector3.Zero);
        // Thrown at the ground as hard as a fall from high up: the lying body strikes it well past the knock-down test.
        foreach (var body in city.Of(dropped).ModelHelper!.Rigidbodies) body.Velocity = new Vector3(0f, -15f, 0f);

        city.Host.RunFor(3.0);

        Assert.Equal(Smart, city.Of(soft).CurrentState);
        Assert.Equal(100f, city.Of(soft).Status.CurrentHP);
        Assert.True(city.Of(dropped).Status.CurrentHP < 100f, "the fall did not hurt");
        Assert.Equal(0, Count(TrackingId.KnockNPC));
        Assert.Equal(0, city.Quests.Kills);
    }

    /// <summary>
    /// The kick at 3 s sets the time of death to now. At 7 s the body is past five seconds from the
    /// real death but only 4 s from the kick, so it is still there; at 8.5 s, 5.5 s after the kick,
    /// it is gone. The kick adds no second kill.
    /// </summary>
    [Fact]
    public void A_kick_on_a_dead_body_makes_it_lie_five_seconds_more()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        city.Npcs.Hit(id, Stranger, 1000f, DamageType.Simple, Vector3.Zero, Vector3.UnitX);
        city.Host.RunFor(3.0);
        city.Npcs.Kick(id, 10f, 50f, city.Of(id).Presenter!.GetTransform().Position, Vector3.UnitX);
        Assert.Equal((float)city.Host.Runtime.Clock.GameTime, city.Of(id).Status.NPCDieTime, 3);

        city.Host.RunFor(4.0);
        Assert.True(city.Npcs.IsContainsID(id), "removed 5 s after the death, not after the kick");
        city.Host.RunFor(1.5);
        Assert.False(city.Npcs.IsContainsID(id));
        Assert.Equal(1, city.Quests.Kills);
    }

    [Fact]
    public void An_NPC_lying_under_a_low_slab_dies_at_its_first_attempt_to_get_up_reported_with_no_killer()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);
        city.Host.RunFor(0.5);
        var slab = new SceneObject("Low Slab") { Layer = Layers.Building };
        // The slab is 0.2 m thick with its centre at 0.9 m, so its underside is 0.8 m above the
        // spot: enough for a lying body, too low for a standing one. It comes half a second after
        // the drop, when the NPC is already down.
        slab.Transform.Position = NpcCity.Spot(0) + new Vector3(0f, 0.9f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(6f, 0.2f, 6f);

        Assert.True(city.Host.RunUntil(() => city.Of(id).Status.IsDead, (int)(5f / NpcCity.Step)), "it never tried to get up");
        Assert.Equal(1, city.Quests.Kills);
        // An id of -1 means that nobody is named as the killer; the death still counts as a kill,
        // and the body stays a ragdoll.
        Assert.Equal((id, -1), (city.Quests.LastKill.NpcID, city.Quests.LastKill.OtherID));
        Assert.Equal(1, Count(TrackingId.NPCKilled));
        Assert.Equal(Ragdoll, city.Of(id).CurrentState);
    }

    /// <summary>
    /// The NPC at spot 8 stands outside the water and shows that only those within its bounds
    /// drown.
    /// </summary>
    [Fact]
    public void An_NPC_in_deep_water_drowns_with_no_killer()
    {
        int dry = city.Spawn(NpcCity.Civilian, 8);
        int id = city.Spawn(NpcCity.Civilian, 0);
        var at = NpcCity.Spot(0);
        SceneContext.Instance.GetBean<IWaterManager>().AddBounds(new Bounds(at, new Vector3(4f, 6f, 4f)));

        city.Host.Step(3);

        Assert.True(city.Of(id).Status.IsDead);
        Assert.False(city.Of(dry).Status.IsDead);
        Assert.Equal((id, -1), (city.Quests.LastKill.NpcID, city.Quests.LastKill.OtherID));
        Assert.Equal(1, city.Quests.Kills);
    }

    /// <summary>
    /// Each call carries one value that is not finite. In the kick and the blast the other amount
    /// is a normal number, and health and state still stay as they were, so the whole call is
    /// dropped and not just the bad part.
    /// </summary>
    [Fact]
    public void Non_finite_damage_or_force_is_ignored_with_a_warning_naming_both_ids()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        city.Npcs.Hit(id, Stranger, float.NaN, DamageType.Bullet, Vector3.Zero, Vector3.UnitX);
        city.Npcs.HitMelee(id, Stranger, float.PositiveInfinity, Vector3.Zero, Vector3.UnitX, DamageType.Blunt);
        city.Npcs.Kick(id, 5f, float.NaN, Vector3.Zero, Vector3.UnitX);
        city.Npcs.Explode(id, Stranger, Vector3.Zero, Vector3.UnitX, float.NaN, DamageType.Fire, 10f, ForceMode.Impulse);

        Assert.Equal(100f, city.Of(id).Status.CurrentHP);
        Assert.Equal(Smart, city.Of(id).CurrentState);
        Assert.Equal(0, city.Quests.HPChanges);
        // The space after the id keeps out longer ids that begin with the same digits, such as 123
        // when looking for 12.
        var warnings = city.Host.Captured.Warnings.Select(w => w.Message).Where(w => w.Contains($"NPC {id} ")).ToList();
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains(Stranger.ToString()));
    }

    /// <summary>
    /// Health starts at 100, so the blast of 30 leaves 70 and the kick of 20 leaves 80. Kick takes
    /// no attacker's id and is reported as the player's own RangeHitNPC, while the stranger's blast
    /// is not reported.
    /// </summary>
    [Fact]
    public void A_blast_fells_and_hurts_and_a_kick_fells_with_the_player_s_blow()
    {
        var police = CallRecorder.Install<IPoliceManager>(city.Npcs, "policeManager");
        int blasted = city.Spawn(NpcCity.Civilian, 0);
        int kicked = city.Spawn(NpcCity.Civilian, 4);

        city.Npcs.Explode(blasted, Stranger, Vector3.Zero, Vector3.UnitY, 30f, DamageType.Fire, 200f, ForceMode.Impulse);
        city.Npcs.Kick(kicked, 20f, 100f, city.Of(kicked).Presenter!.GetTransform().Position, Vector3.UnitX);

        Assert.Equal((Ragdoll, 70f), (city.Of(blasted).CurrentState, city.Of(blasted).Status.CurrentHP));
        Assert.Equal((Ragdoll, 80f), (city.Of(kicked).CurrentState, city.Of(kicked).Status.CurrentHP));
        Assert.Equal([Criminal.RangeHitNPC], police.Of(nameof(IPoliceManager.PlayerCreateCriminal)).Select(a => (Criminal)a[0]!));
        // The push shows in the bodies' velocities only after a physics step, so one frame runs
        // before they are read.
        city.Host.Step();
        Assert.True(city.Of(blasted).ModelHelper!.Rigidbodies.Average(b => b.Velocity.Y) > 1f, "the blast threw nothing up");
    }

    /// <summary>
    /// With its own rigid body the box falls as soon as the host runs; the mass decides whether it
    /// strikes an NPC down (1000) or merely touches it (1).
    /// </summary>
    private static SceneObject Box(Vector3 position, float mass)
    {
        var box = new SceneObject("Test Box") { Layer = Layers.Prop };
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        box.AddComponent<RigidBody>().Mass = mass;
        return box;
    }
}
