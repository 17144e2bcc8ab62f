using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Tests;

public class SmoothingTests
{
    [Fact]
    public void Smooth_damp_closes_in_without_overshooting_and_a_time_of_zero_snaps()
    {
        float x = 0f, v = 0f;
        float previous = x;
        for (int i = 0; i < 100; i++)
        {
            x = Smoothing.SmoothDamp(x, 10f, ref v, 0.3f, 0.02f);
            Assert.True(x >= previous && x <= 10f, $"step {i}: {x}");
            previous = x;
        }
        Assert.Equal(10f, x, 2);

        v = 0f;
        Assert.Equal(5f, Smoothing.SmoothDamp(0f, 5f, ref v, 0f, 0.02f), 3);
        var pv = Vector3.Zero;
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), Smoothing.SmoothDamp(Vector3.Zero, new Vector3(1, 2, 3), ref pv, 0f, 0.02f)) < 1e-3f);
        var p = Vector3.Zero;
        pv = Vector3.Zero;
        for (int i = 0; i < 200; i++) p = Smoothing.SmoothDamp(p, new Vector3(0, 0, 4), ref pv, 0.2f, 0.02f);
        Assert.True(Vector3.Distance(p, new Vector3(0, 0, 4)) < 1e-3f);
    }

    [Fact]
    public void Angles_go_the_short_way_round()
    {
        float a = 350f, v = 0f;
        for (int i = 0; i < 200; i++) a = Smoothing.SmoothDampAngle(a, 10f, ref v, 0.1f, 0.02f);
        Assert.Equal(0f, Smoothing.DeltaAngle(a, 10f), 2);
        Assert.True(a > 350f, $"went the long way: {a}");
        Assert.Equal(20f, Smoothing.DeltaAngle(350f, 10f), 4);
        Assert.Equal(-20f, Smoothing.DeltaAngle(10f, 350f), 4);
        Assert.Equal(90f, Smoothing.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(-90f, Smoothing.SignedAngle(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY), 3);
        Assert.Equal(0f, Smoothing.Angle(Vector3.Zero, Vector3.UnitX));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.25f, 1.5625f)]
    [InlineData(2f, 10f)]
    public void Smooth_step_clamps_and_eases(float t, float expected) => Assert.Equal(expected, Smoothing.SmoothStep(0f, 10f, t), 4);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(-0.5f, 0.5f)]
    public void Ping_pong_runs_up_and_down_with_period_two(float t, float expected) => Assert.Equal(expected, Smoothing.PingPong(t, 1f), 4);

    [Fact]
    public void Plane_projection_and_rotation_lerp()
    {
        Assert.Equal(new Vector3(1, 0, 3), Smoothing.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 5, 0)));
        var half = Smoothing.Nlerp(Quaternion.Identity, Rotations.Euler(0, 90, 0), 0.5f);
        Assert.Equal(1f, half.Length(), 4);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, half), 1);
        Assert.Equal(0f, Rotations.Angle(Rotations.Euler(0, 90, 0), Smoothing.Nlerp(Quaternion.Identity, Rotations.Euler(0, 90, 0), 7f)), 2);
    }

    [Fact]
    public void A_colour_override_below_full_alpha_draws_in_the_transparent_pass()
    {
        using var host = new Hosting.HeadlessHost();
        var renderer = new SceneObject("Body").AddComponent<MeshRenderer>();
        renderer.Material = new Material("Opaque");
        Assert.False(renderer.IsTransparent);
        renderer.Overrides.Color = new Color(1, 1, 1, 0.5f);
        Assert.True(renderer.IsTransparent);
        renderer.Overrides.Color = Color.White;
        Assert.False(renderer.IsTransparent);
    }
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(5f, -5f, 0f, 5f)]
    [InlineData(5f, -5f, -2f, 5f)]
    public void Move_towards_steps_by_at_most_the_delta_and_never_passes(float current, float target, float delta, float expected) =>
        Assert.Equal(expected, Smoothing.MoveTowards(current, target, delta), 5);

    public static TheoryData<Vector3, Vector3, float, Vector3> DirectionTurns => new()
    {
        // Within reach: the target's own direction, whatever the lengths.
        { new Vector3(0f, 0f, 2f), new Vector3(0f, 1f, 10f), 10f, Vector3.Normalize(new Vector3(0f, 1f, 10f)) },
        // 90 degrees apart, 30 allowed.
        { Vector3.UnitZ, new Vector3(0f, 5f, 0f), 30f, new Vector3(0f, 0.5f, MathF.Sqrt(3f) / 2f) },
        // A zero target leaves the direction; a zero start takes the target's.
        { new Vector3(3f, 0f, 0f), Vector3.Zero, 45f, Vector3.UnitX },
        { Vector3.Zero, new Vector3(0f, 0f, -4f), 5f, -Vector3.UnitZ },
        { Vector3.Zero, Vector3.Zero, 5f, Vector3.Zero },
        // No step, no turn.
        { Vector3.UnitX, Vector3.UnitZ, 0f, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(DirectionTurns))]
    public void Directions_turn_toward_the_target_by_at_most_the_step(Vector3 from, Vector3 to, float step, Vector3 expected)
    {
        var result = Smoothing.RotateTowards(from, to, step);
        Assert.True(Vector3.Distance(expected, result) < 1e-5f, $"{result} is not {expected}");
    }

    [Fact]
    public void Opposite_directions_still_turn_by_the_step()
    {
        var result = Smoothing.RotateTowards(Vector3.UnitZ, -Vector3.UnitZ * 3f, 90f);
        Assert.Equal(1f, result.Length(), 5);
        Assert.Equal(90f, Smoothing.Angle(Vector3.UnitZ, result), 3);
        Assert.Equal(90f, Smoothing.Angle(-Vector3.UnitZ, result), 3);
    }
}
