/*
 * Drives the NPC manager in a running city through its public calls and checks the containers it
 * keeps. A test spawns NPCs at numbered spots, then either looks at once, for what must happen
 * inside the call, or steps the host, for what waits for a ranking pass or for physics. At most
 * ten NPCs are seen smart at a time; the others wait on dummy presenters or lie as ragdolls, and
 * changing state swaps the presenter and sometimes the model. Tests that replace the manager's
 * behaviour graphs or waiting animators do so only after keeping the old ones.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Ids;
using static Overcity.Game.Npc.NPCManager.NPCState;

namespace Overcity.Content.Tests.Npc;

/// <summary>The NPC manager in the city: ranking, states and presenters, removal, the police's questions.</summary>
public sealed class NpcManagerInCityTests : IDisposable
{
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    [Fact]
    public void Ten_NPCs_spawned_in_a_row_are_all_smart_before_a_frame_runs_and_each_one_reported_to_the_quests()
    {
        // No step follows the spawns, so the smart state must be given inside the spawn call
        // itself. The ids are kept in spawn order because the quests' record is compared in that
        // order.
        var ids = Enumerable.Range(0, 10).Select(i => city.Spawn(NpcCity.Civilian, i)).ToList();

        Assert.Equal(10, city.Count(Smart));
        Assert.All(ids, id => Assert.IsType<SmartNPCPresenter>(city.Of(id).Presenter));
        Assert.Equal(ids, city.Quests.ActivatedSmartNPCs);
        Assert.All(ids, id => Assert.True(city.Npcs.IsNPCAllRight(id)));
    }

    [Fact]
    public void Of_twenty_NPCs_of_two_priorities_the_ten_of_the_higher_are_smart_and_the_rest_wait()
    {
        // The kinds alternate, so the first ten spawned are five policemen and five civilians.
        // Ranking by age alone would leave five civilians smart.
        var ids = Enumerable.Range(0, 20).Select(i => city.Spawn(i % 2 == 0 ? NpcCity.Cop : NpcCity.Civilian, i)).ToList();
        city.Host.Step();

        foreach (int id in ids)
        {
            var c = city.Of(id);
            bool cop = c.Status.NPCInfo!.GetName() == NpcCity.Cop;
            Assert.Equal(cop ? Smart : Waiting, c.CurrentState);
            Assert.IsType(cop ? typeof(SmartNPCPresenter) : typeof(DummyNPCPresenter), c.Presenter);
        }
        // The map must hold smart and waiting NPCs alike, so its keys are compared with all twenty
        // ids.
        var map = new Dictionary<int, INPCPresenter>();
        city.Npcs.GetPresenters(map);
        Assert.Equal(ids.Order(), map.Keys.Order());
    }

    [Fact]
    public void A_smart_NPC_knocked_down_gives_its_place_at_the_next_pass_and_comes_back_waiting_when_it_is_up()
    {
        // Policemen, of priority 5: lying, one ranks at 0, behind the one that waited.
        var ids = Enumerable.Range(0, 11).Select(i => city.Spawn(NpcCity.Cop, i * 2)).ToList();
        Assert.Equal(10, city.Count(Smart));
        int fallen = ids.First(id => city.Of(id).CurrentState == Smart);
        // Single throws unless exactly one of the eleven is waiting, so this also checks that the
        // other ten hold the smart places.
        int waiting = ids.Single(id => city.Of(id).CurrentState == Waiting);

        city.Npcs.DropNPCToRagdoll(fallen, Vector3.Zero);
        // Read without a step in between: the drop changes state and presenter within the call,
        // while the freed place is filled only by a later pass.
        Assert.Equal(Ragdoll, city.Of(fallen).CurrentState);
        Assert.IsType<RagdollNPCPresenter>(city.Of(fallen).Presenter);
        // One ranking period and 0.1 s more, so that a pass surely falls within the run.
        city.Host.RunFor(NPCManager.ProcessNPCTime + 0.1);
        Assert.Equal(Smart, city.Of(waiting).CurrentState);

        // The limit is 10 s of game time turned into steps. RunUntil gives false when it runs out,
        // so a body that never settles fails here and does not hang the test.
        Assert.True(city.Host.RunUntil(() => city.Of(fallen).CurrentState != Ragdoll, (int)(10f / NpcCity.Step)), "the fallen NPC did not get up");
        Assert.Equal(Waiting, city.Of(fallen).CurrentState);
        Assert.IsType<DummyNPCPresenter>(city.Of(fallen).Presenter);
        // The place was taken while the NPC lay, so getting up makes it the eleventh again and the
        // count stays at ten.
        Assert.Equal(10, city.Count(Smart));
    }

    [Fact]
    public void An_NPC_dropped_at_the_missions_spawn_settles_on_the_ground_and_gets_up_waiting()
    {
        // The spawn stands on the sidewalk past the home's east corner; the house itself is a solid box (a body dropped
        // inside it is thrown about by it and never settles), so the spot is taken beside the player, on the open side.
        var at = city.Origin + new Vector3(1.5f, 0f, 0f);
        // The height is taken from the city's ground at that very point, since the origin's own
        // height need not hold 1.5 m to the side.
        at.Y = CityContent.Layout.Ground.HeightAt(at.X, at.Z);
        int id = city.Npcs.SpawnSmartNPC(NpcCity.Civilian, at, Quaternion.Identity);
        city.Host.Step(2);
        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);
        Assert.True(city.Host.RunUntil(() => city.Of(id).CurrentState != Ragdoll, (int)(10f / NpcCity.Step)), "the NPC never got up");
        Assert.Equal(Waiting, city.Of(id).CurrentState);
        Assert.False(city.Of(id).Status.IsDead);
        // Within 0.2 m of the ground either way: the NPC has neither sunk in nor been left hanging
        // where the ragdoll was.
        Assert.InRange(city.Of(id).Presenter!.GetTransform().Position.Y, at.Y - 0.2f, at.Y + 0.2f);
    }

    [Fact]
    public void The_ragdoll_takes_over_the_pose_of_the_animated_body()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        city.Host.Step(10);
        var before = city.Of(id).ModelHelper!;
        // The positions are copied as values before the drop, because the drop puts another model
        // in this one's place. ToDictionary would throw if a bone type came twice.
        var pose = before.BodyBones.ToDictionary(b => b.BoneType, b => b.BoneTransform.Position);

        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);

        var after = city.Of(id).ModelHelper!;
        Assert.NotSame(before, after);
        Assert.NotEmpty(after.Rigidbodies);
        // Bones that only the ragdoll model has are passed over; those both models share must lie
        // within a millimetre, before any physics step has run.
        foreach (var bone in after.BodyBones)
            if (pose.TryGetValue(bone.BoneType, out var was))
                Assert.True(Vector3.Distance(was, bone.BoneTransform.Position) < 0.001f, $"{bone.BoneType} moved {Vector3.Distance(was, bone.BoneTransform.Position)} m");
    }

    [Fact]
    public void Changing_to_a_state_of_the_same_presenter_lends_nothing()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);
        // Counted after the first drop, which does borrow a presenter, so that only the second
        // drop is measured.
        int lent = city.Npcs.PresentersLent;
        var model = city.Of(id).NPCModelInstance;

        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero); // lying already: it only falls back
        Assert.Equal(lent, city.Npcs.PresentersLent);
        Assert.Same(model, city.Of(id).NPCModelInstance);
    }

    [Fact]
    public void An_NPC_outside_the_active_sectors_is_removed_and_reported_a_pinned_one_stays_and_one_beyond_the_net_goes_quietly()
    {
        int stray = city.Spawn(NpcCity.Civilian, 0);
        int pinned = city.Spawn(NpcCity.Civilian, 2);
        int lost = city.Spawn(NpcCity.Civilian, 4);
        int near = city.Spawn(NpcCity.Civilian, 6);
        // From here on the pinned NPC differs from the stray one only in this flag; both are put
        // out at the inactive point, 2 m apart.
        city.Npcs.SetNPCRemovableInactiveSector(pinned, false);
        var far = city.InactivePoint();
        city.Of(stray).Presenter!.GetTransform().Position = far;
        city.Of(pinned).Presenter!.GetTransform().Position = far + new Vector3(2f, 0f, 0f);
        // Far outside the city, to reach the case of an NPC lost from the world and not merely in
        // a sleeping sector.
        city.Of(lost).Presenter!.GetTransform().Position = new Vector3(1e5f, 0f, 1e5f);

        city.Host.Step();

        Assert.False(city.Npcs.IsContainsID(stray));
        Assert.False(city.Npcs.IsContainsID(lost));
        Assert.True(city.Npcs.IsContainsID(pinned));
        Assert.True(city.Npcs.IsContainsID(near));
        // Both removed NPCs are reported to the quests, the lost one too; what is quiet about it
        // is that no error is logged. The pinned one is not reported.
        Assert.Equal([stray, lost], city.Quests.RemovedFromInactiveSectors.Order());
        Assert.Empty(city.Host.Captured.Errors);
        city.Host.Step(5); // the one after them is updated every frame
        Assert.True(city.Npcs.IsContainsID(near));
    }

    [Fact]
    public void Removing_all_but_the_quest_actors_keeps_exactly_their_kinds_whatever_graph_they_run()
    {
        var kinds = new[] { NpcCity.Civilian, "NPC/QuestActors/Jo", NpcCity.Cop, "NPC/QuestActors/Jo" };
        var ids = kinds.Select((k, i) => city.Spawn(k, i * 2)).ToList();
        // One quest actor gets the graph of an ordinary NPC, so a removal that went by behaviour
        // and not by kind would take it away.
        city.Npcs.SetNPCBehaviour(ids[1], NPCBehaviourType.Running);

        city.Npcs.RemoveAllNotQuestActorNPC();

        Assert.Equal([ids[1], ids[3]], city.Npcs.Containers.Select(c => c.NPCID).Order());
    }

    [Fact]
    public void The_police_are_told_of_live_policemen_who_are_never_made_active_here()
    {
        int cop = city.Spawn(NpcCity.Cop, 0);
        int civilian = city.Spawn(NpcCity.Civilian, 2);
        var positions = new List<IDPosition>();

        city.Npcs.GetAlivePolicemansPositions(ref positions);

        Assert.Equal([cop], positions.Select(p => p.ID));
        Assert.Equal(city.Of(cop).Presenter!.GetTransform().Position, positions[0].pos);
        Assert.True(city.Npcs.IsIDPoliceman(cop));
        Assert.False(city.Npcs.IsIDPoliceman(civilian));
        // An id no NPC has gives false and does not throw.
        Assert.False(city.Npcs.IsIDPoliceman(12345));
        Assert.False(city.Npcs.MakePolicemanActive(cop));
        city.Of(cop).Status.IsDead = true;
        // The same list is passed again with the first answer still in it. It must come back
        // empty, so old entries may not be left standing.
        city.Npcs.GetAlivePolicemansPositions(ref positions);
        Assert.Empty(positions);
        // Death takes the NPC off the list of live policemen but does not change what it is.
        Assert.True(city.Npcs.IsIDPoliceman(cop));
    }

    [Fact]
    public void Clearing_an_area_moves_a_live_body_out_by_the_radius_and_takes_a_dead_one_away()
    {
        int id = city.Spawn(NpcCity.Civilian, 0);
        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);
        var c = city.Of(id);
        // Seen from this centre the body lies at (3, -5, 4). The height is there to show that it
        // plays no part in the push.
        var centre = c.Presenter!.GetTransform().Position + new Vector3(-3f, 5f, -4f);
        var before = c.ModelHelper!.Rigidbodies.Select(r => r.Position).ToList();

        city.Npcs.ClearAreaFromObject(id, centre, 10f);

        // On the ground plane (3, 4) is 5 m long, so the direction is (0.6, 0, 0.8), and a radius
        // of 10 moves the body by (6, 0, 8). Each rigidbody gets this same offset, which keeps the
        // pose.
        var offset = new Vector3(0.6f, 0f, 0.8f) * 10f;
        for (int i = 0; i < before.Count; i++)
            Assert.True(Vector3.Distance(before[i] + offset, c.ModelHelper.Rigidbodies[i].Position) < 1e-3f);

        // The same call on the same body now takes the other branch: a dead NPC is removed and not
        // moved.
        c.Status.IsDead = true;
        city.Npcs.ClearAreaFromObject(id, centre, 10f);
        Assert.False(city.Npcs.IsContainsID(id));
    }

    [Fact]
    public void Bad_kinds_graphs_and_ragdoll_controllers_fail_naming_the_thing_and_lend_nothing()
    {
        Assert.Throws<KeyNotFoundException>(() => city.Npcs.SpawnSmartNPC("NPC/Nobody", NpcCity.Spot(0), Quaternion.Identity));
        // The unknown kind must fail before a container is added, or a half-made NPC would stay in
        // the manager.
        Assert.Empty(city.Npcs.Containers);

        int id = city.Spawn(NpcCity.Civilian, 0);
        // The graphs are shared by the whole manager, so they are put back in the finally block;
        // the later spawn and ragdoll checks in this test need them.
        var graphs = city.Npcs.behaviours;
        try
        {
            city.Npcs.behaviours = [];
            var e = Assert.Throws<InvalidOperationException>(() => city.Spawn(NpcCity.Cop, 2));
            Assert.Equal("Not found behaviour graph with type 'ChaseAndAttackPlayer'", e.Message);
            // Only the civilian spawned before the graphs were taken away is left; the failed
            // policeman leaves no container behind.
            Assert.Single(city.Npcs.Containers);
            Assert.Throws<InvalidOperationException>(() => city.Npcs.SetNPCBehaviour(id, NPCBehaviourType.QuestActor1));
        }
        finally
        {
            city.Npcs.behaviours = graphs;
        }
        var sets = city.Npcs.waitingAnimators;
        try
        {
            // With the graphs back in place, the spawn gets past the behaviour lookup and fails on
            // the waiting animation.
            city.Npcs.waitingAnimators = [];
            var e = Assert.Throws<InvalidOperationException>(() => city.Spawn(NpcCity.Cop, 2));
            Assert.Equal("Not found NPC waiting animation with type: 'FightIdle'.", e.Message);
            Assert.Single(city.Npcs.Containers);
        }
        finally
        {
            city.Npcs.waitingAnimators = sets;
        }
        var ragdoll = city.Of(id);
        city.Npcs.DropNPCToRagdoll(id, Vector3.Zero);
        // Read only after the drop, since it is the ragdoll that brings the controller.
        var controller = ragdoll.RagdollController!;
        // Standing up ends the link between controller and container, so the next question about
        // this controller finds no container and throws.
        city.Npcs.RagdollControllerStandUp(controller);
        var gone = Assert.Throws<InvalidOperationException>(() => city.Npcs.IsRagdollControllerCanStandUp(controller));
        Assert.Equal(NPCManager.NotFoundRagdollContainerMessage, gone.Message);
    }

    [Fact]
    public void An_NPC_handed_over_inside_a_smart_NPC_s_step_is_taken_in_and_every_NPC_is_updated_the_next_frame()
    {
        var spawner = new SpawnOnce(city.Npcs, NpcCity.Civilian, NpcCity.Spot(10));
        var graphs = city.Npcs.behaviours;
        // The Running entry goes in front of the present ones, so the civilians spawned below get
        // the spawning action. The list has to be replaced before they are spawned.
        city.Npcs.behaviours = [new NPCManager.NPCBehaviour
        {
            Type = NPCBehaviourType.Running, Graph = new NPCBehaviourGraph { StartState = new NPCBehaviourState { Actions = [spawner] } },
        }, .. graphs];
        var ids = Enumerable.Range(0, 5).Select(i => city.Spawn(NpcCity.Civilian, i * 2)).ToList();

        city.Host.Step();
        // Five NPCs run the action in this step but only the first run spawns, so the count is 5 +
        // 1 = 6. The container list grows while the manager is going through it, and that must not
        // raise an error.
        Assert.Equal(6, city.Npcs.Containers.Count);
        Assert.Empty(city.Host.Captured.Errors);
        // One counter is shared by all six graphs, so its list shows who ran in the step.
        var counter = new CountingAction();
        foreach (var c in city.Npcs.Containers)
            c.BehaviourController.SetBehaviourGraph(new NPCBehaviourGraph { StartState = new NPCBehaviourState { Actions = [counter] } });
        city.Host.Step();
        // The lists are compared with repeats kept: an NPC skipped or updated twice in the frame
        // would fail this.
        Assert.Equal(city.Npcs.Containers.Select(c => c.NPCID).Order(), counter.Seen.Order());
    }

    /// <summary>Spawns one NPC the first time any NPC runs it.</summary>
    private sealed class SpawnOnce(INPCManager npcs, string kind, Vector3 at) : NPCAction
    {
        private bool done;

        public override void DoAction(Overcity.Game.Container.SprockaContext context, NPCBehaviourController controller)
        {
            if (done) return;
            // Set before the spawn, so that the new NPC, which has the same action in its graph,
            // or a run nested in the call cannot spawn another.
            done = true;
            npcs.SpawnSmartNPC(kind, at, Quaternion.Identity);
        }
    }

    private sealed class CountingAction : NPCAction
    {
        public readonly List<int> Seen = [];
        public override void DoAction(Overcity.Game.Container.SprockaContext context, NPCBehaviourController controller) => Seen.Add(controller.ID);
    }
}
