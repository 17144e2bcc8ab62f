/*
 * Tests whom the player's melee attack picks and which blows it deals, with hand-placed characters
 * around a player at the origin facing +Z. Tests of choice call the target search directly, or
 * MoveProcess once followed by Release, and look at the target. Tests of damage call Strike, which
 * steps the engine until the move ends, and then read the blows noted by the test services.
 */
using System.Numerics;
using Overcity.Game.Player.Fight;
using Overcity.Game.Player.Humanoid;

namespace Overcity.Content.Tests.Player.Fight;

/// <summary>The player's target search and blows, through the engine loop in <see cref="FightWorld"/>.</summary>
public sealed class PlayerFightTests : IDisposable
{
    private readonly FightWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Angles run clockwise from +Z, the way the player faces: At(0, 3) is (0, 0, 3), At(90, 6) is
    /// about (6, 0, 0), and a negative angle lies to the left.
    /// </summary>
    private static Vector3 At(float degreesRight, float metres)
    {
        float a = degreesRight * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a) * metres, 0f, MathF.Cos(a) * metres);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(5f, 1)]
    [InlineData(7f, 2)]
    [InlineData(9f, 3)]
    public void The_search_finds_the_live_characters_within_the_radius_NPCs_first_and_empties_the_list_first(float radius, int expected)
    {
        world.Npcs.Put(11, At(0, 3f));
        world.Pedestrians.Put(21, At(90, 6f));
        world.Npcs.Put(12, At(180, 8f));
        // Never found: a dead NPC, one under a balloon, a dead pedestrian.
        world.Npcs.Put(13, At(10, 2f), dead: true);
        // TestNpcs leaves this one out of GetPresentersForFight only; GetPresenters would still
        // list it.
        world.Npcs.Put(14, At(20, 2f), underBalloon: true);
        world.Pedestrians.Put(22, At(30, 2f), dead: true);
        // The list starts with a foreign id, so a search that only appended would fail, even at
        // radius 1 where nothing is found.
        var result = new List<MeleeTargetnfo> { new(99) };

        world.Targets.GetTargetsInRange(Vector3.Zero, radius, result);

        Assert.Equal(expected, result.Count);
        int[] order = [11, 12, 21];
        // The order is by service, not by distance: at radius 9 the NPC 12, 8 m away, comes before
        // the pedestrian 21 at 6 m. At radius 7 it drops out and 11, 21 remain.
        Assert.Equal(order.Where(id => id switch { 11 => radius >= 3, 12 => radius >= 8, _ => radius >= 6 }), result.Select(t => t.id));
    }

    [Fact]
    public void A_character_exactly_at_the_radius_is_found_an_unknown_id_is_infinitely_far_and_the_pedestrians_point_wins()
    {
        world.Pedestrians.Put(21, new Vector3(0f, 0f, 4f));
        var result = new List<MeleeTargetnfo>();
        world.Targets.GetTargetsInRange(Vector3.Zero, 4f, result);
        Assert.Equal([21], result.Select(t => t.id));
        Assert.Equal(4f, world.Targets.GetDistanceToTarget(21, Vector3.Zero), 4);
        Assert.Equal(float.PositiveInfinity, world.Targets.GetDistanceToTarget(404, Vector3.Zero));
        Assert.Null(world.Targets.GetTargetTransform(404));

        // An id both services list: the pedestrian service's point.
        world.Npcs.Put(21, new Vector3(3f, 0f, 0f));
        // The NPC is nearer, 3 m against 4 m, so distance does not decide this.
        Assert.Equal(new Vector3(0f, 0f, 4f), world.Targets.GetTargetTransform(21)!.Position);
    }

    [Theory]
    [InlineData(0f, 2f, 180f, 1.5f, 1)]    // ahead beats a nearer one behind
    [InlineData(60f, 3f, -70f, 2f, 2)]     // both off to the sides: the nearer
    [InlineData(25f, 3.5f, 0f, 3.5f, 1)]   // both in front at one distance: the first listed
    public void The_player_attacks_the_nearest_in_front_else_the_nearest_of_all(float angleA, float metresA, float angleB, float metresB, int expected)
    {
        world.Npcs.Put(1, At(angleA, metresA));
        world.Pedestrians.Put(2, At(angleB, metresB));

        // One direct call is enough to choose a target. The step driver in the world stays idle
        // here, since only Strike sets its flag.
        world.Fight.MoveProcess();

        Assert.Equal(expected, world.Fight.CurrentTarget?.id);
        world.Fight.Release();
    }

    [Fact]
    public void A_target_that_stays_within_five_metres_is_kept_while_another_comes_nearer_and_is_struck_with_the_multiplier()
    {
        world.Fight.SetDamageMultipier(2f);
        world.Npcs.Put(1, At(0, 0.9f));
        world.Strike();
        Assert.Equal(1, world.Fight.CurrentTarget!.id);
        // The weapon's 12 doubled gives 24. Contains is used because the chase also sends a blow
        // of 0.
        Assert.Contains((1, FightWorld.PlayerId, world.Weapon.Damage * 2f, Overcity.Game.World.DamageType.Blunt), world.Npcs.Blows);

        var nearer = world.Pedestrians.Put(2, At(0, 0.5f));
        // Putting an id again replaces its character, so target 1 now stands at 4.5 m, still
        // within five, while the pedestrian waits at 0.5 m.
        world.Npcs.Put(1, At(0, 4.5f));
        world.Fight.MoveProcess();
        Assert.Equal(1, world.Fight.CurrentTarget!.id);
        world.Fight.Release();

        // Gone beyond the search radius: the new search takes the other.
        world.Npcs.Put(1, At(0, 5.5f));
        world.Fight.MoveProcess();
        Assert.Equal(nearer.Id, world.Fight.CurrentTarget!.id);
        world.Fight.Release();
    }

    [Fact]
    public void A_chase_that_ends_in_reach_first_sends_a_blow_of_nothing_then_the_real_one()
    {
        world.Npcs.Put(1, At(0, 0.9f));
        world.Strike();
        // The whole list is compared, so both the order and the number of blows count: 0, then 12.
        Assert.Equal([0f, world.Weapon.Damage], world.Npcs.Blows.Select(b => b.Damage));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_swing_strikes_the_vehicle_beside_the_player_with_the_weapons_own_damage(bool characterInReach)
    {
        // The multiplier must not reach the vehicle: it takes the plain 12, not 36.
        world.Fight.SetDamageMultipier(3f);
        world.Fight.SetVehicleID(FightWorld.VehicleId);
        if (characterInReach) world.Npcs.Put(1, At(0, 0.9f));

        world.Strike();

        Assert.Equal([(FightWorld.VehicleId, FightWorld.PlayerId, world.Weapon.Damage, Overcity.Game.World.DamageType.Blunt)], world.Vehicles.Blows);
        Assert.Single(world.Sounds.TimesOf(HumanoidFightController.SwingSound));
        // With a character in reach these are the chase's empty blow and the real one; the vehicle
        // and the swing sound still count once.
        Assert.Equal(characterInReach ? 2 : 0, world.Npcs.Blows.Count);

        // With -1 no vehicle is set, so after a second strike the list still holds only the first
        // blow.
        world.Fight.SetVehicleID(-1);
        world.Strike();
        Assert.Single(world.Vehicles.Blows);
    }
}
