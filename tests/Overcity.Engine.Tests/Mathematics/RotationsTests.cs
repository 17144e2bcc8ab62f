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

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");
}
