using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>
/// What the modes that look at their target share (the basic follow and the orbits): the pose tried on the dummy, the
/// last pose found clear or pushed clear, and the blend toward it at the lerp speeds into one posture object of the
/// mode's own. Input, configs and bounds mean nothing to them.
/// </summary>
public abstract class LookAtTargetCameraBehaviour : Component, ICameraBehaviour
{
    public Vector3 TargetOffset;
    public float PositionLerpSpeed = 1f;
    public float RotationLerpSpeed = 1f;

    protected ICameraDummy? dummy;
    protected Transform? targetTransform;
    protected CameraPosture? lastValidPosture, postureToCheck;
    protected float obstacleOffset;
    private readonly CameraPosture result = new();

    public abstract CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput);
    public abstract string GetName();

    /// <summary>This frame's share of the way from <paramref name="currentPosture"/> to <see cref="lastValidPosture"/>.</summary>
    protected CameraPosture BlendToward(CameraPosture currentPosture) =>
        CameraPosture.Lerp(currentPosture, lastValidPosture!, PositionLerpSpeed, RotationLerpSpeed, Runtime.Clock.Delta, result);

    public void OnActivate(CameraBehaviourReferences references, Transform? target)
    {
        dummy = references.CameraDummy;
        postureToCheck = dummy.GetPosture();
        lastValidPosture = dummy.GetPosture();
        targetTransform = target;
    }

    void ICameraBehaviour.OnDeactivate()
    {
        dummy = null;
        postureToCheck = null;
        lastValidPosture = null;
    }

    public void SetNewTarget(Transform? target) => targetTransform = target;
    public void SetTargetBounds(Vector3 center, Vector3 bounds) { }
    public void SetConfig(string configName, bool onActivate) { }
    public float GetSpeedMultipler() => RotationLerpSpeed;
    public bool IsNeedAimAssist() => false;
    /// <summary>Nothing: the mode always looks at its target.</summary>
    public void LookOnDirection(Vector3 direction) { }
}
