using BenchmarkDotNet.Attributes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Bench.Npc;

/// <summary>
/// 100 behaviour controllers on one graph of three states in a ring, each state with two recording actions and two
/// transitions ([holds, a 30-frame wait] to the next state; [fails] to nowhere): one frame of every controller's
/// graph step (`GraphStep`), beside the same recording members called in a plain loop (`PlainLoop`), per controller.
/// Every controller changes state every 31st frame; the plain loop ends the wait then, as a state change would.
/// </summary>
[MemoryDiagnoser]
public class NpcGraphBenchmark
{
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

    [GlobalSetup]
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

    [Benchmark(OperationsPerInvoke = Count)]
    public void GraphStep()
    {
        clock.Frame++;
        for (int i = 0; i < controllers.Length; i++) controllers[i].ProcessUpdate();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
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
}
