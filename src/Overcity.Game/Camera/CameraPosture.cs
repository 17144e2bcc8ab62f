using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Cameras;

/// <summary>A camera pose: a position and a rotation. Modes fill postures in place to stay free of garbage.</summary>
public sealed class CameraPosture
{
    public Vector3 position;
    public Quaternion rotation;

    /// <summary>At the origin with the zero quaternion (no rotation yet, not the identity).</summary>
    public CameraPosture() { }

    public CameraPosture(CameraPosture other) => Set(other);

    public CameraPosture(Vector3 position, Quaternion rotation) => Set(position, rotation);

    public void Set(Vector3 newPosition, Quaternion newRotation)
    {
        position = newPosition;
        rotation = newRotation;
    }

    public void Set(CameraPosture other) => Set(other.position, other.rotation);

    /// <summary>The frame-time form of <see cref="Lerp(CameraPosture, CameraPosture, float, float, float)"/>, on the calling thread's runtime.</summary>
    public static CameraPosture Lerp(CameraPosture startPosture, CameraPosture endPosture, float positionLerpSpeed, float rotationLerpSpeed) =>
        Lerp(startPosture, endPosture, positionLerpSpeed, rotationLerpSpeed, Runtime.CurrentOrNull?.Clock.Delta ?? 0f);

    /// <summary>
    /// A new posture this frame's share of the way from <paramref name="startPosture"/> to <paramref name="endPosture"/>:
    /// the position by frame time × <paramref name="positionLerpSpeed"/>, the rotation by frame time ×
    /// <paramref name="rotationLerpSpeed"/>, each share clamped to 0..1.
    /// </summary>
    public static CameraPosture Lerp(CameraPosture startPosture, CameraPosture endPosture, float positionLerpSpeed, float rotationLerpSpeed, float deltaTime) =>
        Lerp(startPosture, endPosture, positionLerpSpeed, rotationLerpSpeed, deltaTime, new CameraPosture());

    /// <summary>
    /// As <see cref="Lerp(CameraPosture, CameraPosture, float, float, float)"/>, written into <paramref name="result"/>
    /// and answered; <paramref name="result"/> may be either end.
    /// </summary>
    public static CameraPosture Lerp(CameraPosture startPosture, CameraPosture endPosture, float positionLerpSpeed, float rotationLerpSpeed, float deltaTime, CameraPosture result)
    {
        float p = Smoothing.Clamp01(deltaTime * positionLerpSpeed);
        result.Set(
            Vector3.Lerp(startPosture.position, endPosture.position, p),
            Smoothing.Nlerp(startPosture.rotation, endPosture.rotation, deltaTime * rotationLerpSpeed));
        return result;
    }

    public override string ToString() => $"({position}, {rotation})";
}
