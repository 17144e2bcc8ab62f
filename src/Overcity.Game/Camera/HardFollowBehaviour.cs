using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>
/// The camera sits exactly on the follow target, turned as it is: the target is a camera anchor (a body's shoulder, a
/// vehicle's seat). Look input, configs and bounds mean nothing to it.
/// </summary>
public sealed class HardFollowBehaviour : Component, ICameraBehaviour
{
    private Transform? targetTransform;
    private readonly CameraPosture posture = new();

    public CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        posture.Set(target.Position, target.Rotation);
        return posture;
    }

    public string GetName() => CameraBehaviourNames.HardFollowName;
    public void OnActivate(CameraBehaviourReferences references, Transform? target) => targetTransform = target;
    // Explicit: a component's own OnDeactivate is the engine's hook, a different thing.
    void ICameraBehaviour.OnDeactivate() { }
    public void SetNewTarget(Transform? target) => targetTransform = target;
    public void SetTargetBounds(Vector3 center, Vector3 bounds) { }
    public void SetConfig(string configName, bool onActivate) { }
    public float GetSpeedMultipler() => 1f;
    public bool IsNeedAimAssist() => false;
    /// <summary>Nothing: the anchor decides where the camera looks.</summary>
    public void LookOnDirection(Vector3 direction) { }

    /// <summary>The target last handed over.</summary>
    public Transform? Target => targetTransform;
}
