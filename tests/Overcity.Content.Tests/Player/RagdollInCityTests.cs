using Overcity.Content.Tests.City;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Ragdoll;

namespace Overcity.Content.Tests.Player;

/// <summary>The ragdoll actor in the city's game mode: the walking actor hands the dead body to it.</summary>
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
        Assert.True(ragdoll.GetPositionForMap().Y - player.GetCurrentPlayerPresenter()!.GetTransform().Position.Y < 0.5f, "the body did not fall");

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
}
