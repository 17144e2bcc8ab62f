using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Overcity.Bench.Content;
using Overcity.Content.Npc;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;

namespace Overcity.Bench.Npc;

/// <summary>
/// 100 behaviour controllers on one graph of three states in a ring, each state with two recording actions and two
/// transitions ([holds, a 30-frame wait] to the next state; [fails] to nowhere): one frame of every controller's
/// graph step (`GraphStep`), beside the same recording members called in a plain loop (`PlainLoop`), per controller.
/// Every controller changes state every 31st frame; the plain loop ends the wait then, as a state change would.
/// `ChaseAndAttack`: ten smart policemen of the city's game mode on the authored police graph, the player wanted, four
/// of them within reach for the fists, three within shooting range, three beyond it: one graph step of each
/// (`ChaseAndAttack`), beside the members of each one's state called in a plain loop as the step reaches them
/// (`ChaseAndAttackPlainLoop`), per NPC. Time stands still between steps, so every NPC stays in its state.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class NpcGraphBenchmark
{
    public const int Smart = 10;
    public const int Count = 100;
    public const int WaitFrames = 30;

    private sealed class Clock
    {
        public int Frame;
    }

    private sealed class Counts : NPCAction
    {
        public int Calls;
        public override void DoAction(SprockaContext context, NPCBehaviourController controller) => Calls++;
    }

    private sealed class Says(bool answer) : NPCDecision
    {
        public int Calls;
        public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
        {
            Calls++;
            return answer;
        }
    }

    /// <summary>The wait decision's shape on a frame clock: starts the controller's wait, holds once it lasted.</summary>
    private sealed class Waits(Clock clock) : NPCDecision
    {
        public int Calls;
        public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
        {
            Calls++;
            if (controller.WaitTimeFloat < 0f) controller.WaitTimeFloat = clock.Frame;
            return clock.Frame - controller.WaitTimeFloat >= WaitFrames;
        }
    }

    private readonly Clock clock = new();
    // Held as the asset base types, as states hold them: the plain loop makes the same virtual calls the step does,
    // not calls the compiler can bind to the sealed recorders and inline.
    private readonly NPCAction first = new Counts(), second = new Counts();
    private readonly NPCDecision holds = new Says(true), fails = new Says(false);
    private NPCDecision wait = null!;
    private HeadlessHost host = null!;
    private SprockaContext context = null!;
    private readonly NPCBehaviourController[] controllers = new NPCBehaviourController[Count];

    [GlobalSetup(Targets = [nameof(GraphStep), nameof(PlainLoop)])]
    public void Setup()
    {
        host = new HeadlessHost();
        context = new SceneObject("Scene Context").AddComponent<SceneContext>();
        wait = new Waits(clock);
        var graph = new NPCBehaviourGraph { Name = "Bench/Ring" };
        var states = new[] { graph.State("S0", first, second), graph.State("S1", first, second), graph.State("S2", first, second) };
        for (int i = 0; i < states.Length; i++)
        {
            graph.Transition(states[i], states[(i + 1) % states.Length], null, holds, wait);
            graph.Transition(states[i], null, null, fails);
        }
        graph.StartState = states[0];
        graph.Validate();
        for (int i = 0; i < Count; i++)
        {
            // The movement controller is not read by these members.
            controllers[i] = new NPCBehaviourController(context, null!, i);
            controllers[i].SetBehaviourGraph(graph);
        }
        for (int i = 0; i < 50; i++) GraphStep();
        if (((Counts)first).Calls == 0 || controllers.All(c => c.CurrentState == states[0])) throw new InvalidOperationException("the graph does not run");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [BenchmarkCategory("Ring"), Benchmark(OperationsPerInvoke = Count)]
    public void GraphStep()
    {
        clock.Frame++;
        for (int i = 0; i < controllers.Length; i++) controllers[i].ProcessUpdate();
    }

    [BenchmarkCategory("Ring"), Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainLoop()
    {
        clock.Frame++;
        for (int i = 0; i < controllers.Length; i++)
        {
            var c = controllers[i];
            first.DoAction(context, c);
            second.DoAction(context, c);
            if (holds.GetDecision(context, c) && wait.GetDecision(context, c))
            {
                c.WaitTimeFloat = -1f;
                continue;
            }
            fails.GetDecision(context, c);
        }
    }

    private readonly List<NPCBehaviourController> police = [];
    private SprockaContext sceneContext = null!;

    /// <summary>The police graph's states the ten stand in after the set-up, by name.</summary>
    public string PoliceStates { get; private set; } = "";

    [GlobalSetup(Targets = [nameof(ChaseAndAttack), nameof(ChaseAndAttackPlainLoop)])]
    public void SetupChaseAndAttack()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        sceneContext = SceneContext.Instance;
        var npcs = (NPCManager)sceneContext.GetBean<INPCManager>();
        npcs.RemoveAllNotQuestActorNPC();
        var player = sceneContext.GetBean<IPlayerManager>().GetPlayerPosition();
        sceneContext.GetBean<IPoliceManager>().PlayerCreateCriminal(Criminal.KillNPC, -1, player);
        // Four within reach for the fists, three within shooting range, three beyond it.
        float[] distances = [1.5f, 1.5f, 1.5f, 1.5f, 10f, 12f, 14f, 35f, 40f, 45f];
        for (int i = 0; i < Smart; i++)
        {
            float angle = i * MathF.Tau / Smart;
            var at = player + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * distances[i];
            int id = npcs.SpawnSmartNPC("NPC/Police1Weak", at, Quaternion.Identity);
            var container = npcs.Find(id)!;
            if (container.CurrentState != NPCManager.NPCState.Smart) throw new InvalidOperationException($"policeman {i} is not smart");
            if (container.BehaviourController.Graph?.Name != NpcContent.BehaviourGraph(NPCBehaviourType.ChaseAndAttackPlayer))
                throw new InvalidOperationException($"policeman {i} runs {container.BehaviourController.Graph}");
            police.Add(container.BehaviourController);
        }
        for (int i = 0; i < 50; i++) ChaseAndAttack();
        PoliceStates = string.Join(", ", police.Select(p => p.CurrentState!.Name));
        Console.WriteLine($"// the ten policemen stand in: {PoliceStates}");
        if (!police.Any(p => p.CurrentState!.Name == "Melee") || !police.Any(p => p.CurrentState!.Name == "Chase"))
            throw new InvalidOperationException($"the policemen are not spread over the graph: {PoliceStates}");
    }

    [BenchmarkCategory("ChaseAndAttack"), Benchmark(OperationsPerInvoke = Smart)]
    public void ChaseAndAttack()
    {
        for (int i = 0; i < police.Count; i++) police[i].ProcessUpdate();
    }

    /// <summary>The current state's actions, then its transitions' decisions as far as the step goes, without the runner.</summary>
    [BenchmarkCategory("ChaseAndAttack"), Benchmark(Baseline = true, OperationsPerInvoke = Smart)]
    public void ChaseAndAttackPlainLoop()
    {
        for (int i = 0; i < police.Count; i++)
        {
            var c = police[i];
            var state = c.CurrentState!;
            var actions = state.Actions;
            for (int a = 0; a < actions.Length; a++) actions[a].DoAction(sceneContext, c);
            var transitions = state.Transitions;
            for (int t = 0; t < transitions.Length; t++)
            {
                var transition = transitions[t];
                var decisions = transition.Decisions;
                bool holds = true;
                for (int d = 0; d < decisions.Length && holds; d++) holds = decisions[d].GetDecision(sceneContext, c);
                // In the steady state a selected target is the state itself (the shooter's loop): it restarts the wait.
                if ((holds ? transition.TrueState : transition.FalseState) is not null)
                {
                    c.CacheVector = Vector3.Zero;
                    c.WaitTimeFloat = -1f;
                    break;
                }
            }
        }
    }
}
