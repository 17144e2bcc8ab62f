using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>
/// What the two orbits share: the circle point the angles give and the look at the target from where the camera was
/// tried last frame (the target's own rotation when that is the target itself).
/// </summary>
public abstract class OrbitCameraBehaviourBase : LookAtTargetCameraBehaviour
{
    public float OrbitRadius = 10f;

    /// <summary>Yaw about the target, degrees; kept across activations.</summary>
    protected float currentAlphaAngle;

    public float AlphaAngle => currentAlphaAngle;

    public override CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        var t = (targetTransform ?? target).Position + TargetOffset;
        var desired = t + CameraUtils.RotatedDir(-Vector3.UnitZ, Turn(input, Runtime.Clock.Delta), currentAlphaAngle, 0f) * OrbitRadius;
        var look = t - postureToCheck!.position;
        var r = look.LengthSquared() > 0f ? Rotations.LookRotation(look, Vector3.UnitY) : (targetTransform ?? target).Rotation;
        postureToCheck.Set(desired, r);
        dummy!.SetPosture(postureToCheck);
        bool clear = dummy.PostureIsClear(t, out obstacleOffset);
        Place(desired, r, clear);
        return BlendToward(currentPosture);
    }

    /// <summary>Moves the angles on by one frame and answers the pitch above the target, degrees.</summary>
    protected abstract float Turn(Vector2 input, float deltaTime);

    /// <summary>Sets <see cref="LookAtTargetCameraBehaviour.lastValidPosture"/> from the pose tried and the dummy's answer.</summary>
    protected abstract void Place(Vector3 desired, Quaternion rotation, bool clear);
}

/// <summary>Circles the target by itself at a fixed angle above it; the look input does nothing.</summary>
public sealed class OrbitCameraBehaviour : OrbitCameraBehaviourBase
{
    /// <summary>Degrees per second about the target.</summary>
    public float UpRotationSpeed = 10f;
    /// <summary>Degrees above the horizontal.</summary>
    public float VerticalAngle = 30f;

    public override string GetName() => CameraBehaviourNames.OrbitCameraName;

    protected override float Turn(Vector2 input, float deltaTime)
    {
        currentAlphaAngle += UpRotationSpeed * deltaTime;
        return VerticalAngle;
    }

    protected override void Place(Vector3 desired, Quaternion rotation, bool clear) =>
        lastValidPosture!.Set(clear ? desired : desired + Vector3.Transform(Vector3.UnitZ, rotation) * obstacleOffset, rotation);
}

/// <summary>
/// Circles the target as the look input turns it, both ways without limit (the pitch too, past the vertical). It
/// places itself from the dummy's pose, which trails the pose tried by a physics step.
/// </summary>
public sealed class ControllableOrbitCameraBehaviour : OrbitCameraBehaviourBase
{
    /// <summary>Degrees per second of yaw at full horizontal input.</summary>
    public float UpRotationMaxSpeed = 60f;
    /// <summary>Degrees per second of pitch at full vertical input.</summary>
    public float RightRotationMaxSpeed = 60f;

    private readonly CameraPosture dummyPose = new();
    /// <summary>Pitch above the target, degrees.</summary>
    private float currentBetaAngle;

    public float BetaAngle => currentBetaAngle;

    public override string GetName() => CameraBehaviourNames.ControllableOrbitCameraName;

    /// <summary>Nothing: the orbit's offset is authored.</summary>
    public void SetAdditionalTargetOffset(Vector3 offset) { }

    protected override float Turn(Vector2 input, float deltaTime)
    {
        currentAlphaAngle -= input.X * UpRotationMaxSpeed * deltaTime;
        currentBetaAngle += input.Y * RightRotationMaxSpeed * deltaTime;
        return currentBetaAngle;
    }

    protected override void Place(Vector3 desired, Quaternion rotation, bool clear)
    {
        dummy!.GetPosture(dummyPose);
        var position = dummyPose.position;
        // Beyond the offset, by the collider's own reach: the dummy's origin sits behind its box.
        if (!clear) position += Vector3.Transform(Vector3.UnitZ, dummyPose.rotation) * (obstacleOffset + dummy.GetSize());
        lastValidPosture!.Set(position, dummyPose.rotation);
    }
}
