/*
 * Checks how PedestrianManager starts with a location, makes walkers and guards, leaves out points
 * it cannot use and gives bodies away to the NPC manager. Each test builds a PedestrianWorld, in
 * which a HandOverLog takes the NPC manager's place and notes what it receives as short strings.
 * Tests that need a pedestrian at once spawn a guard and work with the id returned. In a hand-over
 * the body is taken first and the call passed on second, and from then on the pedestrian manager
 * no longer knows the id.
 */
using System.Numerics;
using Overcity.Engine.Scenes;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World;
using ManagerState = Overcity.Game.Npc.Pedestrians.PedestrianManager.PedestrianManagerState;

namespace Overcity.Game.Tests.Npc.Pedestrians;

public sealed class PedestrianManagerTests
{
    /// <summary>The player at the origin, a walker's point 40 m east linked to one 20 m north of it, where nobody starts.</summary>
    private static RoadPoint[] Street() =>
    [
        new() { Point = new Vector3(40f, 0f, 0f), Parking = false, LinkedPointIndexes = [1] },
        new() { Point = new Vector3(40f, 0f, 20f), Parking = false, Spawner = false, LinkedPointIndexes = [0] },
    ];

    [Fact]
    public void With_the_location_loaded_first_the_manager_prepares_at_once_and_makes_a_walker_in_its_first_cycle()
    {
        using var world = new PedestrianWorld(Vector3.Zero, Street(), locationFirst: true);
        // The world runs one frame once its managers start: the manager prepared in it.
        Assert.Equal(ManagerState.ReadSectors, world.Pedestrians.CurrentState);
        // There is a single point where a walker may start, so the loop stops at the first walker
        // and Single can rely on finding just one.
        Assert.True(world.Host.RunUntil(() => world.Pedestrians.ManagedPedestrians.Count > 0, 20), "no walker came");
        var walker = Assert.Single(world.Pedestrians.ManagedPedestrians);
        Assert.False(walker.IsGuard);
        // It stands on its point, facing its first link.
        var body = walker.Presenter.Transform;
        Assert.True(Vector3.Distance(new Vector3(40f, 0f, 0f), body.Position) < 0.05f, $"at {body.Position}");
        // The first link leads 20 m along Z, so that is the expected facing; a product above 0.99
        // allows about 8 degrees of error.
        Assert.True(Vector3.Dot(body.Forward, Vector3.UnitZ) > 0.99f, $"facing {body.Forward}");
        // The walker stands on point 0 and still has it as its next point, because a walker first
        // reaches its own point and then takes a link. Same demands the map's own object, not an
        // equal copy.
        Assert.Same(world.Location.World.Runtime.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Managers").GetComponent<RoadManager>()!.GetRoadPoint(0, RoadMapType.Pedestrian),
            walker.Controller.NextRoadPoint);
    }

    [Fact]
    public void Without_a_location_it_waits_through_other_scenes_and_prepares_on_the_first_location_only()
    {
        using var world = new PedestrianWorld(Vector3.Zero, Street(), locationFirst: false);
        world.Host.Step(10);
        Assert.Equal(ManagerState.Inactive, world.Pedestrians.CurrentState);
        // A shop is loaded as a scene but is no location, so the manager must stay Inactive
        // through it.
        world.Location.World.Scenes.LoadScene(Overcity.Game.Tests.World.SceneLoadingWorld.Shop, LoadSceneMode.Additive, activateAfterLoad: false);
        world.Host.Step(10);
        Assert.Equal(ManagerState.Inactive, world.Pedestrians.CurrentState);
        Assert.Empty(world.Pedestrians.ManagedPedestrians);

        world.LoadCity();
        Assert.True(world.Host.RunUntil(() => world.Pedestrians.ManagedPedestrians.Count > 0, 20), "no walker came after the location");
        // Lets the manager get through its first preparation and on to its pause, so a Prepare
        // seen later could come only from the second location.
        world.Host.RunUntil(() => world.Pedestrians.CurrentState == ManagerState.TimedTransition, 20);
        world.Location.LoadLocation("Another City", _ => { });
        for (int i = 0; i < 30; i++)
        {
            // The state is looked at after every single step, because Prepare can be over within
            // one frame and a check at the end would miss it.
            world.Host.Step();
            Assert.NotEqual(ManagerState.Prepare, world.Pedestrians.CurrentState);
        }
    }

    [Fact]
    public void A_spawn_point_off_the_sector_net_and_a_guard_post_without_kinds_are_named_and_never_used()
    {
        // Point 0 lies 2000 m out, beyond the sector net, and point 1 is a guard post that lists
        // no kinds. Neither can bring forth a pedestrian.
        RoadPoint[] points =
        [
            new() { Point = new Vector3(2000f, 0f, 0f), Parking = false },
            new() { Point = new Vector3(0f, 0f, 40f), Parking = false, IsGuard = true },
        ];
        using var world = new PedestrianWorld(Vector3.Zero, points, locationFirst: true);
        world.Pedestrians.maxPedestrianCount = 0;
        world.Host.Step(200);
        var warnings = world.Host.Captured.Entries.Where(e => e.Level == Engine.Diagnostics.LogLevel.Warning).Select(e => e.Message).ToList();
        // The index and the position are both part of the expected text, so that whoever edits the
        // map can find the point from the warning.
        Assert.Contains(warnings, m => m.Contains("pedestrian spawn point 0 at <2000, 0, 0>") && m.Contains("beyond the sector net"));
        Assert.Contains(warnings, m => m.Contains("guard post 1 at <0, 0, 40>") && m.Contains("no NPC kinds"));
        Assert.Empty(world.Pedestrians.ManagedPedestrians);
        Assert.True(world.Pedestrians.FailedSpawnTries >= PedestrianManager.ContainersCapacity / 20, $"{world.Pedestrians.FailedSpawnTries} failed tries");
    }

    [Fact]
    public void Calls_for_an_id_that_is_no_pedestrian_do_nothing_but_a_kick_which_only_its_owner_gets()
    {
        using var world = new PedestrianWorld(Vector3.Zero, Street(), locationFirst: true);
        int guard = world.Pedestrians.SpawnGuardNPCOnPoint(PedestrianWorld.Kind, new Vector3(5f, 0f, 5f), Quaternion.Identity);
        // An id that was never given out, so none of the calls below can find a pedestrian for it.
        const int stranger = 987654;
        world.Pedestrians.Hit(stranger, -1, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        world.Pedestrians.ClearAreaFromObject(stranger, Vector3.Zero, 5f);
        Assert.False(world.Pedestrians.IsHitTargetLivelyAndNotDead(stranger, Vector3.Zero, Vector3.UnitZ));
        Assert.False(world.Pedestrians.MakePolicemanActive(stranger));
        // For an unknown id both the return value and the out parameter are null, so a caller has
        // to check before using them.
        Assert.Null(world.Pedestrians.RemovePedestrianControl(stranger, out var none));
        Assert.Null(none);
        // Nothing may have been passed on either: a call that merely returned false but still
        // reached the NPC manager would show up here.
        Assert.Empty(world.HandOvers.Calls);

        world.Pedestrians.Kick(guard, 15f, 300f, Vector3.Zero, Vector3.UnitZ);
        // The kick hands the guard over, and the order counts: the NPC manager has to own the body
        // before it can be told to kick it.
        Assert.Equal([$"Take {guard}", $"Kick {guard}"], world.HandOvers.Calls);
        // The guard now belongs to the NPC manager, so a hit on its old id is ignored here and the
        // log stays at two entries.
        world.Pedestrians.Hit(guard, -1, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(2, world.HandOvers.Calls.Count);
    }

    /// <summary>
    /// The name picks the case in the switch below and is also the word expected in the log, so a
    /// new row needs a case and a matching log entry. The flag says whether the pose must be saved.
    /// </summary>
    public static TheoryData<string, bool> HandOvers => new()
    {
        { "Hit", true }, { "Melee", true }, { "Balloon", true }, { "Explode", false }, { "Kick", false }, { "Police", false },
    };

    /// <summary>A hit, a blow and a balloon hand the body over with its pose saved, for the ragdoll to start from; a blast, a kick and the police do not.</summary>
    [Theory]
    [MemberData(nameof(HandOvers))]
    public void A_hand_over_passes_the_call_on_and_saves_the_pose_for_a_hit_a_blow_and_a_balloon_only(string call, bool poseSaved)
    {
        using var world = new PedestrianWorld(Vector3.Zero, Street(), locationFirst: true);
        // Past the start, so a pose saved at the origin of game time is no longer fresh.
        world.Host.Step(20);
        var pedestrians = world.Pedestrians;
        // Only the police case uses the cop, the one kind whose fraction is Police; the other
        // calls work on the default kind.
        int id = pedestrians.SpawnGuardNPCOnPoint(call == "Police" ? PedestrianWorld.Cop : PedestrianWorld.Kind, new Vector3(5f, 0f, 5f), Quaternion.Identity);
        switch (call)
        {
            case "Hit": pedestrians.Hit(id, -1, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ); break;
            case "Melee": pedestrians.HitMelee(id, -1, 10f, Vector3.Zero, Vector3.UnitZ, DamageType.Blunt); break;
            case "Balloon": pedestrians.AttachAerostat(id, new Vector3(5f, 1.5f, 5f)); break;
            case "Explode": pedestrians.Explode(id, -1, Vector3.Zero, Vector3.UnitZ, 10f, DamageType.Fire, 100f, Engine.Physics.ForceMode.Impulse); break;
            case "Kick": pedestrians.Kick(id, 15f, 300f, Vector3.Zero, Vector3.UnitZ); break;
            case "Police": Assert.True(pedestrians.MakePolicemanActive(id)); break;
        }
        // This also catches a row without a case in the switch: no call would be made and the id
        // would still be there.
        Assert.False(pedestrians.IsContainsID(id));
        // Making a policeman active takes the body over but passes no further call on, so its log
        // ends after "Take".
        Assert.Equal(call == "Police" ? [$"Take {id}"] : [$"Take {id}", $"{call} {id}"], world.HandOvers.Calls);
        // The flag was noted while the body was being taken, before the call itself was passed on,
        // so the pose must be saved ahead of the hand-over.
        Assert.Equal(poseSaved, world.HandOvers.PoseSaved[id]);
    }

    [Fact]
    public void A_body_the_NPC_manager_refuses_goes_back_to_the_pool_and_the_error_goes_on()
    {
        using var world = new PedestrianWorld(Vector3.Zero, Street(), locationFirst: true);
        int id = world.Pedestrians.SpawnGuardNPCOnPoint(PedestrianWorld.Kind, new Vector3(5f, 0f, 5f), Quaternion.Identity);
        // The body is fetched now, since the manager drops the pedestrian during the hit and could
        // not name it afterwards.
        var model = world.Pedestrians.ManagedPedestrians.Single().NPCModelInstance;
        // The pool knows the template of a body that is out on loan. This first check gives the
        // null at the end its meaning.
        Assert.Same(PedestrianWorld.Body, world.Pool.PrefabOf(model));
        // From here on the log throws before it writes anything, so the hand-over breaks off in
        // the middle.
        world.HandOvers.Refuse = true;
        var error = Assert.Throws<InvalidOperationException>(() => world.Pedestrians.Hit(id, -1, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ));
        Assert.Contains("refused", error.Message);
        // The failed hand-over must not leave the pedestrian behind: its id is gone here although
        // nobody took it over.
        Assert.False(world.Pedestrians.IsContainsID(id));
        // Null means the pool no longer counts the body as lent, so it has come back and is not
        // lost with the error.
        Assert.Null(world.Pool.PrefabOf(model));
    }
}
