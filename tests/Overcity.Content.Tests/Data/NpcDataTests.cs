/*
 * Pins down how the authored NPC kinds begin. One database is filled once and shared by all tests,
 * which only read it. A theory compares sample kinds, picked by tag, with a table of expected
 * starts, while a last test sweeps over all kinds for weapons, avatar and asset names.
 */
using Overcity.Content.Data;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Presentation.Map;
using Overcity.Game.World.Fractions;

namespace Overcity.Content.Tests.Data;

/// <summary>What the authored NPC kinds start as: side, behaviour graph, map mark and waiting animation.</summary>
public class NpcDataTests
{
    /// <summary>
    /// Read directly from the database, so no PostResolved call is needed. Being shared, its
    /// records must not be changed by a test.
    /// </summary>
    private static readonly NPCDatabase Kinds = Filled().NpcDatabase!;

    private static DatabaseManager Filled()
    {
        var manager = new DatabaseManager();
        GameData.Fill(manager);
        return manager;
    }

    /// <summary>
    /// Throws when the tag is missing or borne by two kinds, so each row also proves its tag
    /// unique.
    /// </summary>
    private static NPCInfo Kind(string tag) => Kinds.Entities.Single(k => k.GetName() == tag);

    /// <summary>
    /// Columns run in the order of the theory's parameters: tag, fraction, behaviour, map icon,
    /// waiting animation.
    /// </summary>
    public static TheoryData<string, FractionType, NPCBehaviourType, MapIconType, NPCWaitingType> Starts => new()
    {
        { "NPC/DefaultNPC", FractionType.Civilian, NPCBehaviourType.Running, MapIconType.None, NPCWaitingType.LookAround },
        { "NPC/SimpleWoman2WithGun", FractionType.Civilian, NPCBehaviourType.Running, MapIconType.None, NPCWaitingType.LookAround },
        { "NPC/Police1Weak", FractionType.Police, NPCBehaviourType.ChaseAndAttackPlayer, MapIconType.PoliceMan, NPCWaitingType.FightIdle },
        { "NPC/PoliceWithLaucher", FractionType.Police, NPCBehaviourType.ChaseAndAttackWithLauncher, MapIconType.PoliceMan, NPCWaitingType.FightIdle },
        { "NPC/Soldier2", FractionType.Army, NPCBehaviourType.ChaseAndAttackClosestEnemy, MapIconType.RedDot, NPCWaitingType.FightIdle },
        { "NPC/SoldierWithLauncher", FractionType.Army, NPCBehaviourType.ChaseAndAttackWithLauncher, MapIconType.RedDot, NPCWaitingType.FightIdle },
        { "NPC/Asian1", FractionType.Gangster, NPCBehaviourType.ChaseAndAttackClosestEnemy, MapIconType.RedDot, NPCWaitingType.FightIdle },
        { "NPC/Tutorial/QuestNPC", FractionType.Civilian, NPCBehaviourType.QuestActor1, MapIconType.None, NPCWaitingType.LookAround },
        // A quest actor runs the quest actors' graph even when it carries a launcher.
        { "NPC/QuestActors/Cap", FractionType.Police, NPCBehaviourType.QuestActor1, MapIconType.PoliceMan, NPCWaitingType.FightIdle },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_kind_starts_as_its_side_has_it(string tag, FractionType fraction, NPCBehaviourType behaviour, MapIconType icon, NPCWaitingType waiting)
    {
        var kind = Kind(tag);
        Assert.Equal(fraction, kind.Fraction);
        Assert.Equal(behaviour, kind.PreferedBehaviour);
        Assert.Equal(icon, kind.PreferedIconType);
        Assert.Equal(waiting, kind.WaitingAnimType);
    }

    [Fact]
    public void There_are_42_kinds_each_armed_and_on_the_humanoid_avatar()
    {
        // An exact count, so adding or removing a kind means changing this number, and for a quest
        // actor the 9 below as well.
        Assert.Equal(42, Kinds.Entities.Count);
        Assert.All(Kinds.Entities, k =>
        {
            Assert.NotEmpty(k.UsedWeapons);
            Assert.Equal("Characters/HumanoidAvatar", k.AnimatorAvatar.Name);
            // Asset names derive from the tag: NPC/Asian1 needs the model Model/NPC/Asian1 and the
            // ragdoll Model/NPC/Asian1/Ragdoll.
            Assert.Equal("Model/" + k.GetName(), k.ModelPrefab.Name);
            Assert.Equal("Model/" + k.GetName() + "/Ragdoll", k.RagdollPrefab.Name);
        });
        // Only the quest actors survive the sweep of ordinary NPCs.
        Assert.Equal(9, Kinds.Entities.Count(k => k.PreferedBehaviour == NPCBehaviourType.QuestActor1));
    }
}
