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
}
