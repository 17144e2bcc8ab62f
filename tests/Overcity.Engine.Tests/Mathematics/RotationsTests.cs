using System.Numerics;

namespace Overcity.Engine.Tests.Mathematics;

public sealed class RotationsTests
{
    [Fact]
    public void The_axes_and_the_forward_read_off_a_rotation_are_where_it_turns_the_unit_vectors()
    {
        var random = new Random(7);
        var rotations = new List<Quaternion> { Quaternion.Identity, Rotations.Euler(0f, 180f, 0f), Rotations.Euler(90f, 0f, 0f), Rotations.Euler(-30f, 270f, 45f) };
        for (int i = 0; i < 200; i++)
            rotations.Add(Quaternion.Normalize(new Quaternion(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f)));
        foreach (var q in rotations)
        {
            Rotations.Axes(q, out var right, out var up, out var forward);
            AssertNear(Vector3.Transform(Vector3.UnitX, q), right);
            AssertNear(Vector3.Transform(Vector3.UnitY, q), up);
            AssertNear(Vector3.Transform(Vector3.UnitZ, q), forward);
            AssertNear(forward, Rotations.Forward(q));
        }
    }

    [Fact]
    public void A_level_look_rotation_is_the_general_one_with_world_up_and_declines_upright_forwards()
    {
        var random = new Random(11);
        var forwards = new List<Vector3>
        {
            Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, new(0f, 0.5f, -1f), new(1e-3f, -0.3f, -1f),
            new(-1e-3f, 0.2f, -1f), new(3f, -4f, 0f), new Vector3(0f, 0.98f, 0.2f) * 40f,
        };
        for (int i = 0; i < 300; i++)
            forwards.Add(new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f) * (0.01f + 50f * random.NextSingle()));
        int level = 0;
        foreach (var f in forwards)
        {
            bool upright = MathF.Abs(Vector3.Normalize(f).Y) > Rotations.UprightSine;
            Assert.Equal(!upright, Rotations.TryLookRotationLevel(f, out var q));
            if (upright) continue;
            level++;
            var expected = Rotations.LookRotation(f, Vector3.UnitY);
            Assert.Equal(1f, q.Length(), 5);
            AssertNear(Vector3.Transform(Vector3.UnitX, expected), Vector3.Transform(Vector3.UnitX, q));
            AssertNear(Vector3.Transform(Vector3.UnitY, expected), Vector3.Transform(Vector3.UnitY, q));
            AssertNear(Vector3.Transform(Vector3.UnitZ, expected), Vector3.Transform(Vector3.UnitZ, q));
        }
        Assert.True(level > 250);
        foreach (var f in new[] { Vector3.UnitY * 3f, -Vector3.UnitY, Vector3.Zero, new Vector3(float.NaN, 0f, 1f) })
            Assert.False(Rotations.TryLookRotationLevel(f, out _), $"{f}");
    }

    [Theory]
    [InlineData(90f, 30f, 30f)]
    [InlineData(90f, 120f, 90f)]
    [InlineData(170f, 45f, 45f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(20f, -5f, 0f)]
    public void Rotate_towards_turns_by_at_most_the_step_and_lands_on_the_target(float apart, float step, float turned)
    {
        var from = Rotations.Euler(10f, -30f, 5f);
        var to = from * Rotations.AngleAxis(apart, new Vector3(1f, 2f, 0.5f));
        var result = Rotations.RotateTowards(from, to, step);
        Assert.Equal(turned, Rotations.Angle(from, result), 1);
        Assert.Equal(apart - turned, Rotations.Angle(result, to), 1);
        if (turned == apart) Assert.Equal(to, result);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");
}
