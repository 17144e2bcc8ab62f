using System.Numerics;
using Overcity.Game.Player;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Walking;

namespace Overcity.Content.Tests.Player.Walking;

/// <summary>The player's walk on a Simple body on flat ground, stamina enough or not, through the engine loop at 0.02 s a step.</summary>
public class PlayerMovementTests
{
    [Theory]
    // jump held: with stamina it jumps and pays once; without, it stays down and pays nothing
    [InlineData(true, false, false, 0f, true)]
    [InlineData(false, false, false, 0f, true)]
    // sprint held: 1.2 with stamina, 1 without; paid every grounded step either way
    [InlineData(true, true, false, 1f, false)]
    [InlineData(false, true, false, 1f, false)]
    // sprint while aiming: the stick's own 0.5, still paid
    [InlineData(true, true, true, 0.5f, false)]
    public void Jumps_and_sprints_ask_and_pay_the_players_stamina(bool enough, bool sprint, bool aim, float stick, bool jump)
    {
        int groundedSprintSteps = 0;
        float highest = 0f;
        using var world = new WalkWorld(() => new HumanoidMovementInput(stick, 0f, Vector3.UnitZ, jump, aim, sprint));
        world.Players.Enough = enough;
        world.AfterStep = () =>
        {
            if (sprint && world.Movement.IsOnGround()) groundedSprintSteps++;
            highest = MathF.Max(highest, world.Parts.Root.Transform.Position.Y);
        };
        world.Host.Step(75);

        if (jump)
        {
            Assert.Contains(StaminaActionType.Jump, world.Players.Checked);
            if (enough)
            {
                Assert.True(highest > 0.5f, $"the body should have jumped, highest {highest} m");
                Assert.InRange(world.Players.PaidOf(StaminaActionType.Jump), 1, 2);
            }
            else
            {
                Assert.True(highest < 0.1f, $"no jump without stamina, highest {highest} m");
                Assert.Equal(0, world.Players.PaidOf(StaminaActionType.Jump));
            }
            return;
        }
        Assert.True(groundedSprintSteps > 60, $"the body should stay on the ground, {groundedSprintSteps} grounded steps");
        Assert.Equal(groundedSprintSteps, world.Players.PaidOf(StaminaActionType.Sprint));
        Assert.Equal(0, world.Players.PaidOf(StaminaActionType.Jump));
        float expected = aim ? stick : enough ? HumanoidMovementController.YInputForSprint : HumanoidMovementController.YInputForSprintWithoutStamina;
        Assert.Equal(expected, world.Parts.Animator.GetFloat("Forward"), 2);
    }

    [Fact]
    public void Stamina_settles_on_tired_over_half_a_second_and_back_on_fresh()
    {
        using var world = new WalkWorld(() => new HumanoidMovementInput(0f, 0f, Vector3.UnitZ, false, false, false));
        world.Host.Step(10);
        Assert.Equal(0f, world.Parts.Animator.GetFloat(PlayerMovementController.StaminaAnimationStateName));
        world.Movement.SetStaminaAnimationState(1f);
        var values = new List<float>();
        world.AfterStep = () => values.Add(world.Parts.Animator.GetFloat(PlayerMovementController.StaminaAnimationStateName));
        world.Host.Step(100);

        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1], "the float should rise without overshoot");
        // A critically damped spring of 0.5 s: 1 - 3/e² at 0.5 s, all but settled at 2 s.
        Assert.InRange(values[24], 0.55f, 0.65f);
        Assert.InRange(values[^1], 0.99f, 1f);
        world.Movement.SetStaminaAnimationState(0f);
        world.Host.Step(100);
        Assert.InRange(world.Parts.Animator.GetFloat(PlayerMovementController.StaminaAnimationStateName), 0f, 0.01f);
        Assert.Empty(world.Host.Captured.Warnings);
    }
}
