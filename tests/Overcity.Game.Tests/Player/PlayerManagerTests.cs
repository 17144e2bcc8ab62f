/*
 * Drives the player manager inside a full mission built by ActorWorld, whose actors record the
 * calls they receive. The death test follows one hit through actor, events, tracking and clock up
 * to the revival. The vehicle tests hand control to one actor kind and then read the recorders to
 * see who was told about the removable flag.
 */
using System.Numerics;
using Overcity.Game.Player.Events;
using Overcity.Game.Core.Events;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Tests.Player.Actors;
using Overcity.Game.World;

namespace Overcity.Game.Tests.Player;

/// <summary>The player manager in a mission with its actors, through the engine loop.</summary>
public sealed class PlayerManagerTests : IDisposable
{
    private readonly ActorWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_killing_hit_dies_through_the_actor_slows_time_and_the_player_revives_at_the_spawn_after_five_seconds()
    {
        var player = w.Player;
        int id = player.GetPlayerID();
        Assert.True(id > 0 && player.IsContainsID(id));
        Assert.Equal((100f, 100f), (player.GetPlayerHP(), player.GetPlayerMaxHP()));
        var events = new List<string>();
        player.AddListener<PlayerDieEvent>(_ => events.Add("die"), EventContextType.Global);
        player.AddListener<PlayerRessurectEvent>(_ => events.Add("ressurect"), EventContextType.Global);
        // Drops the calls recorded during start-up, so the list compared below begins with the
        // first hit.
        w.Walking.Clear();
        // Moves the body away from the spawn; otherwise the final position check would pass
        // without a move.
        w.Body.Transform.Position = new Vector3(50, 0, 50);

        player.Hit(id, id + 100, 20, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(80, player.GetPlayerHP());
        player.Hit(id, id + 100, 1000, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.False(player.IsAlive());
        // "Die" comes before "Hit 1000" because the death runs inside the hit, before the actor
        // hears of the blow. Per-frame calls are filtered out as their number depends on the loop.
        Assert.Equal(["Hit 20 Bullet", "Die", "Hit 1000 Bullet"], w.Walking.Calls.Where(c => c != "Update" && c != "Fixed" && c != "Late"));
        Assert.Equal(1, w.Tracking.PermanentCount(TrackingId.PlayerDied));
        Assert.True(w.World.Runtime.Clock.TimeScale is > 0 and < 1);

        double died = w.World.Runtime.Clock.GameTime;
        Assert.True(w.World.Host.RunUntil(player.IsAlive, 1000), "the player was not revived");
        // The wait is measured on the game clock, with 0.2 of slack for the step in which the
        // revival falls.
        Assert.InRange(w.World.Runtime.Clock.GameTime - died, 5, 5.2);
        Assert.Equal(100, player.GetPlayerHP());
        Assert.Equal(1f, w.World.Runtime.Clock.TimeScale);
        Assert.Contains("Resurrect", w.Walking.Calls);
        Assert.Equal(new Vector3(4, 0, 6), w.Body.Transform.Position);
        Assert.Equal(["die", "ressurect"], events);
    }

    [Theory]
    [InlineData("Car", true)]
    [InlineData("GetOutFromCar", false)]
    [InlineData("GoToCar", true)]
    [InlineData("Tank", false)]
    [InlineData("Helicopter", true)]
    [InlineData("Aircraft", true)]
    public void The_removable_flag_of_a_vehicle_goes_to_the_current_actor_with_a_vehicle(string kind, bool removable)
    {
        w.HandOver(w.Kind(kind));
        w.Player.SetCarRemovableInactiveSector(12, removable);
        Assert.Equal([$"Removable 12 {removable}"], CallsOf(w.Kind(kind)).Where(c => c.StartsWith("Removable", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("Swimming")]
    public void The_removable_flag_is_dropped_when_the_current_actor_has_no_vehicle(string kind)
    {
        w.HandOver(w.Kind(kind));
        w.Player.SetCarRemovableInactiveSector(12, true);
        // Looks through the recorders of all ten kinds, so a flag sent to an actor that is not
        // current would fail too.
        Assert.DoesNotContain(ActorKinds.SelectMany(k => CallsOf(w.Kind(k))), c => c.StartsWith("Removable", StringComparison.Ordinal));
    }

    private static readonly string[] ActorKinds = ["Default", "FreeFall", "Ragdoll", "Swimming", "Car", "GetOutFromCar", "GoToCar", "Tank", "Helicopter", "Aircraft"];

    /// <summary>
    /// Throws for an unknown recorder type, since an empty list would let the "is dropped" test
    /// pass without checking anything.
    /// </summary>
    private static IEnumerable<string> CallsOf(Overcity.Game.Player.Actors.IPlayerActor actor) => actor switch
    {
        RecordingActor r => r.Calls,
        Overcity.Game.Vehicles.StandInVehiclePlayerActor v => v.Calls,
        _ => throw new ArgumentException(actor.GetType().Name),
    };
}
