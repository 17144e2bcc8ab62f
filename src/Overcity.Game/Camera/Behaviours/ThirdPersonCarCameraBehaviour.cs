using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>
/// The camera of cars, motorbikes and the aircraft. For a second after activation it swings to look along the vehicle
/// and ignores the look input; then the player turns it, and a second after the last look input it swings behind the
/// direction of travel by itself. Its distance lags behind the vehicle and catches up the faster it goes; obstacle
/// checks start at the vehicle's box, so the body itself is never in the way.
/// </summary>
public class ThirdPersonCarCameraBehaviour : Component, ICameraBehaviour, IFOVControlled
{
    /// <summary>What one vehicle (by its record name) changes of the mode.</summary>
    /// <param name="AdditionalOffset">Added to the pivot height (y) and distance (z).</param>
    /// <param name="AdditionalDefaultRotation">Added to the direction the automatic swing looks along: tilts or turns the resting view.</param>
    public sealed record CarCameraConfig(string ConfigName, Vector3 AdditionalOffset, Vector3 AdditionalDefaultRotation);

    public const string DefaultConfigName = "DefaultConfig";
    public const float RotationThreshold = 0.0001f;
    /// <summary>Square metres a frame the vehicle must move for the automatic swing.</summary>
    public const float MoveThreshold = 0.0001f;
    /// <summary>Seconds of the entry swing.</summary>
    public const float OnActivateRotatePeriod = 1f;
    /// <summary>Seconds without look input before the automatic swing.</summary>
    public const int TimeBeforeAutoRotation = 1;

    /// <summary>y: pivot height above the vehicle's origin; z: distance behind the pivot (x is not used).</summary>
    public Vector3 cameraTargetOffset = new(0f, 2f, 6f);
    /// <summary>Metres per second above which the distance catches up faster.</summary>
    public float maxSpeedForElongation = 5f;
    public Curve xSpeed = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve ySpeed = Curve.Linear(0f, 0f, 1f, 1f);
    public float speedMult = 1f;
    /// <summary>Pitch limits, degrees (positive looks down).</summary>
    public float yLimitMax = 40f, yLimitMin = -20f;
    public CarCameraConfig[] configs = [];
    public CameraFovControllerSettings cameraFovControllerSettings = new();

    public Transform? TargetTransform;
    public ICameraDummy? Dummy;
    protected ICameraManager? cameraManager;
    /// <summary>The pose tried on the dummy, which is also the one answered.</summary>
    public CameraPosture? PostureToCheck;
    public Vector3 TargetPosDiff, CurrTargetPosition, LastTargetPos;
    public float HalfWidth;
    protected float halfHeight;
    public bool IsNeedChangeRotationValue;
    public float ObstacleOffset;
    public float LastBackOffset;

    private readonly CarCameraConfig defaultConfig = new(DefaultConfigName, Vector3.Zero, Vector3.Zero);
    protected RotationByInputParams? inputParameters;
    protected float rotX, rotY;
    protected CarCameraConfig? currentConfig;
    protected bool isHaveBounds;
    protected Vector3 minBoundsExtents, maxBoundsExtents;
    protected float activateTime, lastInputTime;

    public CarCameraConfig CurrentConfig => currentConfig ?? defaultConfig;

    /// <summary>Pitch and yaw driven by input, radians.</summary>
    public Vector2 InputAngles => new(rotX, rotY);

    /// <summary>The point the last clearance check started at.</summary>
    public Vector3 LastCheckPoint { get; private set; }

    /// <summary>The last elongation share before its clamp to 1 (speed factor × distance factor), for tests and the panel.</summary>
    public float LastElongationFactor { get; private set; }

    protected Vector3 Offset => cameraTargetOffset + CurrentConfig.AdditionalOffset;

    /// <summary>Metres from pivot to camera: 1 when the offset puts the camera on the pivot.</summary>
    protected float BackOffset => MathF.Abs(Offset.Z) < 1e-6f ? 1f : Offset.Z;

    public virtual string GetName() => CameraBehaviourNames.ThirdPersonCarCameraName;

    public virtual void OnActivate(CameraBehaviourReferences references, Transform? target)
    {
        Dummy = references.CameraDummy;
        cameraManager = references.CameraManager;
        TargetTransform = target;
        LastTargetPos = Vector3.Zero;
        cameraManager.GetNearClipPlaneSize(out HalfWidth, out halfHeight);
        PostureToCheck ??= Dummy.GetPosture();
        RotationByInputParams.AnglesOf(PostureToCheck.rotation, out rotX, out rotY);
        inputParameters ??= new RotationByInputParams(xSpeed, ySpeed, speedMult, yLimitMax, yLimitMin);
        activateTime = (float)Runtime.Clock.GameTime;
    }

    void ICameraBehaviour.OnDeactivate()
    {
        Dummy = null;
        PostureToCheck = null;
        LastTargetPos = Vector3.Zero;
        isHaveBounds = false;
    }

    public void SetNewTarget(Transform? target)
    {
        TargetTransform = target;
        LastTargetPos = Vector3.Zero;
    }

    public void SetTargetBounds(Vector3 center, Vector3 bounds)
    {
        isHaveBounds = true;
        minBoundsExtents = center - bounds / 2f;
        maxBoundsExtents = center + bounds / 2f;
    }

    public void SetConfig(string configName, bool onActivate)
    {
        currentConfig = defaultConfig;
        foreach (var config in configs)
            if (config.ConfigName == configName)
            {
                currentConfig = config;
                break;
            }
    }

    public float GetSpeedMultipler() => inputParameters?.SpeedMult ?? speedMult;
    public bool IsNeedAimAssist() => false;
    public CameraFovControllerSettings GetCameraFovControllerSettings() => cameraFovControllerSettings;

    public virtual CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        var clock = Runtime.Clock;
        float deltaTime = clock.Delta;
        // The manager hands back last frame's answer, which is PostureToCheck itself: read it before it is overwritten.
        var lastPosition = currentPosture.position;
        var lastRotation = currentPosture.rotation;

        CurrTargetPosition = TargetTransform!.Position;
        TargetPosDiff = CurrTargetPosition - LastTargetPos;
        LastTargetPos = CurrTargetPosition;
        bool hasInput = MathF.Abs(input.X) > RotationThreshold || MathF.Abs(input.Y) > RotationThreshold;

        var r = RotationOf(lastRotation, input, hasInput, (float)clock.GameTime, deltaTime);
        var pivot = CurrTargetPosition + Vector3.UnitY * Offset.Y;
        float backOffset = BackOffset;
        var forward = Vector3.Transform(Vector3.UnitZ, r);
        var desired = pivot - forward * backOffset;
        PostureToCheck!.Set(desired, r);
        Dummy!.SetPosture(PostureToCheck);

        bool clear = IsClear(pivot, lastPosition);
        Vector3 position;
        if (!clear)
        {
            position = desired + forward * ObstacleOffset;
            float d = Vector3.Distance(position, pivot);
            // The nearer the camera has come to the pivot, the further it is pushed off the blocking surface.
            if (d <= backOffset) position += Dummy.GetLastCollisionNormal() * HalfWidth * (backOffset - d) / backOffset;
        }
        else if (EasesDistance(hasInput))
        {
            var toCamera = desired - pivot;
            var u = Vector3.Normalize(toCamera);
            position = desired + u * (LastBackOffset - toCamera.Length()) * (1f - Smoothing.Clamp01(deltaTime));
        }
        else
        {
            float unscaled = clock.UnscaledDelta;
            float speedFactor = MathF.Max(1f, unscaled > 0f ? TargetPosDiff.Length() / unscaled / maxSpeedForElongation : 1f);
            float distanceFactor = MathF.Max(1f, Vector3.Distance(lastPosition, desired));
            LastElongationFactor = speedFactor * distanceFactor;
            position = Vector3.Lerp(lastPosition, desired, Smoothing.Clamp01(LastElongationFactor * deltaTime));
        }

        LastBackOffset = Vector3.Distance(pivot, position);
        PostureToCheck.Set(position, r);
        return PostureToCheck;
    }

    /// <summary>The view's rotation this frame: the entry swing, the automatic swing or the held view, or the player's.</summary>
    protected virtual Quaternion RotationOf(Quaternion lastRotation, Vector2 input, bool hasInput, float time, float deltaTime)
    {
        if (time - activateTime < OnActivateRotatePeriod)
        {
            var look = Rotations.LookRotation(TargetTransform!.Forward + CurrentConfig.AdditionalDefaultRotation, TargetTransform.Up);
            IsNeedChangeRotationValue = true;
            return Quaternion.Slerp(lastRotation, look, time - activateTime);
        }
        if (!hasInput)
        {
            if (time - lastInputTime > TimeBeforeAutoRotation && TargetPosDiff.LengthSquared() > MoveThreshold)
            {
                IsNeedChangeRotationValue = true;
                return RotationTowardTravel(lastRotation, deltaTime);
            }
            return lastRotation;
        }
        lastInputTime = time;
        return RotationByInput(lastRotation, input, deltaTime);
    }

    /// <summary>Turns by the look input, first taking the angles from the view when something else turned it.</summary>
    protected Quaternion RotationByInput(Quaternion lastRotation, Vector2 input, float deltaTime)
    {
        if (IsNeedChangeRotationValue) RotationByInputParams.AnglesOf(lastRotation, out rotX, out rotY);
        IsNeedChangeRotationValue = false;
        return inputParameters!.Turn(ref rotX, ref rotY, input, false, deltaTime, guardNotANumber: false);
    }

    private Quaternion RotationTowardTravel(Quaternion current, float deltaTime)
    {
        var d = Vector3.Normalize(TargetPosDiff) + CurrentConfig.AdditionalDefaultRotation;
        var look = Rotations.LookRotation(d, TargetTransform!.Up);
        var q = Quaternion.Slerp(current, look, deltaTime);
        float roll = Rotations.ToEuler(q).Z;
        return Quaternion.Normalize(Rotations.AngleAxis(-roll, Vector3.Transform(Vector3.UnitZ, q)) * q);
    }

    /// <summary>
    /// Whether the view is clear, checked from the vehicle box's point nearest last frame's camera when the bounds are
    /// known, else from the pivot; the vehicle's own colliders never count.
    /// </summary>
    protected virtual bool IsClear(Vector3 pivot, Vector3 lastPosition)
    {
        var checkPoint = pivot;
        if (isHaveBounds)
        {
            var local = Vector3.Clamp(TargetTransform!.InverseTransformPoint(lastPosition), minBoundsExtents, maxBoundsExtents);
            checkPoint = TargetTransform.TransformPoint(local);
        }
        LastCheckPoint = checkPoint;
        return Dummy!.PostureIsClear(TargetTransform!, checkPoint, out ObstacleOffset);
    }

    /// <summary>Whether a clear view eases the distance from last frame's (else it stretches with the speed).</summary>
    protected virtual bool EasesDistance(bool hasInput) => hasInput;

    protected void CheckedFrom(Vector3 point) => LastCheckPoint = point;
}

/// <summary>
/// The camera of the tank and the helicopter: turned only by the player (a turret follows it), never swung by itself,
/// checked from the pivot, its distance always eased.
/// </summary>
public sealed class ThirdPersonTankCameraBehaviour : ThirdPersonCarCameraBehaviour
{
    public override string GetName() => CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName;

    // The curves' values at zero input apply too, normally nothing.
    protected override Quaternion RotationOf(Quaternion lastRotation, Vector2 input, bool hasInput, float time, float deltaTime) =>
        RotationByInput(lastRotation, input, deltaTime);

    protected override bool IsClear(Vector3 pivot, Vector3 lastPosition)
    {
        CheckedFrom(pivot);
        return Dummy!.PostureIsClear(pivot, out ObstacleOffset);
    }

    protected override bool EasesDistance(bool hasInput) => true;
}

/// <summary>The vehicle camera kept out of the water's surface: above it, or below it while the vehicle is under water.</summary>
public sealed class CarInWaterCameraBehaviour : ThirdPersonCarCameraBehaviour
{
    public const float WaterOffset = 0.5f;

    private World.Water.IWaterManager? waterManager;

    public override string GetName() => CameraBehaviourNames.CarInWaterCameraName;

    public override void OnActivate(CameraBehaviourReferences references, Transform? target)
    {
        base.OnActivate(references, target);
        waterManager = references.WaterManager;
    }

    public override CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        var posture = base.ProceedCameraPosture(target, currentPosture, input, false);
        var type = waterManager!.GetWaterInteractionType(TargetTransform!.Position, out float waterHeight);
        if (type != World.Water.WaterInteractionType.Underwater && posture.position.Y < waterHeight + WaterOffset)
            posture.position.Y = waterHeight + WaterOffset;
        else if (type == World.Water.WaterInteractionType.Underwater && posture.position.Y > waterHeight - WaterOffset)
            posture.position.Y = waterHeight - WaterOffset;
        return posture;
    }
}
