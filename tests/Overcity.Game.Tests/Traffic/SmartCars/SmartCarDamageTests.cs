/*
 * Checks how damage to a smart car is shared between the car and its occupants, and what it sets
 * off: effects, tracking, crimes, experience, quest notices and wrecks. The tests call the
 * manager's entry points directly, among them Hit, Kick, Explode and CollisionEnter, then read the
 * car's status and the recording services of the test world. Aim decides who is struck: ShotAtSeat
 * points at an occupant, while a shot from above the nose meets only the car. A destroyed car
 * leaves the manager, so its id, status and body are fetched before the blow.
 */
using System.Numerics;
using System.Reflection;
using Overcity.Engine.Physics;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.World;

namespace Overcity.Game.Tests.Traffic.SmartCars;

public sealed class SmartCarDamageTests
{
    private static readonly Vector3 Near = SmartCarWorld.Player + new Vector3(0f, 0f, 20f);
    private const string Driver = TrafficWorld.DriverName, Passenger = TrafficWorld.PassengerName;
    /// <summary>
    /// An id that is neither the player's nor a car's. It serves as an attacker who earns no crimes
    /// and as a vehicle id that cannot be found.
    /// </summary>
    private const int Stranger = 987654;

    /// <summary>A shot from 3 m out on the seat's side, level with its damage check's middle, straight at it.</summary>
    private static (Vector3 From, Vector3 Direction) ShotAtSeat(CarContainer car, int seat)
    {
        // The check position is the foot of the seat's cylinder, and half a unit up is its middle.
        // The side is taken from x alone, so this suits a car standing along z with the seat off
        // its centre line. A seat 0.4 to the +x side gives side (1, 0, 0), a start 3 m out on +x
        // and a shot along -x.
        var check = car.Presenter!.GetSeats()[seat].GetDamageCheckSitPosition()!;
        var middle = check.Position + new Vector3(0f, 0.5f, 0f);
        var side = Vector3.Normalize(new Vector3(middle.X - car.Presenter.GetPosition().X, 0f, 0f));
        return (middle + side * 3f, -side);
    }

    [Theory]
    [InlineData(DamageType.Simple, new string[0])]
    [InlineData(DamageType.Bullet, new[] { VisualEffectType.HitSparks })]
    [InlineData(DamageType.Blunt, new string[0])]
    public void Only_a_bullet_plays_a_hit_effect_on_the_car(DamageType type, string[] effects)
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver);
        // Drops whatever was played up to now, so the list holds only the effects of this hit.
        w.Effects.Played.Clear();
        w.Smart.Hit(car.Status!.VehicleID, Stranger, 1f, type, car.Presenter!.GetPosition() + new Vector3(0f, 5f, 0f), -Vector3.UnitY);
        Assert.Equal(effects, w.Effects.Played);
        // The shot comes straight down on the car and misses the driver, so all three damage types
        // take their 1 point from the car's 100.
        Assert.Equal(99f, car.Status.CurrentHealth);
    }

    [Fact]
    public void A_bullet_into_a_seat_kills_its_occupant_the_car_stays_and_the_kill_is_tracked_once_without_a_crime()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver, Passenger);
        int id = car.Status!.VehicleID;
        var (from, direction) = ShotAtSeat(car, 1);
        // Asks with the same line of fire as the hit below, so the aiming test and the damage must
        // agree on the occupant.
        Assert.True(w.Smart.IsHitTargetLivelyAndNotDead(id, from, direction));
        w.Effects.Played.Clear();

        w.Smart.Hit(id, w.PlayerId, 500f, DamageType.Bullet, from, direction);
        var passenger = car.Status.NpcStatus![1]!;
        Assert.True(passenger.IsDead);
        Assert.True(passenger.CurrentHP <= 0f);
        Assert.False(car.Status.NpcStatus[0]!.IsDead);
        // The whole 500 went to the passenger. None of it passes on to the car, though it is five
        // times the car's health.
        Assert.Equal(100f, car.Status.CurrentHealth);
        Assert.True(w.Smart.IsContainsID(id));
        Assert.Equal([VisualEffectType.HitBlood], w.Effects.Played);
        Assert.Equal(1, w.Traffic.Tracking.Counts.GetValueOrDefault(TrackingId.NPCKilledInVehicle));
        // A hit that struck an occupant counts as a shot at the car; the kill itself is no crime.
        Assert.Equal(1, w.Traffic.Police.Crimes);
        Assert.Equal(1, w.Traffic.Police.CountOf(Criminal.RangeHitCar));
        Assert.Empty(w.Traffic.Experience.Events);

        // The dead occupant is no target any more: the same shot goes on through the car to the driver, the live one.
        w.Smart.Hit(id, Stranger, 10f, DamageType.Bullet, from, direction);
        // A live driver has 80 points here, so 10 leaves 70, and again the car takes nothing.
        Assert.Equal(70f, car.Status.NpcStatus[0]!.CurrentHP);
        Assert.Equal(100f, car.Status.CurrentHealth);
        // Still one: neither a shot through the dead passenger nor a wound to the driver adds to
        // the kills.
        Assert.Equal(1, w.Traffic.Tracking.Counts.GetValueOrDefault(TrackingId.NPCKilledInVehicle));
    }

    [Fact]
    public void A_strong_shot_that_misses_every_seat_lowers_the_car_and_destroys_it()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver, Passenger);
        var status = car.Status!;
        int id = status.VehicleID;
        // From above the car's nose, down: no seat cylinder there.
        var from = car.Presenter!.GetPosition() + new Vector3(0f, 5f, 1.9f);
        Assert.False(w.Smart.IsHitTargetLivelyAndNotDead(id, from, -Vector3.UnitY));
        w.Smart.Hit(id, Stranger, 1000f, DamageType.Bullet, from, -Vector3.UnitY);
        Assert.True(status.IsDead);
        Assert.False(w.Smart.IsContainsID(id));
        Assert.True(w.Traffic.Wrecks.IsContainsID(id));
        Assert.Equal([id], w.Traffic.Quests.DestroyedVehicles);
        // Destroying the car does not mark its occupants as dead in the status.
        Assert.All(status.NpcStatus!, n => Assert.False(n!.IsDead));
        // The attacker is the stranger, so even a destroyed car gives no crime.
        Assert.Equal(0, w.Traffic.Police.Crimes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collision_never_strikes_an_occupant_nor_does_anything_once_an_ejection_has_started(bool ejecting)
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver);
        int id = car.Status!.VehicleID;
        var (from, direction) = ShotAtSeat(car, 0);
        // Any start counts, even progress 0, which differs from the resting value of a car without
        // an ejection.
        if (ejecting) car.EjectProgress = 0f;
        var type = ejecting ? DamageType.Bullet : DamageType.Collision;
        // This question takes no damage type, so in the collision row it still reports a living
        // target although the hit below goes to the car.
        Assert.Equal(!ejecting, w.Smart.IsHitTargetLivelyAndNotDead(id, from, direction));
        w.Smart.Hit(id, Stranger, 30f, type, from, direction);
        // In both rows the shot is aimed straight at the driver, yet the driver keeps all 80
        // points and the car pays the full 30.
        Assert.Equal(80f, car.Status.NpcStatus![0]!.CurrentHP);
        Assert.Equal(70f, car.Status.CurrentHealth);
    }

    public enum Blow { Shot, Melee, Kick, Blast }

    /// <summary>
    /// A blow that destroys the car is recorded as KillCar alone, without a RangeHitCar beside it.
    /// The row with damage 0 shows that a harmless shot is no crime, and the blast of 10 shows that
    /// a blast counts only when it destroys. The rows by a stranger destroy the car without any
    /// crime.
    /// </summary>
    public static TheoryData<Blow, bool, float, Criminal[], bool> PlayersBlows => new()
    {
        // how, by the player, damage, crimes, destroyed
        { Blow.Shot, true, 0f, [], false },
        { Blow.Shot, true, 10f, [Criminal.RangeHitCar], false },
        { Blow.Shot, true, 1000f, [Criminal.KillCar], true },
        { Blow.Shot, false, 1000f, [], true },
        { Blow.Melee, true, 10f, [Criminal.RangeHitCar], false },
        { Blow.Kick, true, 10f, [Criminal.RangeHitCar], false },
        { Blow.Kick, true, 1000f, [Criminal.KillCar], true },
        { Blow.Blast, true, 10f, [], false },
        { Blow.Blast, true, 1000f, [Criminal.KillCar], true },
        { Blow.Blast, false, 1000f, [], true },
    };

    [Theory]
    [MemberData(nameof(PlayersBlows))]
    public void The_players_blows_are_crimes_a_destroying_one_gives_experience_once_and_a_destroying_kick_or_blast_pushes_nothing(
        Blow how, bool byPlayer, float damage, Criminal[] crimes, bool destroyed)
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver);
        var status = car.Status!;
        int id = status.VehicleID;
        // Fetched before the blow, since a destroyed car gives its view back and can no longer be
        // looked up by id.
        var body = car.Presenter!.GetRigidBody();
        int attacker = byPlayer ? w.PlayerId : Stranger;
        // Above the nose, where a line straight down meets no seat, so the damage reaches the car
        // and not the driver.
        var at = car.Presenter.GetPosition() + new Vector3(0f, 5f, 1.9f);
        switch (how)
        {
            case Blow.Shot: w.Smart.Hit(id, attacker, damage, DamageType.Bullet, at, -Vector3.UnitY); break;
            case Blow.Melee: w.Smart.HitMelee(id, attacker, damage, at, -Vector3.UnitY, DamageType.Blunt); break;
            // Kick takes no attacker id and is put down to the player, so the table has no kick by
            // a stranger.
            case Blow.Kick: w.Smart.Kick(id, damage, 2000f, at, Vector3.UnitX); break;
            case Blow.Blast: w.Smart.Explode(id, attacker, at, Vector3.UnitX, damage, DamageType.Fire, 5000f, ForceMode.Force); break;
        }
        // The total together with one of each listed kind rules out any further crime.
        Assert.Equal(crimes.Length, w.Traffic.Police.Crimes);
        foreach (var crime in crimes) Assert.Equal(1, w.Traffic.Police.CountOf(crime));
        // Experience goes with the KillCar crime: a car destroyed by a stranger earns none.
        Assert.Equal(crimes.Contains(Criminal.KillCar) ? [ExperienceGainEventType.DestroyVehicle] : [], w.Traffic.Experience.Events);
        Assert.Equal(destroyed, status.IsDead);
        Assert.Equal(!destroyed, w.Smart.IsContainsID(id));
        Assert.Equal(destroyed ? [id] : [], w.Traffic.Quests.DestroyedVehicles);
        // The view went back untouched when the car was destroyed; a kick or blast that left it pushes it.
        bool pushed = !destroyed && how is Blow.Kick or Blow.Blast;
        // Kick and blast both push along +x, so a speed in that direction shows that the force was
        // applied.
        Assert.Equal(pushed, body.Velocity.X > 0f);
    }

    [Fact]
    public void Unknown_ids_a_hit_logs_its_error_a_blast_throws_and_the_rest_do_nothing()
    {
        using var w = new SmartCarWorld();
        // The three entry points treat an unknown id differently: Hit returns after logging,
        // Explode throws, and the aiming question answers false. Callers of Explode must therefore
        // know that the car exists.
        w.Smart.Hit(Stranger, 1, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Contains(w.Traffic.Location.World.Log.Entries, e => e.Message == SmartCarManager.HitUnknownCarError + Stranger);
        var e = Assert.Throws<InvalidOperationException>(() =>
            w.Smart.Explode(Stranger, 1, Vector3.Zero, Vector3.UnitX, 10f, DamageType.Fire, 10f, ForceMode.Impulse));
        Assert.Equal($"Can not find traffic car for id '{Stranger}!", e.Message);
        Assert.False(w.Smart.IsHitTargetLivelyAndNotDead(Stranger, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(Game.World.Ids.KickTargetType.Vehicle, w.Smart.GetKickTargetType());
    }

    private static Collision CollisionOf(CarContainer car, float impulse)
    {
        const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic;
        var own = car.Presenter!.GetAllColliders()[0];
        var collision = new Collision();
        // Collision is filled through its non-public Set method by name, so a rename or a change
        // to its parameters shows up only when the test runs. The car's own collider stands on
        // both sides, because the other vehicle is named by the id passed to CollisionEnter and
        // not by the collision.
        typeof(Collision).GetMethod("Set", Internal)!.Invoke(collision, [own, own, null, null, new Vector3(0f, 0f, impulse), Vector3.Zero]);
        return collision;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_destroying_crash_is_the_players_kill_only_when_the_other_is_the_players_car(bool playersCar, bool credited)
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver);
        int id = car.Status!.VehicleID;
        const int otherCar = 4242;
        if (playersCar) w.PlayerDrives(otherCar);
        // Crash damage is the impulse divided by the car's mass, so impulses are given as
        // multiples of it: 40 times the mass takes 40 points and leaves 60 whatever the car
        // weighs.
        float mass = car.Presenter!.GetRigidBody().Mass;
        // Less than its health first: no crime for a crash that leaves the car.
        w.Smart.CollisionEnter(id, otherCar, CollisionOf(car, 40f * mass));
        Assert.Equal(60f, car.Status.CurrentHealth, 3);
        Assert.Equal(0, w.Traffic.Police.Crimes);
        // Damage of 100 is more than the 60 left, so this second crash destroys the car, and only
        // now is the question of credit decided.
        w.Smart.CollisionEnter(id, otherCar, CollisionOf(car, 100f * mass));
        Assert.False(w.Smart.IsContainsID(id));
        Assert.Equal(credited ? 1 : 0, w.Traffic.Police.CountOf(Criminal.KillCar));
        Assert.Equal(credited ? [ExperienceGainEventType.DestroyVehicle] : [], w.Traffic.Experience.Events);
    }

    [Fact]
    public void A_hard_crash_throws_the_occupants_out_to_the_NPCs_and_the_empty_car_goes_back_to_traffic()
    {
        // The drop limit is lowered to 1000 so that the impulse of 2000 below is well over it.
        using var w = new SmartCarWorld(TrafficWorld.Car(dropImpulse: 1000f));
        var car = w.Spawn(Near, Driver, Passenger);
        var status = car.Status!;
        var npcs = status.NpcStatus!.Select(n => n!.NPCID).ToList();
        w.Smart.CollisionEnter(status.VehicleID, -1, CollisionOf(car, 2000f));
        Assert.Equal(npcs, w.Traffic.Ragdolls.Dropped);
        // The list of seated views is gone as a whole here, not just emptied slot by slot.
        Assert.Null(car.NPCSits);
        Assert.False(SmartCarManager.CarHaveNPC(car));
        // The return to traffic is not part of the collision call. It happens while the world
        // steps, and the car is looked for after three steps.
        w.Host.Step();
        w.Host.Step();
        w.Host.Step();
        Assert.True(w.Traffic.Traffic.IsContainsID(status.VehicleID));
    }

    [Fact]
    public void Two_occupants_at_the_same_distance_from_the_hit_the_lower_seat_is_tested()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver, Passenger);
        var seats = car.Presenter!.GetSeats();
        var driver = seats[0].GetDamageCheckSitPosition()!.Position;
        var passenger = seats[1].GetDamageCheckSitPosition()!.Position;
        // Only the passenger's seated view is moved. The damage check positions read above stay
        // apart at their own seats, so the choice of occupant and the aim of the shot can be
        // tested separately.
        var sits = car.NPCSits!;
        // Both seated views at the same place: any hit point is as far from one as from the other.
        sits[1]!.TransportNpcPresenter.Transform.Position = sits[0]!.TransportNpcPresenter.Transform.Position;
        // A shot from ahead along the driver's cylinder strikes the driver, the lower seat.
        var up = new Vector3(0f, 0.5f, 3f);
        // The shot starts 3 m ahead at half height and runs back along -z, down the length of the
        // chosen seat's cylinder.
        Assert.True(SmartCarManager.IsPassengersDamagedByHit(car, driver + up, -Vector3.UnitZ, out _, out int index));
        Assert.Equal(0, index);
        // The same along the passenger's: the driver is still the one tested, and missed.
        Assert.False(SmartCarManager.IsPassengersDamagedByHit(car, passenger + up, -Vector3.UnitZ, out _, out index));
        // Only the occupant picked by distance is tested, with no second try at the next one. The
        // shot that would strike the passenger therefore counts as a miss, with index -1.
        Assert.Equal(-1, index);
    }
}
