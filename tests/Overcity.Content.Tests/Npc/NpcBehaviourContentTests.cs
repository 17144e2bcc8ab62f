/*
 * Checks the authored NPC behaviour graphs as plain data, without spawning an NPC or stepping a
 * frame. The constructor registers the game content on a headless runtime and then reads the
 * behaviour table from its assets; the tests walk graphs, states, transitions and actions from
 * that table. xUnit makes a new instance of the class for each test, so no test sees another's
 * host, and Dispose releases it. Two tests also read the NPC database, to tie graphs to the kinds
 * that prefer them.
 */
using System.Reflection;
using Overcity.Content.Data;
using Overcity.Content.Npc;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Content.Tests.Npc;

/// <summary>The authored behaviour graphs, walked state by state: what every NPC kind runs and what could fail in it.</summary>
public sealed class NpcBehaviourContentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly NPCManager.NPCBehaviour[] behaviours;

    public NpcBehaviourContentTests()
    {
        // Registration has to come first: the behaviour table is looked up in the assets it fills.
        GameContent.Register(host.Runtime);
        behaviours = NpcManagerContent.Behaviours(host.Runtime.Assets);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Types that share a graph yield it once. The null-forgiving mark checks nothing: a type
    /// without a graph would come through as null and break the walks below.
    /// </summary>
    private IEnumerable<NPCBehaviourGraph> Graphs => behaviours.Select(b => b.Graph!).Distinct();

    private static IEnumerable<NPCBehaviourState> States(NPCBehaviourGraph graph) => graph.Nodes.OfType<NPCBehaviourState>();

    [Fact]
    public void Every_behaviour_an_NPC_kind_prefers_has_a_graph_that_starts_idle_and_does_more_than_stand()
    {
        var kinds = host.Runtime.Assets.Get<NPCDatabase>(GameData.AssetName(nameof(DatabaseManager.NpcDatabase))).Entities;
        foreach (var type in kinds.Select(k => k.PreferedBehaviour).Distinct())
        {
            var graph = behaviours.First(b => b.Type == type).Graph;
            Assert.True(graph is not null, $"{type} has no graph");
            Assert.True(States(graph).Count() > 1 && States(graph).Any(s => s.Actions.Length > 0), $"{graph} does nothing");
            // An idle NPC is left alone: whoever placed it may send it somewhere.
            Assert.Empty(graph.StartState!.Actions);
        }
    }

    [Fact]
    public void Every_state_of_every_graph_is_reachable_from_the_start_and_every_target_lies_in_its_graph()
    {
        foreach (var graph in Graphs)
            StateGraphWalk.AssertEveryStateReached<NPCBehaviourState, NPCBehaviourState.Transition>(graph, graph.StartState!, s => s.Transitions);
    }

    [Fact]
    public void Every_state_that_takes_a_weapon_type_in_hand_is_entered_only_past_a_check_for_that_type()
    {
        foreach (var graph in Graphs)
        {
            // The start state is entered without passing a transition, so no decision could guard
            // a weapon change there.
            Assert.DoesNotContain(graph.StartState!.Actions, a => a is ChangeWeaponAction);
            foreach (var state in States(graph))
                foreach (var t in state.Transitions)
                {
                    // A false state is entered because a decision failed, which does not prove
                    // that the NPC has the weapon, so a weapon change there is refused outright.
                    if (t.FalseState?.Actions.OfType<ChangeWeaponAction>().FirstOrDefault() is { } onFailure)
                        Assert.Fail($"{graph}: {state} takes {onFailure.needWeapon} in hand in {t.FalseState} when a decision fails");
                    if (t.TrueState is null) continue;
                    // A true state is entered when the transition's decisions all held, so one
                    // HaveWeaponTypeDecision for the same type anywhere among them is enough.
                    foreach (var change in t.TrueState.Actions.OfType<ChangeWeaponAction>())
                        Assert.True(t.Decisions.OfType<HaveWeaponTypeDecision>().Any(d => d.weaponType == change.needWeapon),
                            $"{graph}: {state} enters {t.TrueState}, which takes {change.needWeapon} in hand, without asking whether the NPC has one");
                }
        }
    }

    [Fact]
    public void Every_enumeration_value_a_member_is_authored_with_lies_inside_its_enumeration()
    {
        foreach (var graph in Graphs)
            foreach (var state in States(graph))
            {
                var members = state.Actions.Cast<object>().Concat(state.Transitions.SelectMany(t => t.Decisions));
                // Reflection reaches public instance fields, so a new action or decision is
                // covered without a change here, but a property or private field is not. IsDefined
                // also refuses a combination of flags that has no name of its own.
                foreach (var member in members)
                    foreach (var field in member.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType.IsEnum))
                    {
                        var value = field.GetValue(member)!;
                        Assert.True(Enum.IsDefined(field.FieldType, value), $"{graph}: {state}: {member.GetType().Name}.{field.Name} is {value}");
                    }
            }
    }

    [Fact]
    public void The_police_graph_shows_the_police_mark_while_it_chases_and_hides_it_when_it_stops()
    {
        var police = behaviours.First(b => b.Type == NPCBehaviourType.ChaseAndAttackPlayer).Graph!;
        // Pairs the state's name with the icon choice, so that the right mark in the wrong state
        // fails too.
        var marks = States(police).SelectMany(s => s.Actions.OfType<DrawMapIcon>().Select(m => (s.Name, m.selectIconType))).ToList();
        Assert.Contains(("Chase", DrawMapIcon.SelectIconType.Prefered), marks);
        Assert.Contains(("Stop", DrawMapIcon.SelectIconType.Selected), marks);
        var kinds = host.Runtime.Assets.Get<NPCDatabase>(GameData.AssetName(nameof(DatabaseManager.NpcDatabase))).Entities;
        Assert.All(kinds.Where(k => k.PreferedBehaviour == NPCBehaviourType.ChaseAndAttackPlayer),
            k => Assert.Equal(Overcity.Game.Presentation.Map.MapIconType.PoliceMan, k.PreferedIconType));
    }
}
