using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Cameras;

/// <summary>
/// The camera's physical proxy: modes move it to the pose they want and ask whether that pose is clear of obstacles
/// between it and the target, and if not how far the camera must come forward.
/// </summary>
public interface ICameraDummy : IBean
{
    /// <summary>Whether the pose last set is clear with respect to <paramref name="targetPosition"/>; the colliders of <paramref name="followTransform"/> do not count.</summary>
    bool PostureIsClear(Transform followTransform, Vector3 targetPosition, out float maxOffset);
    bool PostureIsClear(Vector3 targetPosition, out float maxOffset);
    void SetPosture(CameraPosture posture);
    CameraPosture GetPosture();
    /// <summary>The dummy's pose written into <paramref name="into"/>, for callers that read it every frame.</summary>
    void GetPosture(CameraPosture into);
    /// <summary>Sizes the collider from the near plane's half extents.</summary>
    void ChangeSize(float halfWidth, float halfHeight);
    /// <summary>How far in front of the dummy's origin its collider reaches, metres.</summary>
    float GetSize();
    /// <summary>Puts the collider's centre this many metres in front of the dummy's origin.</summary>
    void ChangeNearPlaneOffset(float offset);
    /// <summary>The horizontal part of the last obstacle normal found.</summary>
    Vector3 GetLastCollisionNormal();
    /// <summary>
    /// The point of the line from <paramref name="from"/> to <paramref name="to"/> that nothing the dummy sees cuts
    /// off: <paramref name="to"/> when the line is free, else <paramref name="margin"/> metres short of the first
    /// obstacle, never behind <paramref name="from"/>. A mode whose pivot stands off the body keeps it out of walls with it.
    /// </summary>
    Vector3 FreePointTowards(Vector3 from, Vector3 to, float margin);
}

/// <summary>
/// Stands in for the obstacle dummy until it exists: every pose is clear with the smallest offset, and it only keeps
/// the pose, size and offset it is given. A mission bean.
/// </summary>
[Singleton]
public sealed class StandInCameraDummy : Component, ICameraDummy
{
    private readonly CameraPosture posture = new(Vector3.Zero, Quaternion.Identity);
    private float nearPlaneOffset;

    public float HalfWidth { get; private set; }
    public float HalfHeight { get; private set; }

    public bool PostureIsClear(Transform followTransform, Vector3 targetPosition, out float maxOffset) => PostureIsClear(targetPosition, out maxOffset);

    public bool PostureIsClear(Vector3 targetPosition, out float maxOffset)
    {
        maxOffset = float.Epsilon;
        return true;
    }

    public void SetPosture(CameraPosture newPosture) => posture.Set(newPosture);
    public CameraPosture GetPosture() => new(posture);
    public void GetPosture(CameraPosture into) => into.Set(posture);

    public void ChangeSize(float halfWidth, float halfHeight)
    {
        HalfWidth = halfWidth;
        HalfHeight = halfHeight;
    }

    public float GetSize() => nearPlaneOffset;
    public void ChangeNearPlaneOffset(float offset) => nearPlaneOffset = offset;
    public Vector3 GetLastCollisionNormal() => Vector3.Zero;
    public Vector3 FreePointTowards(Vector3 from, Vector3 to, float margin) => to;
}
