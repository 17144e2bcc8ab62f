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

    /// <summary>
    /// Pulls <paramref name="rotation"/> back to <see cref="YLimit"/> degrees from the reference when it lies further;
    /// <paramref name="isClampedY"/> then tells whether the result's yaw is still more than half the limit off the reference's.
    /// </summary>
    public Quaternion ClampRotation(Quaternion rootRotation, Quaternion rotation, out bool isClampedY)
    {
        var reference = rootRotation * MiddleRotation;
        float angle = Rotations.Angle(reference, rotation);
        isClampedY = false;
        if (angle <= YLimit) return rotation;
        var result = Quaternion.Slerp(reference, rotation, YLimit / angle);
        float yawDelta = MathF.Abs(DeltaAngle(Rotations.ToEuler(reference).Y, Rotations.ToEuler(result).Y));
        isClampedY = yawDelta > YLimit * 0.5f;
        return result;
    }

    /// <summary>The shortest signed difference between two angles in degrees, in -180..180.</summary>
    public static float DeltaAngle(float from, float to) => Smoothing.DeltaAngle(from, to);
}
