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
        w.Walking.Clear();
        w.Body.Transform.Position = new Vector3(50, 0, 50);

        player.Hit(id, id + 100, 20, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(80, player.GetPlayerHP());
        player.Hit(id, id + 100, 1000, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.False(player.IsAlive());
        Assert.Equal(["Hit 20 Bullet", "Die", "Hit 1000 Bullet"], w.Walking.Calls.Where(c => c != "Update" && c != "Fixed" && c != "Late"));
        Assert.Equal(1, w.Tracking.PermanentCount(TrackingId.PlayerDied));
        Assert.True(w.World.Runtime.Clock.TimeScale is > 0 and < 1);

        double died = w.World.Runtime.Clock.GameTime;
        Assert.True(w.World.Host.RunUntil(player.IsAlive, 1000), "the player was not revived");
        Assert.InRange(w.World.Runtime.Clock.GameTime - died, 5, 5.2);
        Assert.Equal(100, player.GetPlayerHP());
        Assert.Equal(1f, w.World.Runtime.Clock.TimeScale);
        Assert.Contains("Resurrect", w.Walking.Calls);
        Assert.Equal(new Vector3(4, 0, 6), w.Body.Transform.Position);
        Assert.Equal(["die", "ressurect"], events);
    }
}
