using System.Numerics;

namespace Overcity.Engine.Tests.Mathematics;

public sealed class VectorsTests
{
    // Neighbours in a list of zeros, units, the very small and the very large, and vectors of every scale between.
    private static IEnumerable<(Vector3 A, Vector3 B)> Pairs()
    {
        var random = new Random(5);
        Vector3[] fixedOnes = [Vector3.Zero, Vector3.UnitX, new(1e-20f, 3e-19f, -2e-20f), new(3e18f, -1e19f, 2e18f), new(-0f, 0f, -0f)];
        var all = fixedOnes.Concat(Enumerable.Range(0, 500).Select(_ =>
            new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * MathF.Pow(10f, random.Next(-6, 7)))).ToList();
        return all.Zip(all.Skip(1));
    }

    [Fact]
    public void The_scalar_lengths_and_distances_are_the_vector_types_own_to_the_bit()
    {
        foreach (var (a, b) in Pairs())
        {
            Assert.Equal(a.LengthSquared(), Vectors.LengthSquared(a));
            Assert.Equal(a.Length(), Vectors.Length(a));
            Assert.Equal(Vector3.DistanceSquared(a, b), Vectors.DistanceSquared(a, b));
            Assert.Equal(Vector3.Distance(a, b), Vectors.Distance(a, b));
        }
    }
}
