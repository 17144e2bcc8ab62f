/*
 * Drives the player's health and experience through the development keys in the running city. The
 * constructor starts the city, Press sends a key through the input state, and the tests then read
 * the player, experience and tracking managers. Death, revival and the level-up glow need game
 * time, so those tests run further frames before they check.
 */
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Experience;
using Overcity.Game.Services.Tracking;
using Overcity.Game.World.Loading;
using Overcity.Content.Tests.City;

namespace Overcity.Content.Tests.Player;

/// <summary>The player's health and experience in the city's game mode, through the development keys.</summary>
public sealed class PlayerVitalsInGameTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public PlayerVitalsInGameTests()
    {
        CityGame.Start(host);
    }

    public void Dispose() => host.Dispose();

    private static T Bean<T>() where T : class => SceneContext.Instance.GetBean<T>();

    /// <summary>
    /// One frame down and one frame up, so that repeated calls count as separate presses.
    /// </summary>
    private void Press(Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void F7_hurts_by_twenty_five_times_kill_and_the_player_revives_at_home_with_full_health()
    {
        var player = Bean<PlayerManager>();
        Assert.True(player.GetPlayerID() > 0);
        Press(DevelopmentPlayerKeys.HurtKey);
        Assert.Equal(80, player.GetPlayerHP());
        // At 25 a press, the remaining 80 goes to 55, 30 and 5, and the fourth press kills.
        for (int i = 0; i < 4; i++) Press(DevelopmentPlayerKeys.HurtKey);
        Assert.False(player.IsAlive());
        // Exactly one: the death must be counted once.
        Assert.Equal(1, GlobalContext.Instance.GetBean<GameplayTrackingManager>().PermanentCount(TrackingId.PlayerDied));
        // Dead far from home: the revival brings the player back to its door.
        Assert.True(Bean<Overcity.Game.Player.Actors.ICurrentActorProcessor>().TeleportPlayer(new System.Numerics.Vector3(300, 2, 300), System.Numerics.Quaternion.Identity));
        // Allows 1000 frames, 20 s of game time, for the revival to come by itself.
        Assert.True(host.RunUntil(player.IsAlive, 1000), "no revival");
        Assert.Equal(player.GetPlayerMaxHP(), player.GetPlayerHP());
        var home = Overcity.Content.City.CityContent.Layout.Place(Overcity.Content.City.CityPlaceKind.Home).Place.Position;
        host.Step();
        Assert.True(System.Numerics.Vector3.Distance(home, player.GetPlayerPosition()) < 0.5f, $"revived at {player.GetPlayerPosition()}, home is at {home}");
        Assert.Empty(host.Captured.Errors);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    public void F7_s_hit_comes_along_the_camera_s_view_so_the_body_is_pushed_away_from_it(float yaw)
    {
        // Yaw is measured from +Z towards +X, so 180 gives (0, 0, -1) and 90 gives (1, 0, 0). Two
        // directions are tried so that a fixed hit direction cannot pass.
        var forward = new System.Numerics.Vector3(MathF.Sin(yaw * Overcity.Engine.Rotations.Deg2Rad), 0f, MathF.Cos(yaw * Overcity.Engine.Rotations.Deg2Rad));
        Bean<Overcity.Game.Cameras.CameraManager>().LookAlong(forward);
        // The camera gets a few frames to take up the new view before the hit reads it.
        host.Step(3);
        Press(DevelopmentPlayerKeys.HurtKey);
        var hit = Bean<PlayerManager>().Vitals.LastHit.HitDirection;
        Assert.True(System.Numerics.Vector3.Distance(forward, hit) < 0.01f, $"the hit came along {hit}, the camera looks along {forward}");
    }

    [Fact]
    public void F10_adds_fifty_experience_which_reaches_the_next_level_and_the_glow_plays_on_the_body()
    {
        var exp = Bean<IExpManager>();
        // Read beforehand, as the test asks only for a higher level and not for a certain one.
        int level = exp.GetCurrentLevel();
        Press(DevelopmentPlayerKeys.ExperienceKey);
        Assert.True(exp.GetCurrentLevel() > level);
        // The glow streams on the body for its two seconds.
        host.Step(10);
        // Matches the start of the name, so a suffix on the spawned object does no harm. Single
        // fails if the glow is missing or plays twice.
        var glow = Bean<PlayerManager>().CurrentPlayerObject!.GetComponentsInChildren<Overcity.Engine.Rendering.Particles.ParticleSystem>()
            .Single(p => p.Object.Name.StartsWith(Overcity.Game.Presentation.Effects.VisualEffectType.LevelUpPlayer));
        Assert.True(glow.ParticleCount > 5, $"{glow.ParticleCount} particles");
        Assert.Empty(host.Captured.Warnings);
    }
}
