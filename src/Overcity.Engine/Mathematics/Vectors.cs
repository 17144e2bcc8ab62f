using System.Numerics;

namespace Overcity.Engine;

/// <summary>Vector helpers the hot paths share.</summary>
public static class Vectors
{
    /// <summary>
    /// <paramref name="v"/> over its <paramref name="length"/>, one component at a time. A vector worked in a four-lane
    /// register can carry a stale value from the stack in its spare lane; when that is a denormal, dividing or scaling
    /// the whole register takes the processor's slow path, several times the operation's cost, and which process or
    /// caller meets it is chance. Three scalar products leave the spare lane alone.
    /// </summary>
    public static Vector3 Over(Vector3 v, float length)
    {
        float inverse = 1f / length;
        return new Vector3(v.X * inverse, v.Y * inverse, v.Z * inverse);
    }

    /// <summary>
    /// The squared length as <see cref="Vector3.LengthSquared"/> gives it, to the bit: (x² + y²) + z², the order the
    /// processor's dot-product instruction sums in. That instruction waits some sixteen cycles longer than these three
    /// products and two sums on the processors this game is measured on, on every chain that needs a length.
    /// </summary>
    public static float LengthSquared(Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    /// <summary>As <see cref="Vector3.Length"/>, to the bit (see <see cref="LengthSquared"/>).</summary>
    public static float Length(Vector3 v) => MathF.Sqrt(LengthSquared(v));

    /// <summary>As <see cref="Vector3.DistanceSquared"/>, to the bit, the difference taken one component at a time.</summary>
    public static float DistanceSquared(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, y = a.Y - b.Y, z = a.Z - b.Z;
        return x * x + y * y + z * z;
    }

    /// <summary>As <see cref="Vector3.Distance"/>, to the bit.</summary>
    public static float Distance(Vector3 a, Vector3 b) => MathF.Sqrt(DistanceSquared(a, b));
}
