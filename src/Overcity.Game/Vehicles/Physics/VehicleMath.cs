namespace Overcity.Game.Vehicles.Physics;

/// <summary>The small number rules the vehicle physics shares.</summary>
public static class VehicleMath
{
    /// <summary>Whether two floats are equal within a millionth of the larger magnitude (a few of the smallest steps near 0).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for 0 and above, -1 below: a direction, never none.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>-1, 0 or +1 by the sign of <paramref name="f"/>; 0 for no number (where <see cref="MathF.Sign(float)"/> throws).</summary>
    public static float Sgn(float f) => f > 0f ? 1f : f < 0f ? -1f : 0f;

    /// <summary>From <paramref name="a"/> toward <paramref name="b"/> by <paramref name="t"/> clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
