/*
 * Runs small hand-made graphs on NPCs spawned in the real city and checks how the controller steps
 * through them. The nested decisions and actions append to a log list, so a test can compare both
 * the state reached and the order in which things were called. A test spawns an NPC, swaps its
 * graph through its controller or the NPC manager, steps the host a known number of frames and
 * reads the controller. The graph may be shared between NPCs, while current state, wait and cached
 * vector belong to the controller.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using static Overcity.Game.Npc.NPCManager.NPCState;

namespace Overcity.Content.Tests.Npc;

/// <summary>Behaviour graphs run by the NPC manager in the city: the transition step, per-NPC values, switching graphs.</summary>
public sealed class NpcBehaviourGraphInCityTests : IDisposable
{
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    /// <summary>Answers the same every time and writes its name in the shared log when called.</summary>
    public sealed class Says(string name, bool answer, List<string> log) : NPCDecision
    {
        public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
        {
            // Logged before answering, so a decision that says false still shows up, and one
            // missing from the log was not asked.
            log.Add(name);
            return answer;
        }
    }

    /// <summary>The shape of the wait decision: starts the NPC's wait when none runs, holds once it has lasted long enough.</summary>
    public sealed class Waits(Runtime runtime, float seconds, List<string> log) : NPCDecision
    {
        public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
        {
            log.Add("wait");
            float now = (float)runtime.Clock.GameTime;
            // A negative value means that no wait is running. The call that starts one measures 0
            // s elapsed, so it answers false for any positive length.
            if (controller.WaitTimeFloat < 0f) controller.WaitTimeFloat = now;
            return now - controller.WaitTimeFloat >= seconds;
        }
    }

    /// <summary>Writes its name when run and, once, keeps a point derived from the NPC's id.</summary>
    public sealed class Does(string name, List<string> log) : NPCAction
    {
        public override void DoAction(SprockaContext context, NPCBehaviourController controller)
        {
            log.Add(name);
            // Zero counts as not yet set. The 1 in Y keeps the stored point different from zero
            // even for id 0, so it is written once.
            if (controller.CacheVector == Vector3.Zero) controller.CacheVector = new Vector3(controller.ID, 1f, 0f);
        }
    }

    /// <summary>
    /// Build gets the test's own runtime and log, so a graph is made when its case runs and not
    /// when the data is listed. Log is the expected entries joined by spaces, and ToString keeps
    /// the test's display name short.
    /// </summary>
    public sealed record Case(string Name, Func<Runtime, List<string>, NPCBehaviourGraph> Build, int Frames, string State, string Log)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Wiring comes last, once the three states exist, so a transition can point at any of them,
    /// its own state included. B alone can have actions; A and C run none.
    /// </summary>
    private static NPCBehaviourGraph Graph(Action<NPCBehaviourGraph, NPCBehaviourState, NPCBehaviourState, NPCBehaviourState> wire, params NPCAction[] actionsOfB)
    {
        var g = new NPCBehaviourGraph { Name = "Test/Runner" };
        var a = g.State("A");
        var b = g.State("B", actionsOfB);
        var c = g.State("C");
        g.StartState = a;
        wire(g, a, b, c);
        return g;
    }

    public static TheoryData<Case> Runner => new()
    {
        new Case("a transition without decisions selects its true state",
            (_, _) => Graph((g, a, b, _) => g.Transition(a, b, null)), 1, "B", ""),
        new Case("an empty target falls through to the next transition",
            (_, log) => Graph((g, a, _, c) =>
            {
                // A transition that holds but has no true state does not end the step. D0 is
                // asked, as the log shows, and the third transition still leads to C.
                g.Transition(a, null, null);
                g.Transition(a, null, null, new Says("D0", true, log));
                g.Transition(a, c, null);
            }), 1, "C", "D0"),
        new Case("[D1 false, D2] without a false state, then [D3 true]: D2 is never called and D3's target is taken",
            (_, log) => Graph((g, a, b, c) =>
            {
                // D1 fails, so D2 is skipped. With no false state to go to, the step moves on to
                // the next transition, where D3 holds: log "D1 D3", state C.
                g.Transition(a, b, null, new Says("D1", false, log), new Says("D2", true, log));
                g.Transition(a, c, null, new Says("D3", true, log));
            }), 1, "C", "D1 D3"),
        new Case("a failing decision selects the false state",
            (_, log) => Graph((g, a, b, c) => g.Transition(a, b, c, new Says("D1", true, log), new Says("D2", false, log))), 1, "C", "D1 D2"),
        new Case("at most one change a frame, and the new state's actions first run in the next frame",
            (_, log) => Graph((g, a, b, c) =>
            {
                // The one frame goes from A to B and stops there. B's action would log "b", so the
                // empty log shows that it has not run yet.
                g.Transition(a, b, null);
                g.Transition(b, c, null);
            }, new Does("b", log)), 1, "B", ""),
        new Case("the second frame runs the new state's actions, then its transitions",
            (_, log) => Graph((g, a, b, c) =>
            {
                // Frame 1 goes from A to B. Frame 2 runs B's action, which logs "b", and then
                // takes the transition to C.
                g.Transition(a, b, null);
                g.Transition(b, c, null);
            }, new Does("b", log)), 2, "C", "b"),
        new Case("a first transition looping to its own state: a wait in a later transition is never reached",
            (rt, log) => Graph((g, a, b, _) =>
            {
                // Going from A to A counts as a transition taken and ends the step, so the wait
                // below is not asked in any of the 60 frames and the log stays empty.
                g.Transition(a, a, null);
                g.Transition(a, b, null, new Waits(rt, 0.1f, log));
            }), 60, "A", ""),
        new Case("a wait before a loop to its own state restarts every frame and never holds",
            (rt, log) => Graph((g, a, b, _) =>
            {
                // The unmet wait has no false state, so the step falls through to the loop. It is
                // asked once a frame, hence three entries for three frames.
                g.Transition(a, b, null, new Waits(rt, 0.1f, log));
                g.Transition(a, a, null);
            }), 3, "A", "wait wait wait"),
        new Case("a state without transitions stays", (_, _) => Graph((_, _, _, _) => { }), 5, "A", ""),
        new Case("a state whose targets are all empty stays",
            (_, log) => Graph((g, a, _, _) =>
            {
                // D1 holds and D2 fails, yet neither has a target to go to. Both are asked again
                // in the next frame, so two frames log the pair twice.
                g.Transition(a, null, null, new Says("D1", true, log));
                g.Transition(a, null, null, new Says("D2", false, log));
            }), 2, "A", "D1 D2 D1 D2"),
    };

    [Theory]
    [MemberData(nameof(Runner))]
    public void The_transition_step(Case c)
    {
        var log = new List<string>();
        var graph = c.Build(city.Host.Runtime, log);
        int id = city.Spawn(NpcCity.Civilian, 0);
        var controller = city.Of(id).BehaviourController;
        // Set before the first step, so the frames of the case are counted from state A and the
        // graph of the NPC's kind adds nothing.
        controller.SetBehaviourGraph(graph);

        city.Host.Step(c.Frames);

        // A graph is advanced while its NPC is smart, so a lost state would make the checks below
        // meaningless.
        Assert.Equal(Smart, city.Of(id).CurrentState);
        Assert.Equal(c.State, controller.CurrentState!.Name);
        Assert.Equal(c.Log, string.Join(' ', log));
        Assert.Empty(city.Host.Captured.Errors);
    }

    /// <summary>A: runs "a" and waits 100 s before going to B.</summary>
    private NPCBehaviourGraph Waiting(List<string> log, float seconds = 100f)
    {
        var g = new NPCBehaviourGraph { Name = "Test/Waiting" };
        var a = g.State("A", new Does("a", log));
        // At 0.02 s a frame the default 100 s take 5000 frames, far beyond what these tests step,
        // so the NPC stays in A unless a shorter wait is passed.
        g.Transition(a, g.State("B"), null, new Waits(city.Host.Runtime, seconds, log));
        g.StartState = a;
        return g;
    }

    [Fact]
    public void Two_NPCs_on_one_graph_keep_their_own_wait_and_cache()
    {
        var graph = Waiting([]);
        int first = city.Spawn(NpcCity.Civilian, 0);
        city.Of(first).BehaviourController.SetBehaviourGraph(graph);
        // Five frames put the second NPC's wait about 0.1 s after the first's. Without the gap the
        // two start times could be equal and the strict comparison below would fail.
        city.Host.Step(5);
        int second = city.Spawn(NpcCity.Civilian, 2);
        city.Of(second).BehaviourController.SetBehaviourGraph(graph);
        city.Host.Step(5);

        var one = city.Of(first).BehaviourController;
        var two = city.Of(second).BehaviourController;
        Assert.True(one.WaitTimeFloat >= 0f);
        Assert.True(two.WaitTimeFloat > one.WaitTimeFloat);
        Assert.Equal(new Vector3(first, 1f, 0f), one.CacheVector);
        Assert.Equal(new Vector3(second, 1f, 0f), two.CacheVector);
    }

    [Fact]
    public void A_new_graph_starts_in_its_start_state_and_keeps_the_running_wait()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        var controller = city.Of(id).BehaviourController;
        controller.SetBehaviourGraph(Waiting([]));
        city.Host.Step(30);
        float started = controller.WaitTimeFloat;
        Assert.True(started >= 0f);

        var quick = Waiting([], seconds: 0.2f);
        // A new array replaces the old one, with the quick graph ahead of the authored entries, so
        // that this one is found for the type, as the next checks confirm.
        city.Npcs.behaviours = [new NPCManager.NPCBehaviour { Type = NPCBehaviourType.QuestActor1, Graph = quick }, .. city.Npcs.behaviours];
        city.Npcs.SetNPCBehaviour(id, NPCBehaviourType.QuestActor1);
        Assert.Same(quick, controller.Graph);
        Assert.Same(quick.StartState, controller.CurrentState);
        // The switch resets the state but not the wait. No frame runs in between, so the time must
        // match exactly.
        Assert.Equal(started, controller.WaitTimeFloat);

        // The old wait has lasted longer than the new graph asks: the first frame leaves the start state.
        city.Host.Step();
        // 30 frames are about 0.6 s, well over the 0.2 s asked for.
        Assert.Equal("B", controller.CurrentState!.Name);
        // Changing state clears the wait back to -1, the mark for none running, so B would start a
        // wait of its own.
        Assert.Equal(-1f, controller.WaitTimeFloat);
    }

    [Fact]
    public void A_type_without_a_graph_fails_with_its_name_and_the_NPC_keeps_its_graph()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        var controller = city.Of(id).BehaviourController;
        var graph = controller.Graph;
        var behaviours = city.Npcs.behaviours;
        city.Npcs.behaviours = [.. behaviours.Where(b => b.Type != NPCBehaviourType.ChaseAndAttackWithLauncher)];

        var e = Assert.Throws<InvalidOperationException>(() => city.Npcs.SetNPCBehaviour(id, NPCBehaviourType.ChaseAndAttackWithLauncher));
        // The text is pinned word for word, with the type's name in it; a change of the message
        // has to be made here too.
        Assert.Equal("Not found behaviour graph with type 'ChaseAndAttackWithLauncher'", e.Message);
        // The lookup has to fail before anything is replaced, or the NPC would be left half
        // switched.
        Assert.Same(graph, controller.Graph);
    }

    [Fact]
    public void A_ragdoll_NPC_is_not_advanced_and_goes_on_from_its_state_when_smart_again()
    {
        var log = new List<string>();
        int id = city.Spawn(NpcCity.Civilian, 0);
        var controller = city.Of(id).BehaviourController;
        controller.SetBehaviourGraph(Waiting(log));
        city.Host.Step(10);
        // Taken before the fall, as the values that must survive it; the log's length tells later
        // runs from earlier ones.
        var (state, wait, cache, runs) = (controller.CurrentState, controller.WaitTimeFloat, controller.CacheVector, log.Count);

        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);
        city.Host.Step(10);
        city.Npcs.RagdollControllerStandUp(city.Of(id).RagdollController!);
        // Stops at the first frame that ends smart, so the graph can have run once more at most.
        // One run of A logs two entries, "a" and "wait", which gives the upper bound of 2 below.
        for (int frame = 0; frame < 100 && city.Of(id).CurrentState != Smart; frame++) city.Host.Step();

        Assert.Equal(Smart, city.Of(id).CurrentState);
        Assert.Same(state, controller.CurrentState);
        Assert.Equal(wait, controller.WaitTimeFloat);
        Assert.Equal(cache, controller.CacheVector);
        // At most the frame it became smart in has run the graph again.
        Assert.InRange(log.Count - runs, 0, 2);
    }
}
