using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Humanoid;

namespace Overcity.Content.Tests.Player.Humanoid;

/// <summary>The humanoid movement on a Simple body on flat ground, through the engine loop at 0.02 s a step.</summary>
public class HumanoidMovementTests
{
    private static HumanoidMovementInput Stick(float forward, float side, Vector3? look = null, bool jump = false, bool aim = false, bool sprint = false) =>
        new(forward, side, look ?? Vector3.UnitZ, jump, aim, sprint);

    [Theory]
    [InlineData(0f, 0f, false)]   // standing still
    [InlineData(1f, 0f, true)]    // running forward: r = 2
    [InlineData(-1f, 0f, false)]  // backward alone: the rate is negative
    [InlineData(0f, -1f, false)]  // left alone: the same
    public void Footsteps_sound_only_walking_ahead_or_right_every_three_tenths_at_full_input(float forward, float side, bool steps)
    {
        using var world = new HumanoidWorld(Vector3.Zero, () => Stick(forward, side));
        float fastest = 0f;
        world.AfterStep = () => fastest = MathF.Max(fastest, world.Parts.Body.Velocity.Length());
        world.Host.Step(150);

        var times = world.Sounds.TimesOf(HumanoidMovementController.FootstepSound).ToList();
        if (forward != 0f || side != 0f) Assert.True(fastest > 1f, $"the body should walk, fastest {fastest} m/s");
        if (!steps)
        {
            Assert.Empty(times);
            return;
        }
        Assert.InRange(times.Count, 6, 10);
        // 0.6 s of rate 2 between steps, and the step that plays counts nothing down: 16 or 17 steps of 0.02 s.
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.3f, 0.3f + 2 * HumanoidWorld.Step + 1e-3f);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, true)]
    public void A_jump_waits_a_quarter_second_after_landing_and_leaves_at_six_metres_a_second_along_the_move(float delay, bool jumps)
    {
        // Looking along +X, whose right is -Z: forward 1 and side 0.5 move along (1, 0, -0.5).
        var look = Vector3.UnitX;
        float landed = -1f, pressAt = float.MaxValue;
        Vector3? jump = null;
        using var world = new HumanoidWorld(new Vector3(0f, 1.2f, 0f));
        world.Input = () => Stick(1f, 0.5f, look, jump: MathF.Abs(world.Now - pressAt) < HumanoidWorld.Step / 2);
        world.AfterStep = () =>
        {
            if (landed < 0f && world.Movement.IsOnGround())
            {
                landed = world.Now;
                pressAt = landed + delay;
            }
            if (world.Movement.Jumps > 0 && jump is null) jump = world.Parts.Body.Velocity;
        };
        world.Host.Step(100);

        Assert.True(landed > 0.1f, "the body should fall before it lands");
        Assert.Equal(jumps ? 1 : 0, world.Movement.Jumps);
        if (!jumps) return;
        Assert.Equal(new Vector3(6f, 6f, -3f), jump!.Value);
    }

    [Theory]
    [InlineData(3f, false, false)]    // rising fast: no ground check, it stays airborne
    [InlineData(2.9f, true, false)]   // checked and grounded, but rising: not pulled down
    [InlineData(-1f, true, true)]     // falling within the ray: pulled toward the ground
    public void The_ground_check_skips_fast_rises_and_pulls_only_a_body_that_is_not_rising(float rise, bool grounded, bool pulled)
    {
        const float hover = 0.2f;
        using var world = new HumanoidWorld(new Vector3(0f, 2f, 0f));
        int step = 0;
        world.BeforeStep = () =>
        {
            // The first step finds the body airborne; the second places it just above the floor, moving up or down.
            if (++step == 2) world.Parts.Body.Teleport(new Vector3(0f, hover, 0f), Quaternion.Identity);
            if (step == 2) world.Parts.Body.Velocity = new Vector3(0f, rise, 0f);
        };
        world.Host.Step(1);
        Assert.False(world.Movement.IsOnGround());
        Assert.True(world.Parts.Body.UseGravity);
        world.Host.Step(1);

        Assert.Equal(grounded, world.Movement.IsOnGround());
        Assert.Equal(!grounded, world.Parts.Body.UseGravity);
        // The solver's pose: the transform shows an interpolated one between steps.
        float height = world.Parts.Body.Position.Y;
        if (pulled) Assert.InRange(height, 0f, hover - 0.02f);
        else if (grounded) Assert.Equal(hover, height, 3);
        else Assert.True(height > hover, $"a rising body keeps rising, at {height}");
        if (grounded && !pulled)
        {
            // Standing still before its first pull: the high friction and the horizontal position frozen.
            Assert.Equal(HumanoidContent.HighFriction, world.Movement.MainMaterial.Name);
            Assert.Equal(HumanoidMovementController.HighFrictionConstraints, world.Parts.Body.Constraints);
        }
        else Assert.Equal(HumanoidMovementController.ZeroFrictionConstraints, world.Parts.Body.Constraints);
    }

    [Theory]
    [InlineData(0.3f, false, true, 1.2f)]   // a sprint replaces the stick's forward amount
    [InlineData(-1f, false, false, 1f)]     // refused: the lower sprint, still forward
    [InlineData(0.5f, true, true, 0.5f)]    // aiming: no sprint, the stick as it is
    public void A_sprint_drives_along_the_look_at_its_own_amount_whatever_the_stick(float stick, bool aim, bool allowed, float expected)
    {
        var look = Vector3.Normalize(new Vector3(1f, -0.4f, 1f));
        var flat = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        using var world = new HumanoidWorld(Vector3.Zero, () => Stick(stick, 0f, look, aim: aim, sprint: true));
        world.Movement.SprintAllowed = allowed;
        world.Host.Step(20);

        Assert.Equal(expected * flat.X, world.Movement.LastMoveVector.X, 4);
        Assert.Equal(0f, world.Movement.LastMoveVector.Y, 4);
        Assert.Equal(expected * flat.Z, world.Movement.LastMoveVector.Z, 4);
        // Grounded steps of a sprint tell the subclass (the player pays stamina there).
        Assert.InRange(world.Movement.Sprints, 15, 20);
    }

    [Fact]
    public void Turning_follows_the_move_slowly_from_standing_and_aiming_faces_the_look_at_once()
    {
        using var world = new HumanoidWorld(Vector3.Zero, () => Stick(0f, 1f));
        world.Host.Step(1);
        // Straight right of a standing body: atan2(1, 0) = pi/2 radians x 180 x 0.02 = about 5.7 degrees a step.
        float yaw = Engine.Rotations.ToEuler(world.Parts.Root.Transform.Rotation).Y;
        Assert.InRange(yaw, 5f, 6.5f);

        world.Input = () => Stick(0f, 0f, new Vector3(-1f, 0f, 0f), aim: true);
        world.Host.Step(1);
        Assert.Equal(270f, Engine.Rotations.ToEuler(world.Parts.Root.Transform.Rotation).Y, 1);
    }
}
