using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>
/// The conversation camera: it faces the follow target (placed for the conversation by the dialog screen) from the
/// front, looking down a little, at a fixed offset and distance; no obstacle check, no smoothing, no input.
/// </summary>
public sealed class DialogCameraBehaviour : Component, ICameraBehaviour
{
    /// <summary>Looking down by half a unit per unit along the target's back.</summary>
    public const float DownLook = 0.5f;

    /// <summary>Along the view's flat right (x), world up (y) and flat forward (z), metres.</summary>
    public Vector3 Offset;
    /// <summary>Metres from the offset point back to the camera.</summary>
    public float Distance = 2.5f;

    private ICameraDummy? dummy;
    private CameraPosture? newPosture;

    public CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        var r = Rotations.LookRotation(-target.Forward - Vector3.UnitY * DownLook, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, r);
        var forward = Vector3.Transform(Vector3.UnitZ, r);
        // Flattened but not normalised: a steeper look shortens the sideways and forward shifts.
        var offset = new Vector3(right.X, 0f, right.Z) * Offset.X + Vector3.UnitY * Offset.Y + new Vector3(forward.X, 0f, forward.Z) * Offset.Z;
        newPosture!.Set(target.Position + offset - forward * Distance, r);
        return newPosture;
    }

    public string GetName() => CameraBehaviourNames.DialogCameraName;

    public void OnActivate(CameraBehaviourReferences references, Transform? target)
    {
        dummy = references.CameraDummy;
        newPosture = dummy.GetPosture();
    }

    void ICameraBehaviour.OnDeactivate()
    {
        dummy = null;
        newPosture = null;
    }

    public void SetNewTarget(Transform? target) { }
    public void SetTargetBounds(Vector3 center, Vector3 bounds) { }
    public void SetConfig(string configName, bool onActivate) { }
    public float GetSpeedMultipler() => 0f;
    public bool IsNeedAimAssist() => false;
}
