using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Scalar and vector easing in the game's conventions (degrees, seconds): critically damped smoothing, smooth step,
/// ping-pong, angle differences and plane projections. Everything here is pure and allocates nothing.
/// </summary>
public static class Smoothing
{
    /// <summary>A smoothing time below this acts as this, so a time of 0 snaps to the target instead of dividing by 0.</summary>
    public const float MinSmoothTime = 0.0001f;

    public static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> toward <paramref name="target"/>:
    /// reaches it in about <paramref name="smoothTime"/> seconds without overshooting; <paramref name="velocity"/>
    /// carries the spring's speed from call to call.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never past the target: the polynomial stands in for e^-x and may overshoot by a hair.
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    /// <summary><see cref="SmoothDamp(float,float,ref float,float,float)"/> of a point, the spring along the line to the target.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        return result;
    }

    /// <summary>Smooth damp of an angle in degrees, the short way round: 350 toward 10 turns 20 degrees, not 340.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, deltaTime);

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> by t clamped to 0..1, eased in and out (3t² − 2t³).</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        return from + (to - from) * (t * t * (3f - 2f * t));
    }

    /// <summary>Runs 0 → <paramref name="length"/> → 0 as t grows, with period 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        float period = 2f * length;
        float r = t - MathF.Floor(t / period) * period;
        return length - MathF.Abs(r - length);
    }

    /// <summary><paramref name="current"/> moved toward <paramref name="target"/> by at most <paramref name="maxDelta"/>, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        return MathF.Abs(d) <= maxDelta ? target : current + MathF.Sign(d) * MathF.Max(maxDelta, 0f);
    }

    /// <summary>
    /// The unit direction of <paramref name="from"/> turned toward that of <paramref name="to"/> by at most
    /// <paramref name="maxDegrees"/>: the direction of <paramref name="to"/> itself once it lies within reach. Turning
    /// away from the opposite direction goes round an axis square to <paramref name="from"/>. A zero
    /// <paramref name="to"/> leaves the direction of <paramref name="from"/>; a zero <paramref name="from"/> gives that of
    /// <paramref name="to"/> (both zero: zero).
    /// </summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxDegrees)
    {
        float fromLength = from.Length(), toLength = to.Length();
        if (toLength < 1e-15f) return fromLength < 1e-15f ? Vector3.Zero : from / fromLength;
        var b = to / toLength;
        if (fromLength < 1e-15f) return b;
        var a = from / fromLength;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(cos);
        float most = MathF.Max(maxDegrees, 0f) * Rotations.Deg2Rad;
        if (angle <= most) return b;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            // Opposite directions: any axis square to the first will do.
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        axis = Vector3.Normalize(axis);
        // a lies square to the axis, so turning it by the angle is a cos + (axis x a) sin.
        return Vector3.Normalize(a * MathF.Cos(most) + Vector3.Cross(axis, a) * MathF.Sin(most));
    }

    /// <summary>The shortest signed difference from one angle to another in degrees, in -180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>The unsigned angle between two directions in degrees; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * Rotations.Rad2Deg;
    }

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/> in degrees, negative when <paramref name="axis"/> · (from × to) is below 0.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary><paramref name="v"/> with its part along <paramref name="normal"/> removed; v itself for a zero normal.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        if (n2 < 1e-15f) return v;
        return v - normal * (Vector3.Dot(v, normal) / n2);
    }

    /// <summary>
    /// Linear interpolation of two rotations by t clamped to 0..1, normalised, along the shorter arc: cheaper than a
    /// slerp and as good for the small steps of one frame.
    /// </summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Clamp01(t));
}
