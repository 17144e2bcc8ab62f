/*
 * Checks how the NPC manager chooses whom an NPC should fight. The manager keeps one shared list
 * of possible targets, the player first and then the live NPCs, and rebuilds it once a period; a
 * query scores its entries for the asker and keeps the best for a second. Tests therefore spawn
 * and set relations first, wait for a rebuild, then ask, and let a kept choice run out before
 * expecting another. Scoring is also tested directly with targets built by hand, which needs
 * neither the list nor the wait.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Fractions;

namespace Overcity.Content.Tests.Npc;

/// <summary>The NPC manager's target selection in the city: the scores, the shared list and the one-second choice.</summary>
public sealed class NpcTargetsInCityTests : IDisposable
{
    private const string Gangster = "NPC/BlackGangster1", Soldier = "NPC/Soldier1";
    private readonly NpcCity city = new();
    private readonly IPoliceManager police = SceneContext.Instance.GetBean<IPoliceManager>();
    /// <summary>
    /// Taken as the concrete class because the tests change its relation table.
    /// </summary>
    private readonly FractionManager fractions = (FractionManager)SceneContext.Instance.GetBean<IFractionManager>();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// Waits for the next rebuild of the shared list: the first frame its NPCs are the live ones, which a test has
    /// just changed, so the one after it is a period away.
    /// </summary>
    private void Rebuild() => Assert.True(city.Host.RunUntil(() =>
        city.Npcs.Targets.Skip(1).Select(t => t.ID).SequenceEqual(city.Npcs.Containers.Where(c => !c.Status.IsDead).Select(c => c.NPCID)),
        (int)(NPCManager.RefreshTargetsListPeriod / NpcCity.Step) + 5));

    /// <summary>
    /// Adds the pair to the table and keeps the relations already there. One entry serves both
    /// sides: the tests below give only civilian against police, and the policeman picks civilians
    /// as well.
    /// </summary>
    private void MakeHostile(FractionType a, FractionType b) => fractions.npcRelations =
        [.. fractions.npcRelations, new FractionManager.NPCRelation { FirstFraction = a, SecondFraction = b, Relation = Relation.Hostile }];

    private int PlayerId => city.Player.GetPlayerID();

    /// <summary>
    /// Each row gives a label, the asker's kind, the target's fraction and state, its offset from
    /// the asker, the stars and the score. Nearness adds 1 - distance / 60, and facing adds 0.5, or
    /// takes 0.5 away for a target behind. So the first row is 1.1 + 0.5 + 0.5 = 2.1, and the
    /// second is 10.1 + 0.8 - 0.5 = 10.4.
    /// </summary>
    public static TheoryData<string, string, FractionType, NPCTargetState, Vector3, int, float> Scores => new()
    {
        // The two worked examples: a gangster with a hostile smart policeman 30 m ahead; a policeman with the player
        // 12 m behind at two stars.
        { "gangster, cop 30 m ahead", Gangster, FractionType.Police, NPCTargetState.Active, new(0, 0, 30), 0, 2.1f },
        { "cop, player 12 m behind at 2 stars", NpcCity.Cop, FractionType.Player, NPCTargetState.Active, new(0, 0, -12), 2, 10.4f },
        // 60 m on the ground plane is scored, 60.01 m is not; 100 m straight up is 0 m away.
        { "60 m to the side", Gangster, FractionType.Police, NPCTargetState.Active, new(60, 0, 0), 0, 1.1f + 0f + 0.5f },
        { "60.01 m to the side", Gangster, FractionType.Police, NPCTargetState.Active, new(60.01f, 0, 0), 0, -1f },
        { "100 m straight up", Gangster, FractionType.Police, NPCTargetState.Active, new(0, 100, 0), 0, 1.1f + 1f + 0.5f },
        // A friend is never a target; a sum of 0 or less is final, nearness and facing cannot lift it.
        { "cop, soldier 1 m ahead (friends)", NpcCity.Cop, FractionType.Army, NPCTargetState.Active, new(0, 0, 1), 0, -1f },
        { "civilian, passive civilian 1 m ahead", NpcCity.Civilian, FractionType.Civilian, NPCTargetState.Passive, new(0, 0, 1), 0, -1f },
        { "civilian, active civilian 1 m ahead", NpcCity.Civilian, FractionType.Civilian, NPCTargetState.Active, new(0, 0, 1), 0, 0f },
        { "cop, player 1 m ahead at 0 stars", NpcCity.Cop, FractionType.Player, NPCTargetState.Active, new(0, 0, 1), 0, -5f },
        // In a vehicle counts as active; the player gets its bonus.
        { "gangster, player in a car 6 m ahead", Gangster, FractionType.Player, NPCTargetState.InVehicle, new(0, 0, 6), 0, 1.1f - 0.5f + 0.5f + 0.9f + 0.5f + 0.1f },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_target_is_scored_by_relation_state_police_stars_distance_and_facing(string row, string asker, FractionType fraction, NPCTargetState state,
        Vector3 offset, int stars, float expected)
    {
        var npc = city.Of(city.Spawn(asker, 2));
        var self = npc.Presenter!.GetTransform();
        // With no rotation, +Z in a row's offset is straight ahead of the asker and -Z straight
        // behind.
        self.Rotation = Quaternion.Identity;
        var at = new SceneObject("Target " + row);
        at.Transform.Position = self.Position + offset;
        // 100 points stand for the two stars the rows use, and the next line checks it. A row with
        // another number of stars would need its own points.
        if (stars > 0) police.ChangeCriminalPoints(100);
        Assert.Equal(stars, police.CurrentCriminalStars());
        // The player rows carry the player's real id; the others need only an id that is not the
        // player's.
        int id = fraction == FractionType.Player ? PlayerId : 9001;

        Assert.Equal(expected, city.Npcs.GetTargetPriority(npc, new NPCTarget(id, at.Transform, Vector3.Zero, fraction, state)), 3);
    }

    [Fact]
    public void An_attacker_and_a_battlefield_member_weigh_more()
    {
        var npc = city.Of(city.Spawn(NpcCity.Civilian, 2));
        var self = npc.Presenter!.GetTransform();
        var ahead = new SceneObject("Ahead");
        // Placed through the asker's own frame, so ahead and behind hold whichever way it was
        // spawned facing.
        ahead.Transform.Position = self.TransformPoint(new Vector3(0, 0, 10));
        var behind = new SceneObject("Behind");
        behind.Transform.Position = self.TransformPoint(new Vector3(0, 0, -30));
        npc.AttackedByID(9001);
        npc.AddBattlefieldMember(9002);

        // The attack lifts a neutral civilian, whose sum would otherwise be 0 and final, to 2
        // before nearness and facing. At 10 m ahead these add 0.833 and 0.5, which makes 3.333.
        Assert.Equal(1.5f + 0.5f + (1f - 10f / 60f) + 0.5f,
            city.Npcs.GetTargetPriority(npc, new NPCTarget(9001, ahead.Transform, Vector3.Zero, FractionType.Civilian, NPCTargetState.Active)), 3);
        // Membership adds 0.5 to a sum of 0, just enough for nearness and facing to count. At 30 m
        // behind they are +0.5 and -0.5 and cancel out, leaving 0.5.
        Assert.Equal(-0.5f + 0.5f + 0.5f + 0.5f - 0.5f,
            city.Npcs.GetTargetPriority(npc, new NPCTarget(9002, behind.Transform, Vector3.Zero, FractionType.Civilian, NPCTargetState.Active)), 3);
    }

    [Fact]
    public void The_list_holds_the_player_then_the_live_NPCs_in_order_active_while_smart_and_is_not_refreshed_in_between()
    {
        // Twelve are two more than the smart places, so the list must hold both active and passive
        // entries.
        var ids = Enumerable.Range(0, 12).Select(i => city.Spawn(NpcCity.Civilian, i * 2)).ToList();
        Rebuild();
        var targets = city.Npcs.Targets;

        Assert.Equal(PlayerId, targets[0].ID);
        Assert.Equal(FractionType.Player, targets[0].Fraction);
        Assert.Equal(NPCTargetState.Active, targets[0].TargetState);
        Assert.Same(city.Player.GetCurrentPlayerPresenter()!.GetTransform(), targets[0].Transform);
        Assert.Equal(city.Npcs.Containers.Select(c => c.NPCID), targets.Skip(1).Select(t => t.ID));
        Assert.All(targets.Skip(1), t => Assert.Equal(city.Of(t.ID).CurrentState == NPCManager.NPCState.Smart ? NPCTargetState.Active : NPCTargetState.Passive, t.TargetState));
        Assert.All(targets.Skip(1), t => Assert.Equal(new Vector3(0, 1.3f, 0), t.ShootOffset));
        // The player's entry is active too and is taken off the count, leaving the ten smart NPCs.
        Assert.Equal(10, targets.Count(t => t.TargetState == NPCTargetState.Active) - 1);

        // A death keeps its entry until the next rebuild, which leaves it out.
        city.Npcs.Hit(ids[0], -1, 1000f, DamageType.Bullet, city.Of(ids[0]).Presenter!.GetTransform().Position, Vector3.UnitZ);
        // One step is less than a rebuild period, and Rebuild has only just returned, so the list
        // is still the one from before the death.
        city.Host.Step();
        Assert.Contains(city.Npcs.Targets, t => t.ID == ids[0]);
        Rebuild();
        Assert.DoesNotContain(city.Npcs.Targets, t => t.ID == ids[0]);
    }

    [Fact]
    public void Five_NPCs_neutral_to_each_other_and_the_player_find_nothing_and_an_NPC_never_chooses_itself()
    {
        var ids = Enumerable.Range(0, 5).Select(i => city.Spawn(NpcCity.Civilian, i)).ToList();
        Rebuild();
        // When no entry scores above 0 the answer is the default target, not an exception.
        Assert.All(ids, id => Assert.Equal(default, city.Npcs.GetBestTargetForNPC(id)));
        var none = city.Npcs.GetBestTargetTransformForNPC(ids[0], out var offset);
        Assert.Null(none);
        Assert.Equal(Vector3.Zero, offset);

        // Hostile to their own side, each chooses another, never itself.
        MakeHostile(FractionType.Civilian, FractionType.Civilian);
        // The same NPCs are asked again with no time run in between, so an empty answer is not
        // kept for a second as a found target is.
        foreach (int id in ids)
        {
            var chosen = city.Npcs.GetBestTargetForNPC(id);
            Assert.Contains(chosen.ID, ids);
            Assert.NotEqual(id, chosen.ID);
        }
    }

    [Fact]
    public void A_hostile_policeman_one_metre_off_is_chosen_and_it_chooses_the_player_at_one_star_not_at_none()
    {
        MakeHostile(FractionType.Civilian, FractionType.Police);
        var ids = Enumerable.Range(0, 5).Select(i => city.Spawn(NpcCity.Civilian, i)).ToList();
        // One metre in front of the middle civilian, near enough for all five to prefer it.
        int cop = city.Npcs.SpawnSmartNPC(NpcCity.Cop, NpcCity.Spot(2) + new Vector3(0, 0, 1), Quaternion.Identity);
        // Only the test asks: the police graph would ask for a target of its own before the list holds the civilians
        // and keep that choice for a second.
        city.Of(cop).BehaviourController.SetBehaviourGraph(city.Host.Runtime.Assets.Get<Overcity.Game.Npc.Behaviour.NPCBehaviourGraph>(Overcity.Content.Npc.NpcContent.DevelopmentGraph));
        Rebuild();

        Assert.All(ids, id => Assert.Equal(cop, city.Npcs.GetBestTargetForNPC(id).ID));
        // At no stars the player scores below 0 for a policeman, so a hostile civilian wins.
        Assert.Contains(city.Npcs.GetBestTargetForNPC(cop).ID, ids);

        // A crime where the player stands, so the points hold while the player stays in the search circle; then one star.
        police.PlayerCreateCriminal(Criminal.RangeHitNPC, -1, city.Player.GetPlayerPosition());
        // Brings the total to exactly 10 whatever the crime itself added, and 10 points are one
        // star.
        police.ChangeCriminalPoints(10 - police.CurrentCriminalPoints());
        Assert.Equal(1, police.CurrentCriminalStars());
        // The policeman's choice of a civilian is still kept, so its lifetime has to pass before
        // the star can make a difference.
        city.Host.RunFor(NPCManager.FoundTargetLifeTime + 0.05);
        var chosen = city.Npcs.GetBestTargetForNPC(cop);
        Assert.Equal(PlayerId, chosen.ID);
        // Asked within the second, this gives the choice just made, so its transform and offset
        // must agree with that target.
        Assert.Same(city.Player.GetCurrentPlayerPresenter()!.GetTransform(), city.Npcs.GetBestTargetTransformForNPC(cop, out var offset));
        Assert.Equal(chosen.ShootOffset, offset);

        // Back at no stars the player is no target again, but only once the kept choice has run
        // out.
        police.ResetCriminalPoints();
        city.Host.RunFor(NPCManager.FoundTargetLifeTime + 0.05);
        Assert.Contains(city.Npcs.GetBestTargetForNPC(cop).ID, ids);
    }

    [Fact]
    public void On_equal_scores_the_earlier_entry_wins()
    {
        MakeHostile(FractionType.Civilian, FractionType.Army);
        int asker = city.Spawn(NpcCity.Civilian, 0);
        // The list follows the order of spawning, so the first soldier's entry comes before the
        // second's.
        int first = city.Spawn(Soldier, 10), second = city.Spawn(Soldier, 20);
        Rebuild();
        // Whole metres, so the two distances come out the same to the bit.
        var self = city.Of(asker).Presenter!.GetTransform();
        self.Rotation = Quaternion.Identity;
        self.Position = NpcCity.Spot(0) with { Y = MathF.Round(self.Position.Y) };
        // The soldiers are moved after the rebuild. That works because an entry holds the live
        // transform and not a copied position.
        var a = city.Of(first).Presenter!.GetTransform();
        var b = city.Of(second).Presenter!.GetTransform();

        // The second round swaps the sides, so the earlier entry cannot be winning by where it
        // stands. In both rounds each soldier is 8 m ahead and 5 m aside, about 9.43 m away.
        foreach (float side in new[] { 5f, -5f })
        {
            a.Position = self.Position + new Vector3(side, 0, 8);
            b.Position = self.Position + new Vector3(-side, 0, 8);
            // Compared without a tolerance: a difference in the last bit would decide the choice
            // and the tie would not be tested.
            Assert.Equal(city.Npcs.GetTargetPriority(city.Of(asker), city.Npcs.Targets.Single(t => t.ID == first)),
                city.Npcs.GetTargetPriority(city.Of(asker), city.Npcs.Targets.Single(t => t.ID == second)));
            Assert.Equal(first, city.Npcs.GetBestTargetForNPC(asker).ID);
            // Lets the choice run out, or the second round would only read back the first one's
            // answer.
            city.Host.RunFor(NPCManager.FoundTargetLifeTime + 0.05);
        }
    }

    [Fact]
    public void A_choice_is_kept_for_a_second_even_when_the_target_dies_or_the_asker_is_gone()
    {
        MakeHostile(FractionType.Civilian, FractionType.Police);
        int asker = city.Spawn(NpcCity.Civilian, 0);
        int cop = city.Spawn(NpcCity.Cop, 3);
        Rebuild();
        var chosen = city.Npcs.GetBestTargetForNPC(asker);
        Assert.Equal(cop, chosen.ID);
        // The time of the choice is game time, and the one-second life is counted from it.
        Assert.Equal((float)city.Host.Runtime.Clock.GameTime, chosen.FoundTime, 4);

        city.Npcs.Hit(cop, -1, 1000f, DamageType.Bullet, city.Of(cop).Presenter!.GetTransform().Position, Vector3.UnitZ);
        // 0.9 s is still inside the second, so the dead policeman goes on being the answer.
        city.Host.RunFor(0.9);
        Assert.True(city.Of(cop).Status.IsDead);
        Assert.Equal(chosen, city.Npcs.GetBestTargetForNPC(asker));
        // An unchanged time shows that asking again does not renew the choice; it runs out a
        // second after it was first made.
        Assert.Equal(chosen.FoundTime, city.Npcs.GetBestTargetForNPC(asker).FoundTime);

        // Gone, its fresh choice still answers; once that is older than a second, the id is unknown.
        var kept = city.Npcs.GetBestTargetForNPC(asker);
        city.Npcs.RemoveAllNotQuestActorNPC();
        Assert.Equal(kept, city.Npcs.GetBestTargetForNPC(asker));
        // Now 0.9 + 0.2 = 1.1 s have passed, so the kept answer no longer serves, and the search
        // needs the asker's container, which is gone.
        city.Host.RunFor(0.2);
        var error = Assert.Throws<KeyNotFoundException>(() => city.Npcs.GetBestTargetForNPC(asker));
        Assert.Equal($"Not found NPC container with id '{asker}'.", error.Message);
    }

    [Fact]
    public void An_NPC_inside_a_battlefield_learns_its_members()
    {
        var battlefields = SceneContext.Instance.GetBean<IBattlefieldManager>();
        int npc = city.Spawn(NpcCity.Civilian, 0);
        var at = city.Of(npc).Presenter!.GetTransform().Position;
        // The sources are registered anew before each of the 20 steps, so they are still there
        // whenever the battlefield manager comes to tell the NPCs.
        for (int i = 0; i < 20; i++)
        {
            battlefields.RegisterSource(7001, BfSourceType.NPCShoot, at, 10f);
            battlefields.RegisterSource(7002, BfSourceType.Explosion, at + new Vector3(3, 0, 0), 5f);
            city.Host.Step();
        }

        Assert.True(city.Of(npc).IsIDWasInBattlefield(7001));
        Assert.True(city.Of(npc).IsIDWasInBattlefield(7002));
        // This id was never registered, which shows that the NPC learns the members and does not
        // answer true to any id.
        Assert.False(city.Of(npc).IsIDWasInBattlefield(7003));
        // An id no NPC has is ignored.
        city.Npcs.IDInBattlefield(123456, 0, true, at, 1f);
    }
}
