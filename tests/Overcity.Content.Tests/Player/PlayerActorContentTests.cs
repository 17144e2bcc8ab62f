/*
 * Puts the gliding and then the swimming controller on one animator of the simple body, writes
 * parameters under the names the actors use, and checks the states reached and that nothing was
 * logged.
 */
using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Game.Player.FreeFall;
using Overcity.Game.Player.Swimming;

namespace Overcity.Content.Tests.Player;

/// <summary>The gliding and swimming controllers on the player's body: every parameter the actors write is one they know.</summary>
public class PlayerActorContentTests
{
    [Fact]
    public void The_gliding_and_swimming_controllers_take_every_parameter_the_actors_write_and_pose_the_body_from_surface_to_depth()
    {
        using var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        var model = host.Runtime.Instantiate(host.Runtime.Assets.Get<Template>(PlayerBodyModels.Simple), Vector3.Zero, Quaternion.Identity);
        var animator = model.AddComponent<Animator>();
        animator.Avatar = host.Runtime.Assets.Get<Avatar>(CharacterContent.HumanoidAvatar);

        animator.Controller = host.Runtime.Assets.Get<AnimationController>(PlayerActorContent.GlidingController);
        animator.SetFloat(FreeFallMovementController.ForwardInputName, 1f);
        animator.SetFloat(FreeFallMovementController.SideInputName, -1f);
        host.Step(5);

        // Replaces the gliding controller on the same animator, so the names written from here on
        // are looked up in the swimming one.
        animator.Controller = host.Runtime.Assets.Get<AnimationController>(PlayerActorContent.SwimmingController);
        // The damped form moves the value towards 1 over time, and 0.02 is the length of one frame
        // of this host.
        animator.SetFloat(SwimingController.SpeedAnimationStateName, 1f, SwimingController.dampTime, 0.02f);
        animator.SetFloat(SwimingController.SwimAnimSpeedStateName, 1.5f);
        host.Step(5);
        Assert.Equal("Surface", animator.GetCurrentStateInfo(0).Name);
        animator.SetBool(SwimingController.OnDeepAnimationStateName, true);
        // 30 frames are 0.6 s, time for the blend from the surface to the depth to finish.
        host.Step(30);
        Assert.Equal("Deep", animator.GetCurrentStateInfo(0).Name);
        // Read once at the end, so it covers both controllers.
        Assert.Empty(host.Captured.Warnings);
        Assert.Empty(host.Captured.Errors);
    }
}
