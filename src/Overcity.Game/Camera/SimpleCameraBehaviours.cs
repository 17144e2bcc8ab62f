using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>
/// A smoothed follow without input: the camera eases toward a fixed offset from the target, looking at it, and
/// holds its last clear posture while the wanted one is blocked.
/// </summary>
public sealed class BasicCameraBehaviour : LookAtTargetCameraBehaviour
{
    public Vector3 CameraOffset = new(0f, 3f, -6f);

    public override CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        var t = target.Position + TargetOffset;
        var desired = t + CameraOffset;
        var look = t - dummy!.GetPosture().position;
        var r = look.LengthSquared() > 0f ? Rotations.LookRotation(look, Vector3.UnitY) : target.Rotation;
        postureToCheck!.Set(desired, r);
        dummy.SetPosture(postureToCheck);
        if (dummy.PostureIsClear(t, out obstacleOffset)) lastValidPosture!.Set(postureToCheck);
        return BlendToward(currentPosture);
    }

    public override string GetName() => CameraBehaviourNames.BasicCameraName;

    public Transform? Target => targetTransform;
}

/// <summary>
/// A third-person camera steered by code, not by the player: it looks along the direction last given to
/// <see cref="LookOnDirection"/> from <see cref="Distance"/> behind a pivot offset from the target, pulled in by
/// obstacles.
/// </summary>
public sealed class HardControllThirdPersonCameraBehaviour : Component, ICameraBehaviour
{
    /// <summary>Pivot offset from the target: along the view's flat right (x), world up (y), flat forward (z).</summary>
    public Vector3 Offset = new(0f, 1.6f, 0f);
    public float Distance = 4f;

    private ICameraDummy? dummy;
    private Transform? targetTransform;
    private CameraPosture? postureToCheck, newPosture;
    private float obstacleOffset;
    // The view depends only on the direction last given, so its rotation and flat axes are worked out then, not
    // every frame.
    private Quaternion rotation = Quaternion.Identity;
    private Vector3 forward = Vector3.UnitZ, flatRight = Vector3.UnitX, flatForward = Vector3.UnitZ;

    // Compiled on its own, for the reason the third-person mode's frame is.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        var pivot = target.Position + flatRight * Offset.X + Vector3.UnitY * Offset.Y + flatForward * Offset.Z;
        var desired = pivot - forward * Distance;
        postureToCheck!.Set(desired, rotation);
        dummy!.SetPosture(postureToCheck);
        bool clear = dummy.PostureIsClear(pivot, out obstacleOffset);
        newPosture!.Set(clear ? desired : desired + forward * obstacleOffset, rotation);
        return newPosture;
    }

    public string GetName() => CameraBehaviourNames.HardControllThirdPersonCameraBehaviourName;

    public void OnActivate(CameraBehaviourReferences references, Transform? target)
    {
        dummy = references.CameraDummy;
        newPosture = dummy.GetPosture();
        postureToCheck = dummy.GetPosture();
        targetTransform = target;
    }

    void ICameraBehaviour.OnDeactivate()
    {
        dummy = null;
        postureToCheck = null;
        newPosture = null;
    }

    public void SetNewTarget(Transform? target) => targetTransform = target;
    public void SetTargetBounds(Vector3 center, Vector3 bounds) { }
    public void SetConfig(string configName, bool onActivate) { }
    public float GetSpeedMultipler() => 1f;
    public bool IsNeedAimAssist() => false;
    /// <summary>The direction the camera looks along from now on.</summary>
    public void LookOnDirection(Vector3 newDirection)
    {
        rotation = newDirection.LengthSquared() > 0f ? Rotations.LookRotation(newDirection, Vector3.UnitY) : Quaternion.Identity;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // The flat vectors are left unnormalised: a steep view shortens the sideways and forward shift.
        flatRight = new Vector3(right.X, 0f, right.Z);
        flatForward = new Vector3(forward.X, 0f, forward.Z);
    }

    public Transform? Target => targetTransform;
}
