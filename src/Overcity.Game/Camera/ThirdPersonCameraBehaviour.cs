using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>The names of the third-person configs.</summary>
public static class ThirPersonConfigType
{
    public const string Default = "Default";
    public const string Aim = "Aim";
    public const string Ragdoll = "Ragdoll";
}

/// <summary>
/// The on-foot camera: the player turns it with the look input; once the target has moved for
/// <see cref="rotateToTargetTimeOut"/> without look input it swings behind the target by itself; a wall between
/// pivot and camera pulls it in; configs of different distance ease into one another.
/// </summary>
public class ThirdPersonCameraBehaviour : Component, ICameraBehaviour, IFOVControlled
{
    /// <summary>A named set of the mode's values; the walking actor picks one every physics step.</summary>
    public readonly record struct Config(string ConfigType, bool EnableAutoRotation, float AdditionalDistance);

    public const float MoveThreshold = 0.0001f;
    public const float InputThreshold = 0.0001f;
    /// <summary>Seconds within which a new config's distance is reached.</summary>
    public const float SmoothChangeDistancePeriod = 0.5f;
    /// <summary>Metres short of an obstacle between the body's head and the pivot that the pivot stops.</summary>
    public const float PivotMargin = 0.1f;
    /// <summary>Metres in front of an obstacle that a pulled-in camera's near plane stops, so it never draws from inside it.</summary>
    public const float ObstacleMargin = 0.1f;
    /// <summary>How near, in metres, the dummy must stand to the pose tried for its answer to be about that pose.</summary>
    private const float AtPoseTolerance = 0.001f;

    private readonly Config defaultConfig = new(ThirPersonConfigType.Default, true, 0f);

    /// <summary>Pivot offset from the target: along the camera's flat right (x), world up (y), flat forward (z).</summary>
    public Vector3 headOffset;
    /// <summary>Sideways shift of the camera; a positive one puts it left of the view direction.</summary>
    public float rightOffset;
    /// <summary>Base distance from pivot to camera, metres.</summary>
    public float distance = 4f;
    /// <summary>Speed of the automatic swing behind the target.</summary>
    public float rotationSpeed = 10f;
    /// <summary>Seconds the target must move without look input before the swing starts.</summary>
    public float rotateToTargetTimeOut = 3f;
    public Curve xSpeed = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve ySpeed = Curve.Linear(0f, 0f, 1f, 1f);
    public float speedMultiplier = 1f;
    /// <summary>Pitch limits, degrees (positive looks down).</summary>
    public float yLimitMax = 70f, yLimitMin = -60f;
    public CameraFovControllerSettings cameraFovControllerSettings = new();
    public Config[] configs = [];

    public Transform? TargetTransform;

    protected ICameraDummy? dummy;
    protected RotationByInputParams? inputParameters;
    protected ICameraManager? cameraManager;
    private CameraPosture? postureToCheck, newPosture;
    // Where the dummy stood when last asked: its answer is about that pose, which a move reaches only a step later.
    private readonly CameraPosture dummyPose = new();
    private bool checkedAtTriedPose;
    private float obstacleOffset;
    private float halfWidth, halfHeight;
    private float rotX, rotY;
    private bool change;
    private Vector3 prevTargetPosition;
    private float rotationTimeOutTimer;
    private Quaternion oldRotation = Quaternion.Identity;
    private Vector3 oldTargetPosition;
    private Config? currentConfig;
    private float currentAdditionalDistance;
    private float smoothChangeDistanceTimer;

    /// <summary>The distance in effect: the base one plus the current config's, as far as it has eased.</summary>
    public float Distance => distance + currentAdditionalDistance;

    public Config? CurrentConfig => currentConfig;

    /// <summary>Pitch and yaw driven by input, radians.</summary>
    public Vector2 InputAngles => new(rotX, rotY);

    public virtual string GetName() => CameraBehaviourNames.ThirdPersonCameraName;

    public virtual void OnActivate(CameraBehaviourReferences references, Transform? target)
    {
        dummy = references.CameraDummy;
        newPosture = dummy.GetPosture();
        postureToCheck = dummy.GetPosture();
        ChangeParameters(postureToCheck);
        inputParameters = new RotationByInputParams(xSpeed, ySpeed, speedMultiplier, yLimitMax, yLimitMin);
        TargetTransform = target;
        cameraManager = references.CameraManager;
        prevTargetPosition = Vector3.Zero;
        oldRotation = newPosture.rotation;
        checkedAtTriedPose = false;
        cameraManager.GetNearClipPlaneSize(out halfWidth, out halfHeight);
    }

    void ICameraBehaviour.OnDeactivate()
    {
        dummy = null;
        postureToCheck = null;
        newPosture = null;
        prevTargetPosition = Vector3.Zero;
    }

    public void SetNewTarget(Transform? target)
    {
        TargetTransform = target;
        prevTargetPosition = Vector3.Zero;
        checkedAtTriedPose = false;
    }

    /// <summary>
    /// Turns the view to look along <paramref name="direction"/>'s heading, the pitch kept (a spawn facing somewhere);
    /// the next frame places the camera behind the target again. A direction without a heading changes nothing.
    /// </summary>
    public void LookOnDirection(Vector3 direction)
    {
        if (!(direction.X * direction.X + direction.Z * direction.Z > 1e-12f)) return;
        RotationByInputParams.AnglesOf(oldRotation, out rotX, out _);
        rotY = MathF.Atan2(direction.X, direction.Z);
        oldRotation = Rotations.Euler(rotX * Rotations.Rad2Deg, rotY * Rotations.Rad2Deg, 0f);
        change = false;
        rotationTimeOutTimer = 0f;
        checkedAtTriedPose = false;
    }

    public void SetTargetBounds(Vector3 center, Vector3 bounds) { }

    public void SetConfig(string configName, bool onActivate)
    {
        // The walking actor asks every physics step: the config already current must not restart its easing.
        if (currentConfig is { } current && current.ConfigType == configName) return;
        currentConfig = FindConfig(configName);
        smoothChangeDistanceTimer = 0f;
        if (onActivate) currentAdditionalDistance = currentConfig.Value.AdditionalDistance;
    }

    /// <summary>The config of that name, else the default one; a mode with configs of its own answers from those.</summary>
    protected virtual Config FindConfig(string configName)
    {
        foreach (var config in configs)
            if (config.ConfigType == configName) return config;
        return defaultConfig;
    }

    /// <summary>The point the camera turns about, from the target's position and the view's flat right and forward.</summary>
    protected virtual Vector3 PivotOf(Vector3 targetPosition, Vector3 right, Vector3 flatForward) =>
        targetPosition + right * headOffset.X + Vector3.UnitY * headOffset.Y + flatForward * headOffset.Z;

    /// <summary>How far the camera stands left of the view direction.</summary>
    protected virtual float SideOffset => rightOffset;

    /// <summary>The direction the automatic swing turns the view to.</summary>
    protected virtual Vector3 SwingDirection(Transform target) => target.Forward;

    public float GetSpeedMultipler() => inputParameters?.SpeedMult ?? speedMultiplier;

    public bool IsNeedAimAssist() => true;

    public CameraFovControllerSettings GetCameraFovControllerSettings() => cameraFovControllerSettings;

    protected override void OnFrame() => EaseDistance(Runtime.Clock.Delta);

    /// <summary>Moves the distance toward the config's, faster as the change ages; the first frame after a change stays put.</summary>
    private void EaseDistance(float deltaTime)
    {
        if (currentConfig is not { } config || currentAdditionalDistance == config.AdditionalDistance) return;
        float t = Smoothing.Clamp01(smoothChangeDistanceTimer / SmoothChangeDistancePeriod);
        currentAdditionalDistance += (config.AdditionalDistance - currentAdditionalDistance) * t;
        smoothChangeDistanceTimer += deltaTime;
    }

    /// <summary>Takes the input angles from a posture's rotation, or from the game camera's without one.</summary>
    private void ChangeParameters(CameraPosture? posture)
    {
        var rotation = posture?.rotation ?? cameraManager!.GetGameCameraRotation();
        RotationByInputParams.AnglesOf(rotation, out rotX, out rotY);
    }

    private Quaternion CalculateCameraRotationByTarget(Quaternion current, float deltaTime)
    {
        if (currentConfig is { EnableAutoRotation: false } || TargetTransform is null) return current;
        var look = Rotations.LookRotation(SwingDirection(TargetTransform), TargetTransform.Up);
        var q = Quaternion.Slerp(current, look, Smoothing.Clamp01(deltaTime * rotationSpeed));
        float roll = Rotations.ToEuler(q).Z;
        return Quaternion.Normalize(Rotations.AngleAxis(-roll, Vector3.Transform(Vector3.UnitZ, q)) * q);
    }

    /// <summary>Whether the dummy stands at that pose now, so that its answer is about it.</summary>
    private bool DummyStandsAt(Vector3 position, Quaternion rotation)
    {
        dummy!.GetPosture(dummyPose);
        return Vector3.DistanceSquared(dummyPose.position, position) <= AtPoseTolerance * AtPoseTolerance
            && MathF.Abs(Quaternion.Dot(dummyPose.rotation, rotation)) >= 1f - AtPoseTolerance;
    }

    /// <summary>The pulled-in camera, taken back along the view where the push would carry it past the pivot.</summary>
    private static Vector3 NotPastPivot(Vector3 position, Vector3 pivot, Vector3 forward)
    {
        float ahead = Vector3.Dot(position - pivot, forward);
        return ahead > 0f ? position - forward * ahead : position;
    }

    // Compiled on its own, as the dummy's check is: inlined into a larger caller (the rig's frame, a benchmark's loop),
    // the JIT ran out of room and called the frame's vector helpers and the dummy's move out of line, every vector
    // through memory, a fifth slower. The call costs nothing beside the frame's rays.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public virtual CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        float deltaTime = Runtime.Clock.Delta;
        var p = (TargetTransform ?? target).Position;
        var moveDelta = p - prevTargetPosition;
        prevTargetPosition = p;
        float distSq = Vector3.DistanceSquared(p, currentPosture.position);
        bool hasInput = MathF.Abs(input.X) > InputThreshold || MathF.Abs(input.Y) > InputThreshold;
        if (hasInput && change) ChangeParameters(currentPosture);

        Quaternion r;
        if (hasInput)
        {
            change = false;
            r = inputParameters!.Turn(ref rotX, ref rotY, input, useRawInput, deltaTime);
            rotationTimeOutTimer = 0f;
        }
        else if (checkedAtTriedPose && moveDelta.LengthSquared() <= MoveThreshold && distSq <= Distance * Distance)
        {
            // Nothing moved and the camera is in range: last frame's answer stands, and the dummy is not asked. Only
            // once the dummy was asked standing at the pose tried, though: after activation, a new target or a turn
            // its first answers are about where it stood before.
            return currentPosture;
        }
        else
        {
            change = true;
            r = rotationTimeOutTimer >= rotateToTargetTimeOut ? CalculateCameraRotationByTarget(currentPosture.rotation, deltaTime) : oldRotation;
        }

        var forward = Rotations.Forward(r);
        var flatForward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        // Left is right negated, exactly: the shift is taken off along right rather than crossed out a second time.
        var right = Vector3.Cross(Vector3.UnitY, flatForward);
        var pivot = PivotOf(p, right, flatForward);
        // The pivot stands off the body; against a wall it would be inside it, and every line from it blocked. From
        // above the body at the pivot's height, it comes no further than the first obstacle, less a margin.
        var head = new Vector3(p.X, pivot.Y, p.Z);
        if (pivot != head) pivot = dummy!.FreePointTowards(head, pivot, PivotMargin);
        var desired = pivot - forward * Distance - right * SideOffset;

        postureToCheck!.Set(desired, r);
        dummy!.SetPosture(postureToCheck);
        // Only a frame without input can come to rest; a turning camera leaves the dummy behind anyway.
        checkedAtTriedPose = !hasInput && DummyStandsAt(desired, r);
        var position = desired;
        // Forward by the offset, which brings the near plane to the obstacle, and a margin in front of it; off the
        // blocking surface along its normal; never past the pivot.
        if (!dummy.PostureIsClear(pivot, out obstacleOffset))
            position = NotPastPivot(position + forward * (obstacleOffset + ObstacleMargin) + dummy.GetLastCollisionNormal() * halfWidth * obstacleOffset, pivot, forward);
        newPosture!.Set(position, r);
        oldRotation = r;

        var targetPosition = target.Position;
        var targetMove = oldTargetPosition - targetPosition;
        oldTargetPosition = targetPosition;
        if (targetMove.LengthSquared() > 0f) rotationTimeOutTimer += deltaTime;
        return newPosture;
    }
}
