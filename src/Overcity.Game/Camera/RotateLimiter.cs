using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Cameras;

/// <summary>
/// Keeps a rotation within <see cref="YLimit"/> degrees of a reference (a root's rotation times
/// <see cref="MiddleRotation"/>): an aim held by weapon IK cannot turn the arms further than that.
/// </summary>
public sealed class RotateLimiter
{
    public Quaternion MiddleRotation = Quaternion.Identity;
    /// <summary>Degrees the rotation may lie from the reference.</summary>
    public int YLimit;

    /// <summary>A limiter of its own with the same cone, for a copied weapon record.</summary>
    public RotateLimiter Clone() => new() { MiddleRotation = MiddleRotation, YLimit = YLimit };

    /// <summary>
    /// Pulls <paramref name="rotation"/> back toward the reference when it lies more than <see cref="YLimit"/> degrees
    /// off, by the normalised linear blend at limit / angle: cheaper than a spherical one, it lands a little inside the
    /// cone's edge rather than on it. <paramref name="isClampedY"/> then tells whether the result's yaw is still more
    /// than half the limit off the reference's, compared across 0/360 (359 and 1 are 2 degrees apart).
    /// </summary>
    public Quaternion ClampRotation(Quaternion rootRotation, Quaternion rotation, out bool isClampedY)
    {
        var reference = rootRotation * MiddleRotation;
        float angle = Rotations.Angle(reference, rotation);
        isClampedY = false;
        if (angle <= YLimit) return rotation;
        var result = Quaternion.Lerp(reference, rotation, YLimit / angle);
        float yawDelta = MathF.Abs(DeltaAngle(Rotations.ToEuler(reference).Y, Rotations.ToEuler(result).Y));
        isClampedY = yawDelta > YLimit * 0.5f;
        return result;
    }

    /// <summary>The shortest signed difference between two angles in degrees, in -180..180.</summary>
    public static float DeltaAngle(float from, float to) => Smoothing.DeltaAngle(from, to);
}
