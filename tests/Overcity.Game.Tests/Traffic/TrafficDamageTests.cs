/*
 * Checks what traffic does when its cars are shot, kicked, blown up, rammed or tied to a balloon,
 * and who gets the car afterwards. A parked car takes the damage here, while a moving car with a
 * crew is handed to the smart cars together with the call, unless the blast is lethal. The world's
 * recorders for police, experience, quests, wrecks, smart cars and ragdolls keep what they were
 * told, and the tests compare those records with the car's status. IDs and statuses are usually
 * read before the blow, since the car may leave traffic during it.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Traffic;

public sealed class TrafficDamageTests
{
    private static readonly Vector3 Player = new(10f, 0f, 10f);
    /// <summary>
    /// The lane has 20 points 5 m apart, starting 30 m from the player. Cars placed at indices 0,
    /// 5, 10 and 15 therefore stand 25 m from one another.
    /// </summary>
    private static readonly Vector3 LaneStart = new(10f, 0f, 40f);
    /// <summary>
    /// An attacker ID that is not the player's; damage dealt under it must bring neither crimes nor
    /// experience.
    /// </summary>
    private const int Stranger = 987654;

    /// <summary>
    /// With standIn false the smart cars only record the calls they get, so a car handed over stays
    /// away. With true they give it straight back to traffic.
    /// </summary>
    private static TrafficWorld World(bool standIn = false, CarInfo? car = null) => new(Player, TrafficWorld.Lane(LaneStart, 20, 5f), car, standInSmartCars: standIn);

    private static RoadPoint PointOf(TrafficWorld w, int i) => w.Roads.GetRoadPoint(i, RoadMapType.CAR)!;

    public enum Blow { Shot, Kick }

    /// <summary>
    /// Cars start with 100 health, so 10 damage leaves 90 and 1000 destroys. A destroying blow is
    /// reported as KillCar alone, without a RangeHitCar beside it, and zero damage is no crime. A
    /// kick carries no attacker ID and counts as the player's, so it has no row for a stranger.
    /// </summary>
    public static TheoryData<Blow, bool, float, Criminal[], ExperienceGainEventType[], bool> Blows => new()
    {
        // how, by the player, damage, crimes, experience, destroyed
        { Blow.Shot, true, 10f, [Criminal.RangeHitCar], [], false },
        { Blow.Shot, true, 1000f, [Criminal.KillCar], [ExperienceGainEventType.DestroyVehicle], true },
        { Blow.Shot, true, 0f, [], [], false },
        { Blow.Shot, false, 10f, [], [], false },
        { Blow.Shot, false, 1000f, [], [], true },
        { Blow.Kick, true, 10f, [Criminal.RangeHitCar], [], false },
        { Blow.Kick, true, 1000f, [Criminal.KillCar], [ExperienceGainEventType.DestroyVehicle], true },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_parked_car_takes_shots_and_kicks_here_and_the_players_blows_are_crimes_and_experience(Blow how, bool byPlayer, float damage,
        Criminal[] crimes, ExperienceGainEventType[] experience, bool destroyed)
    {
        using var w = World();
        var car = w.Place(PointOf(w, 0), parking: true);
        // The status is held on its own because it is still read after a destroying blow, when the
        // car is no longer in traffic.
        var status = car.Status!;
        int id = status.VehicleID;
        int player = PlayerOf(w);
        var at = car.Presenter!.GetPosition() + Vector3.UnitY;

        if (how == Blow.Shot) w.Traffic.Hit(id, byPlayer ? player : Stranger, damage, DamageType.Bullet, at, Vector3.UnitZ);
        else w.Traffic.Kick(id, damage, 2000f, at, Vector3.UnitX);

        // The total is compared as well as the count of each expected crime, so an extra report of
        // another kind would fail the test.
        Assert.Equal(crimes.Length, w.Police.Crimes);
        foreach (var crime in crimes) Assert.Equal(1, w.Police.CountOf(crime));
        if (crimes.Length > 0) Assert.Equal(id, w.Police.LastInjuredID);
        Assert.Equal(experience, w.Experience.Events);
        // Health is not clamped at zero: 1000 damage leaves -900.
        Assert.Equal(100f - damage, status.CurrentHealth);
        Assert.Equal(!destroyed, w.Traffic.IsContainsID(id));
        Assert.Equal(destroyed, w.Wrecks.IsContainsID(id));
        Assert.Equal(destroyed ? [id] : [], w.Quests.DestroyedVehicles);
        // A parked car is dealt with entirely by traffic, so nothing may reach the smart cars,
        // whichever blow it was.
        Assert.Empty(w.SmartCars!.Calls);
        if (destroyed) return;
        // A kick turns the car physical and pushes it; a shot leaves it kinematic.
        Assert.Equal(how == Blow.Kick ? TrafficCar.State.Physics : TrafficCar.State.Simple, car.CurrentState);
        // The kick was given along +X, so a positive X velocity shows that the force reached the
        // new physics body and was not lost in the change of state.
        if (how == Blow.Kick) Assert.True(((IRigidBody)car.Presenter!).GetRigidBody().Velocity.X > 0f);
    }

    /// <summary>
    /// The world argument is not read: the ID comes from the player manager in the current scene
    /// context, so a world has to be up before this is called.
    /// </summary>
    private static int PlayerOf(TrafficWorld w) => Game.Container.SceneContext.Instance.GetBean<Game.Player.Services.IPlayerManager>().GetPlayerID();

    [Fact]
    public void A_moving_car_that_is_shot_kicked_struck_or_blown_at_leaves_traffic_at_once_and_the_smart_cars_get_the_same_call()
    {
        using var w = World();
        var shot = w.Place(PointOf(w, 0)).Status!.VehicleID;
        var kicked = w.Place(PointOf(w, 5)).Status!.VehicleID;
        var struck = w.Place(PointOf(w, 10)).Status!.VehicleID;
        var blasted = w.Place(PointOf(w, 15)).Status!.VehicleID;

        w.Traffic.Hit(shot, Stranger, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        w.Traffic.Kick(kicked, 5f, 100f, Vector3.Zero, Vector3.UnitX);
        w.Traffic.HitMelee(struck, Stranger, 7f, Vector3.Zero, Vector3.UnitX, DamageType.Blunt);
        // 20 damage is less than the car's 100 health, so this blast is passed on; a lethal one is
        // settled in traffic.
        w.Traffic.Explode(blasted, Stranger, Vector3.Zero, Vector3.UnitX, 20f, DamageType.Fire, 300f, ForceMode.Impulse);

        // The order matters: the smart cars must have the car before they are told of the blow, or
        // the call would name an ID they do not hold. The melee blow arrives as an ordinary Hit
        // that keeps its damage type.
        Assert.Equal(
        [
            $"Add {shot}", $"Hit {shot} {Stranger} 10 Bullet",
            $"Add {kicked}", $"Kick {kicked} 5 100",
            $"Add {struck}", $"Hit {struck} {Stranger} 7 Blunt",
            $"Add {blasted}", $"Explode {blasted} {Stranger} 20 300",
        ], w.SmartCars!.Calls);
        foreach (int id in new[] { shot, kicked, struck, blasted }) Assert.False(w.Traffic.IsContainsID(id));
        // Not even the kick is a crime here, though on a parked car it counts as the player's:
        // traffic does not report a blow it passes on.
        Assert.Equal(0, w.Police.Crimes);
    }

    [Fact]
    public void A_lethal_blast_destroys_a_moving_car_here_and_the_players_blast_is_credited()
    {
        using var w = World();
        var car = w.Place(PointOf(w, 0));
        int id = car.Status!.VehicleID;

        // 150 damage exceeds the 100 health, so the moving car is wrecked on the spot instead of
        // being handed over, and its container keeps a health of -50.
        w.Traffic.Explode(id, PlayerOf(w), Vector3.Zero, Vector3.UnitX, 150f, DamageType.Fire, 300f, ForceMode.Impulse);

        Assert.False(w.Traffic.IsContainsID(id));
        Assert.True(w.Wrecks.IsContainsID(id));
        Assert.Empty(w.SmartCars!.Calls);
        Assert.Equal([ExperienceGainEventType.DestroyVehicle], w.Experience.Events);
        Assert.Equal(1, w.Police.CountOf(Criminal.KillCar));
        Assert.Equal(-50f, w.Wrecks.Containers[0].Status.CurrentHealth);
    }

    [Fact]
    public void A_hit_for_a_car_traffic_does_not_hold_logs_the_id_and_other_calls_change_nothing()
    {
        using var w = World();
        // Clearing the log first leaves out anything written while the world was being built, so
        // the single error must come from the Hit.
        w.Host.Captured.Clear();
        w.Traffic.Hit(42, Stranger, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal("Can not find traffic car for hittable! ID: 42", Assert.Single(w.Host.Captured.Errors).Message);

        w.Traffic.Kick(42, 10f, 10f, Vector3.Zero, Vector3.UnitZ);
        w.Traffic.Explode(42, Stranger, Vector3.Zero, Vector3.UnitX, 500f, DamageType.Fire, 1f, ForceMode.Impulse);
        w.Traffic.AttachAerostat(42, Vector3.Zero);
        w.Traffic.IDInBattlefield(42, 1, false, Vector3.Zero, 10f);
        Assert.False(w.Traffic.IsHitTargetLivelyAndNotDead(42, Vector3.Zero, Vector3.UnitZ));
        // Still one error in the log: of these calls only Hit complains about an unknown ID, the
        // others pass over it silently.
        Assert.Single(w.Host.Captured.Errors);
        Assert.Empty(w.SmartCars!.Calls);
        Assert.Empty(w.Wrecks.Containers);
    }

    [Fact]
    public void The_occupants_of_a_car_are_new_lists_and_a_foreign_id_gives_a_new_empty_one()
    {
        using var w = World();
        var car = w.Place(PointOf(w, 0), occupants: 2);
        int id = car.Status!.VehicleID;

        Assert.True(w.Traffic.GetNPCInVehicle(id, out var first));
        Assert.True(w.Traffic.GetNPCInVehicle(id, out var second));
        // Each call fills its own list, so a caller that changes one cannot disturb another
        // caller's. The same holds for an unknown ID, which gives an empty list and not null.
        Assert.NotSame(first, second);
        Assert.Equal(car.Status.NpcStatus!.Select(n => n!.NPCID), first);
        Assert.False(w.Traffic.GetNPCInVehicle(4242, out var none));
        Assert.False(w.Traffic.GetNPCInVehicle(4242, out var again));
        Assert.Empty(none);
        Assert.NotSame(none, again);
    }

    [Fact]
    public void A_balloon_is_tied_to_a_parked_car_here_and_a_car_given_back_with_it_is_tied_again_on_its_new_body()
    {
        using var w = World();
        var car = w.Place(PointOf(w, 0), parking: true);
        int id = car.Status!.VehicleID;
        var point = car.Presenter!.GetPosition() + new Vector3(0f, 1.2f, 0.5f);
        Assert.True(w.Traffic.IsPlayerCanGetInVehicle(id));

        // Tying the balloon turns the parked car physical and, from then on, bars the player from
        // getting in.
        w.Traffic.AttachAerostat(id, point);
        var balloon = car.Status.AerostatController!;
        Assert.NotNull(balloon);
        Assert.Equal(TrafficCar.State.Physics, car.CurrentState);
        Assert.False(w.Traffic.IsPlayerCanGetInVehicle(id));
        Assert.Equal([id], w.Quests.VehiclesAttachedAerostat);
        // A second balloon for the same car is ignored: the first stays tied and the count stays
        // at one, even though the point given is a metre away.
        w.Traffic.AttachAerostat(id, point + Vector3.UnitX);
        Assert.Same(balloon, car.Status.AerostatController);
        Assert.Equal(1, w.Balloons.Count);

        var status = w.Traffic.RemoveVehicleControl(id)!;
        Assert.Same(balloon, status.AerostatController);
        w.Traffic.AddVehicleControl(status);
        // The car is looked up again by its status, because the status and its balloon outlive the
        // handover while the body they belonged to does not.
        var back = w.Traffic.ManagedCars.Single(c => c.Status == status);
        balloon.GetAttachPoint(out var attached, out var local);
        Assert.Same(back.Presenter!.GetRootObject().Transform, attached);
        Assert.True(w.Balloons.TryGetBallon(id, out var ballon));
        Assert.Same(w.Traffic, ballon!.Mover);
        // The attach point is kept local to the car's root, so it is turned back into world space
        // here. It must come out within a millimetre of the spot first given, although the body is
        // new.
        Assert.Equal(point, attached!.TransformPoint(local), new Npc.Vector3Tolerance(1e-3f));
        Assert.True(back.Parking);

        w.Traffic.BlowBallon(id);
        Assert.Null(status.AerostatController);
        Assert.Equal(0, w.Balloons.Count);
        // One entry only: taking the car out of traffic and giving it back was not reported as a
        // detached balloon, just the blowing was.
        Assert.Equal([id], w.Quests.VehiclesDetachedAerostat);
    }

    [Fact]
    public void A_moving_car_with_occupants_goes_to_the_smart_cars_with_its_balloon_and_an_empty_one_takes_it_here()
    {
        using var w = World();
        int crewed = w.Place(PointOf(w, 0)).Status!.VehicleID;
        var empty = w.Place(PointOf(w, 10));
        // Emptied before the balloon is tied, since it is the occupants that decide whether a
        // moving car goes to the smart cars.
        empty.Status!.NpcStatus = null;
        int emptyId = empty.Status.VehicleID;

        w.Traffic.AttachAerostat(crewed, Vector3.Zero);
        w.Traffic.AttachAerostat(emptyId, empty.Presenter!.GetPosition() + Vector3.UnitY);

        // The crewed car's balloon request follows its Add, and the empty car leaves no trace in
        // this record.
        Assert.Equal([$"Add {crewed}", $"Balloon {crewed}"], w.SmartCars!.Calls);
        Assert.NotNull(empty.Status.AerostatController);
        Assert.True(w.Traffic.IsContainsID(emptyId));
    }

    [Fact]
    public void A_dead_policeman_still_marks_his_car_as_the_polices_but_is_not_listed_nor_called_up()
    {
        using var w = World();
        var cop = new NPCInfo { NpcName = "NPC/Test/Cop", Fraction = FractionType.Police, ModelPrefab = w.Driver.ModelPrefab, MaxHealth = 80f };
        // The cars are placed through PlaceCar with a crew list of their own, because the
        // occupants have to be policemen.
        var alive = w.Traffic.PlaceCar(new TrafficManager.CarSpawnInfo(w.CarInfo, [cop]), PointOf(w, 0), false);
        var dead = w.Traffic.PlaceCar(new TrafficManager.CarSpawnInfo(w.CarInfo, [cop]), PointOf(w, 10), false);
        var civilian = w.Place(PointOf(w, 15));
        dead.Status!.NpcStatus![0]!.IsDead = true;
        int aliveId = alive.Status!.VehicleID, deadId = dead.Status.VehicleID;

        // The list starts with a foreign entry to show that the call clears it before filling it.
        var positions = new List<IDPosition> { new(1, Vector3.One) };
        w.Traffic.GetAlivePolicemansPositions(ref positions);
        Assert.Equal([new IDPosition(aliveId, alive.Presenter!.GetPosition())], positions);
        // The two questions differ: whose car it is does not depend on the policeman being alive,
        // but listing his position and calling him up do.
        Assert.True(w.Traffic.IsIDPoliceman(deadId));
        Assert.False(w.Traffic.IsIDPoliceman(civilian.Status!.VehicleID));
        Assert.False(w.Traffic.MakePolicemanActive(deadId));
        Assert.True(w.Traffic.IsContainsID(deadId));

        Assert.True(w.Traffic.MakePolicemanActive(aliveId));
        Assert.Equal([$"Add {aliveId}"], w.SmartCars!.Calls);
        // The first call moved the car to the smart cars, so traffic no longer has anyone to call
        // up under this ID.
        Assert.False(w.Traffic.MakePolicemanActive(aliveId));
    }

    [Fact]
    public void The_hit_test_picks_the_nearest_live_occupants_seat_and_asks_whether_the_shot_meets_its_body()
    {
        using var w = World();
        var car = w.Place(PointOf(w, 0), occupants: 2);
        int id = car.Status!.VehicleID;
        var seats = car.Presenter!.GetSeats();
        var driver = seats[0].GetDamageCheckSitPosition()!.Position;
        var passenger = seats[1].GetDamageCheckSitPosition()!.Position;

        // Lifts the line of fire half a metre above the seat's check position, so that it goes
        // through the occupant's body.
        var up = Vector3.UnitY * 0.5f;
        // From ahead of each seat straight back along its line: the shot meets the body in it.
        Assert.True(w.Traffic.IsHitTargetLivelyAndNotDead(id, driver + up + Vector3.UnitZ * 2f, -Vector3.UnitZ));
        Assert.True(w.Traffic.IsHitTargetLivelyAndNotDead(id, passenger + up + Vector3.UnitZ * 2f, -Vector3.UnitZ));
        // Across the car a metre ahead of the seats, it misses.
        Assert.False(w.Traffic.IsHitTargetLivelyAndNotDead(id, driver + up + new Vector3(-2f, 0f, 1f), Vector3.UnitX));
        // With the driver dead, a shot along his line is judged by the passenger's body beside it, which it misses.
        car.Status.NpcStatus![0]!.IsDead = true;
        // The same shot met the driver while he lived. Now the nearest live occupant is the
        // passenger, and the line runs past him on the driver's side.
        Assert.False(w.Traffic.IsHitTargetLivelyAndNotDead(id, driver + up + Vector3.UnitZ * 2f, -Vector3.UnitZ));
        Assert.True(w.Traffic.IsHitTargetLivelyAndNotDead(id, passenger + up + Vector3.UnitZ * 2f, -Vector3.UnitZ));
    }

    [Fact]
    public void With_the_stand_in_smart_cars_a_moving_car_shot_comes_straight_back_parked_and_physical_and_takes_the_shot_here()
    {
        using var w = World(standIn: true);
        var car = w.Place(PointOf(w, 0));
        int id = car.Status!.VehicleID;
        var status = car.Status;

        w.Traffic.Hit(id, PlayerOf(w), 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);

        // The car returns as a new entry with the same ID and the same status object, so it is
        // looked up again rather than read through the old variable.
        var back = w.Traffic.ManagedCars.Single(c => c.Status?.VehicleID == id);
        Assert.Same(status, back.Status);
        Assert.True(back.Parking);
        Assert.Equal(TrafficCar.State.Physics, back.CurrentState);
        // 100 less one shot of 10: the hit is neither lost on the way out and back nor applied
        // twice.
        Assert.Equal(90f, status.CurrentHealth);
        Assert.Equal(1, w.Police.CountOf(Criminal.RangeHitCar));
        // As many seats are filled as there are occupants in the status, so the crew was seated
        // again in the new view.
        Assert.Equal(status.NpcStatus!.Length, back.NPCSits!.Count(s => s is not null));
        Assert.DoesNotContain(w.Host.Captured.Warnings, x => x.Message.Contains("dropped"));
    }

    /// <summary>A heavy crate moving at <paramref name="speed"/> m/s straight down onto the car's roof from 1.5 m above it.</summary>
    private static RigidBody DropCrate(TrafficWorld w, TrafficCar car, float speed, float mass = 3000f)
    {
        // The crate is 1 m high and centred 2.7 m above the car's position, so its underside
        // starts 2.2 m above that position.
        var crate = w.Block(car.Presenter!.GetPosition() + new Vector3(0f, 2.7f, 0f), new Vector3(1.5f, 1f, 1.5f));
        var body = crate.AddComponent<RigidBody>();
        // Without gravity the crate keeps the speed it was given until it strikes, so the impact
        // depends on speed and mass and not on the height of the fall.
        body.UseGravity = false;
        body.Mass = mass;
        body.Velocity = new Vector3(0f, -speed, 0f);
        return body;
    }

    [Fact]
    public void A_kinematic_car_struck_by_a_heavy_body_turns_physical_loses_health_by_the_impulse_and_keeps_its_crew_after_a_soft_blow()
    {
        // The crate brings 3000 kg * 4 m/s = 12000 kg m/s, far below the drop impulse of 1e9, so
        // the blow can hurt the car but cannot throw the crew out.
        using var w = World(car: TrafficWorld.Car(dropImpulse: 1e9f));
        var car = w.Place(PointOf(w, 0));
        DropCrate(w, car, 4f);

        Assert.True(w.Host.RunUntil(() => car.CurrentState == TrafficCar.State.Physics, 50), "the car stayed kinematic");
        Assert.IsAssignableFrom<IDummyPhysicsCarPresenter>(car.Presenter);
        Assert.True(car.Status!.CurrentHealth < 100f);
        Assert.Empty(w.Ragdolls.TakenOver);
        Assert.True(w.Traffic.IsContainsID(car.Status.VehicleID));
    }

    [Fact]
    public void A_hard_impact_throws_the_occupants_out_to_the_npcs_as_ragdolls()
    {
        // Here the drop impulse is 1000, while the crate brings 3000 kg * 12 m/s = 36000 kg m/s,
        // so the blow is well over the threshold.
        using var w = World(car: TrafficWorld.Car(dropImpulse: 1000f));
        var car = w.Place(PointOf(w, 0), occupants: 2);
        // The IDs are copied out before the impact, because NpcStatus is null once the occupants
        // have been thrown out.
        var ids = car.Status!.NpcStatus!.Select(n => n!.NPCID).ToArray();
        DropCrate(w, car, 12f);

        Assert.True(w.Host.RunUntil(() => w.Ragdolls.Dropped.Count == 2, 50), $"nobody was thrown out: health {car.Status?.CurrentHealth} {car.CurrentState} {w.Ragdolls.TakenOver.Count} {string.Join(" / ", w.Host.Captured.Errors.Select(e => e.Message + e.Exception))}");
        Assert.Equal(ids, w.Ragdolls.TakenOver);
        Assert.Equal(ids, w.Ragdolls.Dropped);
        // Both the crew's status and the seated figures must be cleared, or the car would still
        // hold people who now lie on the road as ragdolls.
        Assert.Null(car.Status!.NpcStatus);
        Assert.Null(car.NPCSits);
    }
}
