using System.Numerics;
using System.Runtime.Intrinsics;

namespace Overcity.Engine;

/// <summary>Rotation helpers in the game's conventions: degrees, left-handed, Euler order Z then X then Y.</summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler angles in degrees: pitch about X (positive looks down), yaw about Y (positive turns right), roll about Z.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => LookRotationOfUnit(Vector3.Normalize(forward), up);

    /// <summary>
    /// <see cref="LookRotation"/> of a forward already normalised (<paramref name="f"/>), for callers that had to
    /// normalise it anyway: the same rotation to the bit.
    /// </summary>
    public static Quaternion LookRotationOfUnit(Vector3 f, Vector3 up)
    {
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return Quaternion.Normalize(FromBasis(r, u, f));
    }

    /// <summary>
    /// <see cref="LookRotation"/> with world up of a <paramref name="forward"/> of any length that is not upright
    /// (not within a few degrees of straight up or down, where the world up stops deciding the roll): the same
    /// rotation to rounding, as a turn about world up then a tilt about the turned right axis. Each half-angle
    /// rotation is the sum of the unit vector it starts from and the one it ends at, so no angle is taken: the two
    /// lengths it needs come from one square root and the product is normalised once, where the general way takes
    /// four square roots one after the other. Returns false, and the identity, for a forward too near upright.
    /// </summary>
    public static bool TryLookRotationLevel(Vector3 forward, out Quaternion rotation)
    {
        float x = forward.X, y = forward.Y, z = forward.Z;
        float level = x * x + z * z;
        // sin² of the tilt above 0.99², as the callers' own switch to another up reads it.
        if (!(level > (1f - UprightSine * UprightSine) * (level + y * y)))
        {
            rotation = Quaternion.Identity;
            return false;
        }
        var lengths = Vector128.Sqrt(Vector128.Create(level, level + y * y, 0f, 0f));
        float h = lengths.GetElement(0), length = lengths.GetElement(1);
        // The turn about up from +Z to (x, 0, z) / h, scaled: (0, sin ψ, 0, 1 + cos ψ) h, or for a forward pointing
        // back (where 1 + cos ψ vanishes) the same quaternion times tan(ψ / 2): (0, 1 - cos ψ, 0, sin ψ) h.
        float ty, tw;
        if (z >= 0f) (ty, tw) = (x, h + z);
        else (ty, tw) = (h - z, x);
        // The tilt about right from level to the forward, scaled by its length: (sin θ, 0, 0, 1 + cos θ).
        float px = -y, pw = length + h;
        float qx = tw * px, qy = ty * pw, qz = -ty * px, qw = tw * pw;
        // Normalised as Quaternion.Normalize does it, its length summed as the dot-product instruction sums it but
        // without that instruction (see Vectors.LengthSquared).
        float size = MathF.Sqrt((qx * qx + qy * qy) + (qz * qz + qw * qw));
        rotation = (Vector128.Create(qx, qy, qz, qw) / Vector128.Create(size)).AsQuaternion();
        return true;
    }

    /// <summary>How near upright a forward may be for <see cref="TryLookRotationLevel"/>: the sine of its tilt.</summary>
    public const float UprightSine = 0.99f;

    /// <summary>
    /// The rotation of the basis whose rows are right, up and forward: what <see cref="Quaternion.CreateFromRotationMatrix"/>
    /// gives for that matrix, step for step, without building a 4x4 matrix to read nine of its numbers.
    /// </summary>
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float trace = r.X + u.Y + f.Z;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f);
            float w = s * 0.5f;
            s = 0.5f / s;
            return new Quaternion((u.Z - f.Y) * s, (f.X - r.Z) * s, (r.Y - u.X) * s, w);
        }
        if (r.X >= u.Y && r.X >= f.Z)
        {
            float s = MathF.Sqrt(1f + r.X - u.Y - f.Z);
            float invS = 0.5f / s;
            return new Quaternion(0.5f * s, (r.Y + u.X) * invS, (r.Z + f.X) * invS, (u.Z - f.Y) * invS);
        }
        if (u.Y > f.Z)
        {
            float s = MathF.Sqrt(1f + u.Y - r.X - f.Z);
            float invS = 0.5f / s;
            return new Quaternion((u.X + r.Y) * invS, 0.5f * s, (f.Y + u.Z) * invS, (f.X - r.Z) * invS);
        }
        {
            float s = MathF.Sqrt(1f + f.Z - r.X - u.Y);
            float invS = 0.5f / s;
            return new Quaternion((f.X + r.Z) * invS, (f.Y + u.Z) * invS, 0.5f * s, (r.Y - u.X) * invS);
        }
    }

    /// <summary>
    /// The unit axes of a unit rotation (where it turns +X, +Y and +Z), from its components at once: a caller turning
    /// many vectors by one rotation sums them along these instead of a quaternion product per vector.
    /// </summary>
    public static void Axes(Quaternion q, out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx = q.W * x2, wy = q.W * y2, wz = q.W * z2;
        float xx = q.X * x2, xy = q.X * y2, xz = q.X * z2;
        float yy = q.Y * y2, yz = q.Y * z2, zz = q.Z * z2;
        right = new Vector3(1f - yy - zz, xy + wz, xz - wy);
        up = new Vector3(xy - wz, 1f - xx - zz, yz + wx);
        forward = new Vector3(xz + wy, yz - wx, 1f - xx - yy);
    }

    /// <summary>
    /// Where a unit rotation turns +Z (its forward), from its components: the forward axis of <see cref="Axes"/> alone,
    /// for the frames that want only it, in a dozen products instead of a quaternion product both ways.
    /// </summary>
    public static Vector3 Forward(Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y;
        return new Vector3(q.X * (q.Z + q.Z) + q.W * y2, q.Y * (q.Z + q.Z) - q.W * x2, 1f - q.X * x2 - q.Y * y2);
    }

    /// <summary>Euler angles in degrees (0..360) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw = MathF.Atan2(f.X, f.Z);
        var noRoll = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        var u0 = Vector3.Transform(Vector3.UnitY, noRoll);
        var r0 = Vector3.Transform(Vector3.UnitX, noRoll);
        float roll = MathF.Atan2(-Vector3.Dot(u, r0), Vector3.Dot(u, u0));
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>
    /// <paramref name="from"/> turned toward <paramref name="to"/> by at most <paramref name="maxDegrees"/> (the short
    /// way round): <paramref name="to"/> itself once it lies within reach. A step of 0 or less turns nothing.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        if (!(maxDegrees > 0f)) return from;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }
}
