using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Tests.City;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Ragdoll;
using Overcity.Game.World;

namespace Overcity.Content.Tests.Player;

/// <summary>The ragdoll actor in the city's game mode: the walking actor hands the dead body to it, and it lies still on the city's ground.</summary>
public sealed class RagdollInCityTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);

    public RagdollInCityTests() => CityGame.Start(host);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Shift_F7_drops_the_body_limp_it_stays_down_until_the_revival_which_stands_it_up_as_the_complex_presenter()
    {
        var player = SceneContext.Instance.GetBean<PlayerManager>();
        var processor = SceneContext.Instance.GetBean<ICurrentActorProcessor>();
        var ragdoll = (RagdollPlayerActor)SceneContext.Instance.GetBean<IRagdollPlayerActor>();
        host.Runtime.Input.SetKey(Key.LeftShift, true);
        host.Runtime.Input.SetKey(DevelopmentPlayerKeys.HurtKey, true);
        host.Step();
        host.Runtime.Input.SetKey(DevelopmentPlayerKeys.HurtKey, false);
        host.Runtime.Input.SetKey(Key.LeftShift, false);
        host.Step();
        Assert.False(player.IsAlive());
        Assert.Same(ragdoll, processor.CurrentActor);
        Assert.IsType<RagdollPlayerPresenter>(player.GetCurrentPlayerPresenter());

        // Revival comes five seconds of game time after death; until then the body lies where it fell.
        host.RunFor(4);
        Assert.Same(ragdoll, processor.CurrentActor);
        Assert.Equal(BaseRagdollController.RagdollState.Ragdoll, ragdoll.Controller!.CurrentState);
        // Fallen against the home's wall beside the spawn, the hips may stay a little over half a metre up.
        Assert.True(ragdoll.GetPositionForMap().Y - player.GetCurrentPlayerPresenter()!.GetTransform().Position.Y < 0.65f,
            $"the body did not fall: the hips at {ragdoll.GetPositionForMap()}, the body at {player.GetCurrentPlayerPresenter()!.GetTransform().Position}");

        Assert.True(host.RunUntil(player.IsAlive, 1000), "no revival");
        Assert.IsAssignableFrom<IDefaultPlayerActor>(processor.CurrentActor);
        Assert.True(ragdoll.IsStopped());
        Assert.IsType<ComplexPlayerPresenter>(player.GetCurrentPlayerPresenter());
        host.Step(10);
        var body = player.GetCurrentPlayerPresenter()!.GetModelHelper()!;
        float upright = body.GetBoneTransform(Overcity.Engine.Animation.HumanoidBone.Head)!.Position.Y - body.GetBoneTransform(Overcity.Engine.Animation.HumanoidBone.Hips)!.Position.Y;
        Assert.True(upright > 0.5f, $"the body is not upright on its feet: the head {upright} m over the hips");
        Assert.Empty(host.Captured.Errors);
    }

    /// <summary>
    /// Thrown down where it stands, the body drops limp and must settle on the ground as it is there: on the flat road,
    /// across the kerb between the road and the sidewalk (the spawn's sidewalk ends at z -296), down the beach's sand
    /// slope and the lake's east ramp (near its top, its steps 0.1 m high). Settled is what the stand-up waits for: the
    /// four rest-test bodies at its speed or slower, with room above the hips, so no failed wake-up and no damage. It
    /// lies near where it stood and on the ground, not in it, and never slides or rolls off down the slope. The
    /// stand-up starts 1.4 to 2.6 s after the drop on these places (the kerb and the ramp the soonest: flat ground
    /// lets a body dropped from standing topple longer); the test allows 3.5 s for the run-to-run spread of the fall. The street's middle line is where two sectors meet: the land slab
    /// has no join under it, since a body lying across one never settled at all.
    /// </summary>
    [Theory]
    [InlineData("the road", -382f, -302f, 90f)]
    [InlineData("the street's middle line", -382f, -300f, 90f)]
    [InlineData("the kerb", -382f, -296f, 180f)]
    [InlineData("the beach", -350f, -424f, 180f)]
    [InlineData("the lake's ramp", -294f, 0f, 270f)]
    public void A_body_dropped_limp_on_flat_ground_a_kerb_or_a_slope_settles_where_it_fell_and_stands_up(string place, float x, float z, float yaw)
    {
        var player = SceneContext.Instance.GetBean<PlayerManager>();
        var processor = SceneContext.Instance.GetBean<ICurrentActorProcessor>();
        var ragdoll = (RagdollPlayerActor)SceneContext.Instance.GetBean<IRagdollPlayerActor>();
        var ground = CityContent.Layout.Ground;
        var stand = new Vector3(x, ground.HeightAt(x, z), z);
        Assert.True(processor.TeleportPlayer(stand + new Vector3(0f, 0.05f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Overcity.Engine.Rotations.Deg2Rad)));
        host.Step(10);
        var walker = Assert.IsType<Overcity.Game.Player.Walking.DefaultPlayerActor>(processor.CurrentActor);
        float hp = player.GetPlayerHP();
        walker.Stop();
        ragdoll.Play();
        var hips = player.GetCurrentPlayerPresenter()!.GetModelHelper()!.GetBoneTransform(HumanoidBone.Hips)!;

        // Where the hips lie when the stand-up begins: the last place the physics had them.
        var lying = hips.Position;
        Assert.True(host.RunUntil(() =>
        {
            if (ragdoll.Controller?.CurrentState != BaseRagdollController.RagdollState.Ragdoll) return true;
            lying = hips.Position;
            return false;
        }, 175), $"on {place} the body did not settle within 3.5 s: the hips at {hips.Position}");
        Assert.Equal(BaseRagdollController.RagdollState.BlendToAnim, ragdoll.Controller?.CurrentState);
        Assert.True(Vector2.Distance(new(lying.X, lying.Z), new(x, z)) < 1.5f, $"on {place} the hips came to rest at {lying}, {stand} where it stood");
        // The hips' bone lies a hand's breadth over the ground; the slopes' steps stand up to 0.1 m over the surface's line.
        Assert.InRange(lying.Y - ground.HeightAt(lying.X, lying.Z), 0.02f, 0.5f);
        Assert.Equal(hp, player.GetPlayerHP());
        Assert.Empty(host.Captured.Errors);
    }
}
