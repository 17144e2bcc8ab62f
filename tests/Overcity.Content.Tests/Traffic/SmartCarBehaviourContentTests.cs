/*
 * Registers the content in a headless host and checks the behaviour graph of each CarBehaviourType
 * value as authored data, without driving a car. Graphs pairs the types with their assets, while
 * States and Members break a graph down into the actions and decisions that the tests inspect.
 * Reachability is left to StateGraphWalk; the other tests look at field values and at what
 * particular graphs contain. Registration has to come before the first asset request, so it sits
 * in the constructor, which xUnit runs anew for each test.
 */
using System.Collections;
using System.Reflection;
using Overcity.Content.Audio;
using Overcity.Content.Data;
using Overcity.Content.Traffic;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Database;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Content.Tests.Traffic;

/// <summary>The authored smart car graphs, walked state by state: every type has one, and nothing in one can lead nowhere.</summary>
public sealed class SmartCarBehaviourContentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SmartCarBehaviourContentTests() => GameContent.Register(host.Runtime);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The pairs come from the enumeration itself, so a value added to CarBehaviourType is checked
    /// without touching the tests. The sequence is lazy: assets are requested while a test
    /// enumerates it.
    /// </summary>
    private IEnumerable<(CarBehaviourType Type, CarBehaviourGraph Graph)> Graphs =>
        Enum.GetValues<CarBehaviourType>().Select(t => (t, host.Runtime.Assets.Get<CarBehaviourGraph>(SmartCarContent.BehaviourGraph(t))));

    private static IEnumerable<CarBehaviourState> States(CarBehaviourGraph graph) => graph.Nodes.OfType<CarBehaviourState>();

    /// <summary>Every action and decision of a state, the entries of multi decisions included.</summary>
    private static IEnumerable<object> Members(CarBehaviourState state)
    {
        foreach (var action in state.Actions ?? []) yield return action;
        foreach (var t in state.Transitions ?? [])
            foreach (var d in Flatten(t.Decision!)) yield return d;

        // A multi decision is yielded ahead of its entries, and entries are flattened in turn: A
        // holding B and a multi C of D gives A, B, C, D. The multi stays in the result because its
        // own fields are checked too.
        static IEnumerable<CarDecision> Flatten(CarDecision d) =>
            d is MultiDecision multi ? [d, .. multi.decisions.SelectMany(Flatten)] : [d];
    }

    [Fact]
    public void Every_type_and_every_car_kinds_preferred_type_has_a_graph_and_every_state_is_reached_and_every_transition_leads_somewhere_in_it()
    {
        var kinds = host.Runtime.Assets.Get<VehicleDatabase>(GameData.AssetName(nameof(DatabaseManager.VehicleDatabase))).Entities;
        // Being a defined value is enough here, since the loop below requests a graph for each
        // defined value.
        Assert.All(kinds.OfType<Game.Data.Records.CarInfo>().Select(k => k.PreferedBehaviourType), t => Assert.True(Enum.IsDefined(t), $"{t} is no behaviour type"));
        foreach (var (type, graph) in Graphs)
        {
            Assert.Equal(SmartCarContent.BehaviourGraph(type), graph.Name);
            StateGraphWalk.AssertEveryStateReached<CarBehaviourState, Transition>(graph, graph.StartState!, s => s.Transitions, targetRequired: true);
        }
    }

    [Fact]
    public void Every_authored_value_of_an_enumeration_is_one_of_its_values_every_mark_is_drawn_and_every_sound_is_in_the_database()
    {
        var sounds = host.Runtime.Assets.Get<SoundDatabase>(SoundDatabaseContent.DatabaseName).GetDatabase();
        foreach (var (_, graph) in Graphs)
            foreach (var state in States(graph))
                foreach (var member in Members(state))
                {
                    string where = $"{graph}, {state}, {member.GetType().Name}";
                    foreach (var field in member.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    {
                        var value = field.GetValue(member);
                        // Wrapping a single value lets enum fields and lists of enums share one
                        // check. A string is kept whole, as it would otherwise be split into
                        // characters, and a null simply fails the Enum test below.
                        var values = value is IEnumerable list and not string ? list.Cast<object?>() : [value];
                        foreach (var v in values)
                            if (v is Enum e) Assert.True(Enum.IsDefined(e.GetType(), e), $"{where}: {field.Name} {e} is no {e.GetType().Name}");
                    }
                    if (member is DrawMapIcon icon) Assert.NotEqual(MapIconType.None, icon.mapIcon);
                    if (member is PlaySpecificCarProcessSound sound) Assert.True(sounds.ContainsKey(sound.sound), $"{where}: no sound \"{sound.sound}\"");
                }
    }

    [Fact]
    public void The_police_graph_sounds_the_siren_and_shows_the_police_mark_and_its_crew_gets_out_and_the_balloons_graph_throws_them_out()
    {
        var police = Graphs.Single(g => g.Type == CarBehaviourType.PoliceCar).Graph;
        var members = States(police).SelectMany(Members).ToList();
        Assert.Contains(members, m => m is PlaySpecificCarProcessSound { sound: SoundType.CarCopSiren });
        Assert.Contains(members, m => m is DrawMapIcon { mapIcon: MapIconType.PoliceCar });
        Assert.Contains(members, m => m is EjectNPCFromCar);
        Assert.Contains(members, m => m is StopSpecificCarProcessSound);
        var balloon = Graphs.Single(g => g.Type == CarBehaviourType.Aerostat).Graph;
        // Both actions must sit in the start state itself, whereas the police members above may
        // come from any state.
        Assert.Contains(balloon.StartState!.Actions!, a => a is EjectNPCFromCar);
        Assert.Contains(balloon.StartState!.Actions!, a => a is StopCar);
    }
}
