/*
 * Runs the city's game mode headless and follows pedestrians from their making to their removal or
 * their hand-over to the NPC manager. The constructor starts the game and then fetches both
 * managers; most tests next call Quiet, place figures by hand and step the host. A hand-over shows
 * as an id that the pedestrian manager no longer contains while the NPC manager finds it. Both
 * managers share the ids, so one id follows a figure through the whole test.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Tests.City;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.Signals;
using Overcity.Game.World.Ids;
using ManagerState = Overcity.Game.Npc.Pedestrians.PedestrianManager.PedestrianManagerState;

namespace Overcity.Content.Tests.Npc;

/// <summary>The pedestrians of the city's game mode: made round the player, walking its sidewalks, handed to the NPC manager when disturbed.</summary>
public sealed class PedestriansInCityTests : IDisposable
{
    private const string Cop = "NPC/Police1Weak", Civilian = "NPC/SimpleMan1", Soldier = "NPC/Soldier1";
    /// <summary>
    /// A step is 0.02 s, so 50 steps make one second of game time.
    /// </summary>
    private readonly HeadlessHost host = new(0.02f);
    private readonly PedestrianManager pedestrians;
    private readonly NPCManager npcs;

    /// <summary>
    /// The beans are looked up after the game has started, and cast to the concrete managers whose
    /// limits and state the tests set and read.
    /// </summary>
    public PedestriansInCityTests()
    {
        CityGame.Start(host);
        pedestrians = (PedestrianManager)SceneContext.Instance.GetBean<IPedestrianManager>();
        npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read afresh at each use, since tests move the player and step the game in between.
    /// </summary>
    private Vector3 Player => SceneContext.Instance.GetBean<IPlayerManager>().GetPlayerPosition();

    /// <summary>No more are made, and those made so far go back to the pool: the test places its own.</summary>
    private void Quiet()
    {
        // The limits drop first, so that stepping does not refill what is cleared below. Placing
        // by hand with SpawnGuardNPCOnPoint or AddNewPedestrian still works with both limits at
        // zero.
        pedestrians.maxPedestrianCount = pedestrians.maxGuardsCount = 0;
        var pool = GlobalContext.Instance.GetBean<IPoolManager>();
        // The loop runs over a copy because removing control takes pedestrians out of the managed
        // ones. A model goes back to the pool when the removal returned a pedestrian and gave a
        // model out.
        foreach (var p in pedestrians.ManagedPedestrians.ToList())
            if (pedestrians.RemovePedestrianControl(p.Status.NPCID, out var model) is not null && model is not null) pool.ReturnToPool(model);
    }

    /// <summary>
    /// Finds the manager that answers for an id in the role T. Tests dial again for each call,
    /// because a hand-over changes which manager holds the id.
    /// </summary>
    private static T Dial<T>(int id) where T : class, IDialableManager => SceneContext.Instance.GetBean<IUniversalDialer>().Dial<T>(id);

    /// <summary>Where a figure may stand on the road south of the player's spawn, flat and open.</summary>
    private static Vector3 Spot(int i) => NpcCity.Spot(i);

    [Fact]
    public void Five_seconds_after_the_city_loads_pedestrians_walk_round_the_player_none_inside_another_and_they_go_once_their_sectors_do()
    {
        host.Step(250);
        var all = pedestrians.ManagedPedestrians;
        Assert.InRange(all.Count, 1, 30);
        Assert.Contains(all, p => !p.IsGuard && p.Controller.CurrentState is PedestrianController.State.WalkToNextPoint);
        var physics = PhysicsWorld.Of(host.Runtime);
        var buffer = new Collider[16];
        foreach (var p in all)
        {
            var capsule = (CapsuleCollider)p.Presenter.GetMainCollider()!;
            // The capsule's centre is local to its transform, while the overlap query needs a
            // world position.
            var centre = capsule.Transform.TransformPoint(capsule.Center);
            int n = physics.OverlapSphere(centre, capsule.Radius, buffer, Layers.Mask(Layers.Npc), QueryTriggers.Ignore);
            // The query returns how many buffer entries it filled, so later ones are not read. It
            // also finds the pedestrian's own colliders, hence a hit passes when it belongs to
            // that pedestrian's transform.
            for (int i = 0; i < n; i++)
                Assert.True(buffer[i].Transform.IsDescendantOf(p.Presenter.Transform), $"{p} at {centre} touches {buffer[i].Object.Name}");
        }

        // The player goes to the far side of the city: the sectors round the old place go, and so do their pedestrians.
        var before = all.Select(p => p.Status.NPCID).ToHashSet();
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(new Vector3(330f, 0.5f, 330f), Quaternion.Identity));
        host.Step(300);
        // One departure is enough: with 12 ids before, 11 or fewer of them may remain. New
        // pedestrians made round the new place are not counted, as their ids are not in the set.
        Assert.True(pedestrians.ManagedPedestrians.Count(p => before.Contains(p.Status.NPCID)) < before.Count, "none of the pedestrians left behind went");
    }

    /// <summary>A point straight above the player whose distance from him comes out as <paramref name="metres"/>, or the nearest short of it.</summary>
    private Vector3 Above(float metres)
    {
        // Adding metres to the height can round, so the height is moved one float at a time: down
        // while the distance is too long, then up while the next float still does not exceed it.
        // Without this the 150 m row could land a hair beyond 150 and be refused.
        var p = Player;
        var at = p + new Vector3(0f, metres, 0f);
        while (Vector3.Distance(p, at) > metres) at.Y = MathF.BitDecrement(at.Y);
        while (Vector3.Distance(p, at) < metres && Vector3.Distance(p, at with { Y = MathF.BitIncrement(at.Y) }) <= metres) at.Y = MathF.BitIncrement(at.Y);
        return at;
    }

    /// <summary>
    /// The rows sit on both limits and one metre outside each, so an exclusive comparison at either
    /// end fails a row.
    /// </summary>
    public static TheoryData<string, float, bool> Distances => new()
    {
        { "29 m", 29f, false }, { "30 m", 30f, true }, { "150 m", 150f, true }, { "151 m", 151f, false },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_spawn_point_is_taken_from_30_to_150_m_of_the_player_both_ends_in(string row, float metres, bool taken)
    {
        Quiet();
        var at = Above(metres);
        // Above may stop just short of the distance asked. At 30 m that would put the point under
        // the lower limit, so this tells a bad setup from a wrong answer by the manager.
        if (taken) Assert.True(Vector3.Distance(Player, at) >= 30f, row);
        Assert.Equal(taken, pedestrians.AvailableSpawn(new RoadPoint { Point = at }));
        Assert.Equal(taken, pedestrians.AvailableSpawn(new RoadPoint { Point = at, IsGuard = true, NPCsTypes = [Soldier] }));
    }

    [Fact]
    public void Only_a_walkers_point_keeps_15_m_from_other_pedestrians_and_either_is_refused_beside_a_car()
    {
        Quiet();
        // Heights of 40 and 80 m keep both points within the 30 to 150 m range, so the player's
        // distance does not decide the answers. The neighbour stands 10 m beside the first point
        // and about 41 m from the second, out of the 15 m rule there.
        var near = Above(40f);
        pedestrians.SpawnGuardNPCOnPoint(Civilian, near + new Vector3(10f, 0f, 0f), Quaternion.Identity);
        var blocked = Above(80f);
        var car = new SceneObject("Parked car") { Layer = Layers.Vehicle };
        car.Transform.Position = blocked + new Vector3(1.5f, 0f, 0f);
        // With its centre 1.5 m away and half a width of 0.25 m, the box's nearest face is 1.25 m
        // from the point.
        car.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        // The new figures take part in a step before they are queried. The player may shift during
        // it, so both points are measured again.
        host.Step();
        near = Above(40f);
        blocked = Above(80f);

        Assert.False(pedestrians.AvailableSpawn(new RoadPoint { Point = near }), "a walker's point 10 m from a pedestrian");
        Assert.True(pedestrians.AvailableSpawn(new RoadPoint { Point = near, IsGuard = true }), "a guard post 10 m from a pedestrian");
        Assert.False(pedestrians.AvailableSpawn(new RoadPoint { Point = blocked }), "a walker's point 1.5 m from a car");
        Assert.False(pedestrians.AvailableSpawn(new RoadPoint { Point = blocked, IsGuard = true }), "a guard post 1.5 m from a car");
    }

    /// <summary>By the police station, whose two posts have policemen: a cycle that made a guard makes no walker.</summary>
    [Fact]
    public void A_cycle_that_places_a_guard_makes_no_walker()
    {
        var map = CityContent.Layout.PedestrianGraph;
        var post = map.Points.First(p => p.IsGuard && p.NPCsTypes.Contains("NPC/Police1Normal")).Point;
        // The post is then about 50 m from the player, inside the spawn range.
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(post + new Vector3(0f, 0.5f, -50f), Quaternion.Identity));
        Quiet();
        // Quiet has set both limits to zero, so they are raised again for the manager to make its
        // own guards and walkers.
        pedestrians.maxPedestrianCount = 25;
        pedestrians.maxGuardsCount = 10;
        int Guards() => pedestrians.ManagedPedestrians.Count(p => p.IsGuard);
        int Walkers() => pedestrians.ManagedPedestrians.Count(p => !p.IsGuard);
        int guardCycles = 0, walkerCycles = 0;
        bool guardThisCycle = false;
        // Counts are taken on both sides of a step, so a rise means someone was made in it. The
        // flag is cleared when the manager is back at reading sectors, the start of a cycle.
        // Guards are looked at before walkers, so a step that makes both fails as well. The loop
        // gives up after 3000 steps, which is 60 s.
        for (int i = 0; i < 3000 && guardCycles < 2; i++)
        {
            int guards = Guards(), walkers = Walkers();
            host.Step();
            if (pedestrians.CurrentState == ManagerState.ReadSectors) guardThisCycle = false;
            if (Guards() > guards)
            {
                guardThisCycle = true;
                guardCycles++;
            }
            if (Walkers() > walkers)
            {
                Assert.False(guardThisCycle, "a walker was made in the cycle that placed a guard");
                walkerCycles++;
            }
        }
        // Two posts filled in one step would count as a single rise, so reaching 2 also shows that
        // they were filled in different steps.
        Assert.Equal(2, guardCycles);
        // Without a walker made on the way, the assertion in the loop would never have been tried.
        Assert.True(walkerCycles > 0, "no walker was made");
        host.Step(60);
        // A post has no links: a guard arrives at once and stands for good, so it never sounds a step.
        Assert.All(pedestrians.ManagedPedestrians.Where(p => p.IsGuard), g =>
        {
            Assert.Equal(0f, g.Controller.MoveSpeed);
            Assert.Equal(PedestrianController.State.Inactive, g.Controller.CurrentState);
            Assert.False(g.Controller.UpdateStepTimer(0.6f, out _));
            Assert.Contains(g.Status.NPCInfo!.GetName(), (string[])["NPC/Police1Normal", "NPC/Police2Normal"]);
        });
    }

    [Fact]
    public void A_balloon_tied_to_the_first_pedestrian_target_is_tied_by_the_NPC_manager_to_the_same_body()
    {
        Quiet();
        int id = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(0), Quaternion.Identity);
        var targets = new List<NPCTarget>();
        pedestrians.FillNPCTargetsList(targets);
        // Quiet has emptied the manager, so the pedestrian placed here is the sole target.
        var first = Assert.Single(targets);
        Assert.Equal((id, NPCTargetState.Passive, 0f), (first.ID, first.TargetState, first.FoundTime));
        var point = first.Transform!.Position + new Vector3(0f, 0.5f, 0f);

        // The call goes out under the pedestrian's id. Afterwards the NPC manager must find that
        // same id in its Aerostat state.
        Dial<IAerostatAttacherManager>(id).AttachAerostat(id, point);

        Assert.False(pedestrians.IsContainsID(id));
        Assert.Equal(NPCManager.NPCState.Aerostat, npcs.Find(id)!.CurrentState);
    }

    /// <summary>A 1,200 kg body driven into a standing pedestrian at the speed given.</summary>
    private RigidBody Ram(Vector3 target, float speed)
    {
        var car = new SceneObject("Ramming car") { Layer = Layers.Vehicle };
        // The box is 3 m long and starts 2.5 m behind, so its front is 1 m short of the target. In
        // the 25 steps, 0.5 s, that the test runs, a car at 2 m/s covers that metre and touches
        // the body, and one at 20 m/s has gone through.
        car.Transform.Position = target + new Vector3(0f, 0.9f, -2.5f);
        car.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1.2f, 3f);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1200f;
        // The box's underside hangs 0.3 m above the target's height; without gravity it stays
        // there and does not scrape the road, so speed is lost to the pedestrian alone.
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, speed);
        return body;
    }

    [Fact]
    public void A_gentle_bump_leaves_a_pedestrian_standing_a_hard_one_fells_it_as_the_NPC_managers_and_the_car_drives_on()
    {
        Quiet();
        int gentle = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(0), Quaternion.Identity);
        int hard = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(20), Quaternion.Identity);
        host.Step();
        Ram(Spot(0), 2f);
        var fast = Ram(Spot(20), 20f);
        host.Step(25);
        Assert.True(pedestrians.IsContainsID(gentle), "the gentle bump handed the pedestrian over");
        Assert.False(pedestrians.IsContainsID(hard));
        Assert.Equal(NPCManager.NPCState.Ragdoll, npcs.Find(hard)!.CurrentState);
        // Started at 20 m/s, the car may lose less than 5 to the collision.
        Assert.True(fast.Velocity.Z > 15f, $"the car was braked to {fast.Velocity}");
    }

    [Fact]
    public void The_police_call_a_pedestrian_cop_to_duty_as_the_NPC_managers_and_a_civilian_stays()
    {
        Quiet();
        int cop = pedestrians.SpawnGuardNPCOnPoint(Cop, Spot(0), Quaternion.Identity);
        int civilian = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(5), Quaternion.Identity);
        var positions = new List<IDPosition>();
        pedestrians.GetAlivePolicemansPositions(ref positions);
        // The whole list is compared, so a civilian reported among the policemen fails it.
        Assert.Equal([cop], positions.Select(p => p.ID));
        Assert.True(pedestrians.IsIDPoliceman(cop));
        Assert.False(pedestrians.IsIDPoliceman(civilian));

        // A refusal must change nothing: the civilian stays with the pedestrian manager and the
        // NPC manager does not know it.
        Assert.False(pedestrians.MakePolicemanActive(civilian));
        Assert.True(pedestrians.IsContainsID(civilian));
        Assert.Null(npcs.Find(civilian));
        Assert.True(pedestrians.MakePolicemanActive(cop));
        Assert.False(pedestrians.IsContainsID(cop));
        Assert.Equal(cop, npcs.Find(cop)!.NPCID);
        // The cop has left this manager, so a second call finds nobody to hand over and returns
        // false.
        Assert.False(pedestrians.MakePolicemanActive(cop));
    }

    /// <summary>In the army base the player's danger area is a battlefield of its own: it takes the base's soldiers, not a civilian beside them.</summary>
    [Fact]
    public void The_players_danger_area_hands_over_pedestrians_of_its_side_only()
    {
        Quiet();
        var box = CityContent.Layout.DangerBoxes[0].Box;
        // The box's centre may lie above or below the terrain, so the height is taken from the
        // ground there.
        var at = box.Center with { Y = CityContent.Layout.Ground.HeightAt(box.Center.X, box.Center.Z) };
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(at + new Vector3(0f, 0.5f, 0f), Quaternion.Identity));
        // The sectors follow the player there, so nobody is taken away for standing outside them.
        host.Step(150);
        // Both stand 3 m from the area's centre, on opposite sides, so the kind is what tells them
        // apart and not the distance.
        int soldier = pedestrians.SpawnGuardNPCOnPoint(Soldier, at + new Vector3(3f, 0f, 0f), Quaternion.Identity);
        int civilian = pedestrians.SpawnGuardNPCOnPoint(Civilian, at + new Vector3(-3f, 0f, 0f), Quaternion.Identity);
        Assert.True(host.RunUntil(() => !pedestrians.IsContainsID(soldier), 200), "the soldier was not handed over");
        Assert.NotNull(npcs.Find(soldier));
        Assert.True(pedestrians.IsContainsID(civilian), "the civilian was handed over by the danger area");
    }

    /// <summary>
    /// Outside every danger area a battlefield of only the player's danger-area source (one just left, say) takes
    /// nobody; once a shot joins it, it takes the pedestrian at once.
    /// </summary>
    [Fact]
    public void A_danger_area_battlefield_takes_nobody_outside_an_area_and_any_other_takes_everybody()
    {
        Quiet();
        var battlefields = SceneContext.Instance.GetBean<Game.World.Battlefields.IBattlefieldManager>();
        int player = SceneContext.Instance.GetBean<IPlayerManager>().GetPlayerID();
        int civilian = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(0), Quaternion.Identity);
        // The source is registered anew before each of the 50 steps, so the battlefield is kept up
        // for a full second in which it could take the pedestrian.
        for (int i = 0; i < 50; i++)
        {
            battlefields.RegisterSource(player, Game.World.Battlefields.BfSourceType.PlayerInDangerArea, Spot(0), 10f);
            host.Step();
        }
        // One battlefield shows that the repeated sources were merged, and that the pedestrian
        // stayed although a battlefield was there.
        Assert.Equal(1, battlefields.GetBattlefieldsCount());
        Assert.True(pedestrians.IsContainsID(civilian), "a danger-area battlefield took a pedestrian with the player in no area");
        battlefields.RegisterSource(player, Game.World.Battlefields.BfSourceType.PlayerShoot, Spot(1), 10f);
        Assert.True(host.RunUntil(() => !pedestrians.IsContainsID(civilian), 50), "a battlefield of shots did not take the pedestrian");
        Assert.NotNull(npcs.Find(civilian));
    }

    /// <summary>
    /// At a zebra near the player, closed to walkers by its line's barrier, a walker sent across waits on its side; once
    /// the line turns the zebra green, it crosses.
    /// </summary>
    [Fact]
    public void A_walker_waits_at_a_red_zebra_and_crosses_at_green()
    {
        Quiet();
        var signals = (StreetIntersectionManager)SceneContext.Instance.GetBean<IStreetIntersectionManager>();
        // The mission switches the lines no more during the test: its next switch comes after a long wait.
        signals.changeLineInterval = 1000f;
        // A switch already planned under the old interval still comes, so the test waits until the
        // next one is more than 100 away. The 1000 steps at red last 20 s and fit well within
        // that.
        Assert.True(host.RunUntil(() => signals.NextSwitchTime - host.Runtime.Clock.GameTime > 100, 2000));
        var roads = SceneContext.Instance.GetBean<IRoadManager>();
        var player = Player;
        // Looks for a barrier within 120 m of the player, a pedestrian point within 15 m of that
        // barrier, and a linked point such that the way between them runs through the barrier.
        // First throws if the city offers no such crossing near the player.
        var crossing = (from line in signals.ManagedObjects.SelectMany(i => i.lines)
                        from barrier in line.pedestriansColliders
                        where Vector3.Distance(barrier.Bounds.Center, player) < 120f
                        from i in Enumerable.Range(0, roads.GetCountRoadPoints(RoadMapType.Pedestrian))
                        let start = roads.GetRoadPoint(i, RoadMapType.Pedestrian)!
                        where Vector3.Distance(start.Point, barrier.Bounds.Center) < 15f
                        from j in start.LinkedPointIndexes
                        let end = roads.GetRoadPoint(j, RoadMapType.Pedestrian)!
                        where Crosses(start.Point, end.Point, barrier.Bounds)
                        select (Line: line, Barrier: barrier, From: start, To: end)).First();
        // Freeing the line for cars closes its zebra: after a step the barrier must be enabled, or
        // the wait at red would prove nothing.
        crossing.Line.SetState(freeForCar: true);
        host.Step();
        Assert.True(crossing.Barrier.Enabled);
        var kind = SceneContext.Instance.GetBean<IDatabaseManager>().GetInfo<NPCInfo>(Civilian);
        var walker = pedestrians.AddNewPedestrian(crossing.From, kind);
        // The next point is set by hand, since a walker's start may have several links and the
        // test needs the one across the zebra.
        walker.Controller.NextRoadPoint = crossing.To;
        var body = walker.Presenter.Transform;
        // Positive on the start's side of the barrier's centre and negative beyond it. With the
        // start 5 m before the centre, a walker 2 m before it gives 10 and one 2 m past it gives
        // -10.
        float Side(Vector3 at) => Vector3.Dot(at - crossing.Barrier.Bounds.Center, crossing.From.Point - crossing.Barrier.Bounds.Center);
        // Twice the time it takes to walk across.
        for (int i = 0; i < 1000; i++)
        {
            host.Step();
            // Checked after every step, so a walker that slips through and comes back is caught
            // too.
            Assert.True(Side(body.Position) > 0f, $"the walker passed the red zebra's barrier at {body.Position}");
        }
        crossing.Line.SetState(freeForCar: false);
        // Either sign of crossing will do: coming within reach of the far point, with 0.1 m to
        // spare, or being past the barrier's centre.
        Assert.True(host.RunUntil(() => Vector3.Distance(body.Position, crossing.To.Point) < crossing.To.ReachRadius + 0.1f || Side(body.Position) < 0f, 1000),
            $"the walker did not cross at green: at {body.Position}, the far side at {crossing.To.Point}");
    }

    /// <summary>Whether the segment from a to b passes through the box, seen from above.</summary>
    private static bool Crosses(Vector3 a, Vector3 b, Engine.Rendering.Bounds box)
    {
        // Height is ignored and the edges count as inside.
        bool Inside(Vector3 p) => p.X >= box.Min.X && p.X <= box.Max.X && p.Z >= box.Min.Z && p.Z <= box.Max.Z;
        // A way that starts or ends within the barrier is refused, as the walker must be able to
        // stand clear of it on both sides.
        if (Inside(a) || Inside(b)) return false;
        // Tests 39 points between the ends; on a 12 m way they lie 0.3 m apart.
        for (int k = 1; k < 40; k++)
            if (Inside(Vector3.Lerp(a, b, k / 40f))) return true;
        return false;
    }

    [Fact]
    public void Hits_blows_blasts_and_kicks_hand_the_pedestrian_over_with_the_call_and_the_area_cleaner_takes_walkers_only()
    {
        Quiet();
        int player = SceneContext.Instance.GetBean<IPlayerManager>().GetPlayerID();
        int shot = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(0), Quaternion.Identity);
        int struck = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(4), Quaternion.Identity);
        int blasted = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(8), Quaternion.Identity);
        int kicked = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(12), Quaternion.Identity);
        var kind = SceneContext.Instance.GetBean<IDatabaseManager>().GetInfo<NPCInfo>(Civilian);
        // The point is not marked as a guard post, which makes this one a walker, unlike those
        // placed by SpawnGuardNPCOnPoint.
        var walker = pedestrians.AddNewPedestrian(new RoadPoint { Point = Spot(16) }, kind);
        int guard = pedestrians.SpawnGuardNPCOnPoint(Civilian, Spot(20), Quaternion.Identity);
        Assert.True(Dial<IHitReceiverManager>(shot).IsHitTargetLivelyAndNotDead(shot, Spot(0), Vector3.UnitZ));

        // Each of the four calls reaches a figure that is still a pedestrian, so the damage has to
        // be carried over to the NPC that takes its place.
        Dial<IHitReceiverManager>(shot).Hit(shot, player, 30f, Game.World.DamageType.Bullet, Spot(0), Vector3.UnitZ);
        Dial<IMeleeHitReceiverManager>(struck).HitMelee(struck, player, 10f, Spot(4), Vector3.UnitZ, Game.World.DamageType.Blunt);
        Dial<IExplodableManager>(blasted).Explode(blasted, player, Spot(8), Vector3.UnitZ, 20f, Game.World.DamageType.Fire, 100f, ForceMode.Impulse);
        Dial<IKickableManager>(kicked).Kick(kicked, 15f, 300f, Spot(12), Vector3.UnitZ);
        // All four values are 100 less the damage passed: 30, 10, 20 and 15. A hand-over that
        // dropped the call would leave 100, and one that applied it twice would leave 40 for the
        // shot.
        Assert.Equal(70f, npcs.Find(shot)!.Status.CurrentHP);
        Assert.Equal(90f, npcs.Find(struck)!.Status.CurrentHP);
        Assert.Equal(80f, npcs.Find(blasted)!.Status.CurrentHP);
        Assert.Equal(85f, npcs.Find(kicked)!.Status.CurrentHP);

        // Each is cleared round its own spot, so both are well inside the 5 m and the guard is
        // spared for being a guard.
        Dial<IDynamicObjectHolder>(guard).ClearAreaFromObject(guard, Spot(20), 5f);
        Dial<IDynamicObjectHolder>(walker.Status.NPCID).ClearAreaFromObject(walker.Status.NPCID, Spot(16), 5f);
        Assert.True(pedestrians.IsContainsID(guard));
        Assert.False(pedestrians.IsContainsID(walker.Status.NPCID));
        // The cleaned walker is gone for good: it was removed, not handed to the NPC manager.
        Assert.Null(npcs.Find(walker.Status.NPCID));
    }
}
