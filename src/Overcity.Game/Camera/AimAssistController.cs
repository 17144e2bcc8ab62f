using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Rendering;
using Overcity.Engine.Timing;
using Overcity.Game.Npc;

namespace Overcity.Game.Cameras;

/// <summary>
/// Helps the player keep the crosshair on characters: a tap on an NPC or a pedestrian turns the camera to the tapped
/// point within <see cref="LookToTapPointPeriod"/>, and while the crosshair rests on one, horizontal look input is
/// damped and small sideways steps of the character are followed. It works by rewriting the look input the camera
/// manager hands the current mode, marking it raw (exact rates in radians per second) where it sets the angle itself.
/// </summary>
/// <remarks>
/// An angle of a degrees becomes the raw input a ÷ (m × Δ) × π/180, with m the mode's speed multiplier and Δ the
/// frame time: a mode turns by raw input × m × Δ radians, so the camera turns by exactly a degrees this frame. A mode
/// whose multiplier is 0 cannot be steered that way and is left alone.
/// </remarks>
public sealed class AimAssistController(ICameraManager cameraManager, INPCManager npcManager, IPedestrianManager pedestrianManager, Camera gameCamera)
    : IAimAssistManager
{
    /// <summary>Largest sideways step of a locked character that is followed, degrees.</summary>
    public const float MaxAngleDiffForAssist = 2f;
    /// <summary>Length of a tap look, seconds.</summary>
    public const float LookToTapPointPeriod = 0.5f;
    /// <summary>Share of the horizontal look input left while a character is locked.</summary>
    public const float LockedInputDamping = 0.4f;
    /// <summary>Damped horizontal input above which the player is steering and the lock takes a fresh reference.</summary>
    public const float SteeringInput = 0.1f;

    private readonly ICameraManager cameraManager = cameraManager;
    private readonly INPCManager npcManager = npcManager;
    private readonly IPedestrianManager pedestrianManager = pedestrianManager;
    private readonly Camera gameCamera = gameCamera;

    private bool isTargetLocked;
    private int lockTargetID;
    private Vector3 dirToLockTarget;
    private Vector3 lastDirToLockTarget;
    private int tapTargetID = -1;
    private Vector3 tapPoint;
    private float tapTime;

    public ICameraManager CameraManager => cameraManager;
    public Camera GameCamera => gameCamera;
    public bool IsTargetLocked => isTargetLocked;
    public int LockTargetID => lockTargetID;
    /// <summary>The tapped character while a tap look runs, else −1.</summary>
    public int TapTargetID => tapTargetID;

    private Clock Clock => (gameCamera.Object.Runtime ?? throw new InvalidOperationException("aim assist: the game camera is not in a running scene")).Clock;

    public void ClickedOnScreen(Vector2 screenPoint)
    {
        if (tapTargetID != -1) return;
        var r = cameraManager.CastCameraRayByScreenPoint(screenPoint);
        if (r.HittedId == -1 || !(npcManager.IsContainsID(r.HittedId) || pedestrianManager.IsContainsID(r.HittedId))) return;
        tapTargetID = r.HittedId;
        tapPoint = r.RaycastHit.Point;
        tapTime = (float)Clock.GameTime;
    }

    /// <summary>Once per fixed step, after the manager has refreshed its focus: takes, keeps or breaks the lock.</summary>
    public void ProcessFixedupdate()
    {
        var clock = Clock;
        var focus = cameraManager.GetCameraFocus();
        // A stale focus says nothing of what is under the crosshair now, so it neither keeps nor takes a lock.
        if (focus.HittedId == -1 || (float)clock.SceneTime - focus.Time > clock.FrameDelta)
        {
            BreakLocking();
            return;
        }

        int id = focus.HittedId;
        bool eligible = npcManager.IsContainsID(id)
            || (pedestrianManager.IsContainsID(id) && (tapTargetID == -1 || tapTargetID == id));
        if (!eligible)
        {
            BreakLocking();
            return;
        }

        var toTarget = focus.ObjectCollider is { } collider
            ? Normalised(collider.Transform.Position - gameCamera.Transform.Position)
            : Vector3.Zero;
        if (id == lockTargetID)
        {
            if (dirToLockTarget != Vector3.Zero) lastDirToLockTarget = toTarget;
        }
        else BreakLocking();
        lockTargetID = id;
        if (dirToLockTarget == Vector3.Zero)
        {
            dirToLockTarget = toTarget;
            lastDirToLockTarget = Vector3.Zero;
        }
        isTargetLocked = true;
    }

    /// <summary>Once per frame, just before the mode computes its pose.</summary>
    public Vector2 GetCorrectedInput(Vector2 input, out bool needUseRawInput)
    {
        needUseRawInput = false;
        var clock = Clock;
        float perDegree = cameraManager.GetSpeedMultipler() * clock.FrameDelta;
        if (!(perDegree > 0f)) return input;
        perDegree = Rotations.Deg2Rad / perDegree;

        var camera = gameCamera.Transform;
        var up = camera.Up;
        var forward = camera.Forward;
        var right = camera.Right;

        float t = (float)clock.GameTime - tapTime;
        if (t > LookToTapPointPeriod) tapTargetID = -1;
        else if (tapTargetID != -1)
        {
            var toTap = Normalised(tapPoint - camera.Position);
            var look = forward + (toTap - forward) * Smoothing.Clamp01(t / LookToTapPointPeriod);
            float yaw = Smoothing.SignedAngle(Smoothing.ProjectOnPlane(look, up), Smoothing.ProjectOnPlane(forward, up), up);
            float pitch = Smoothing.SignedAngle(Smoothing.ProjectOnPlane(look, right), Smoothing.ProjectOnPlane(forward, right), right);
            input = new Vector2(yaw * perDegree, -pitch * perDegree);
            needUseRawInput = true;
        }

        if (isTargetLocked)
        {
            input.X *= LockedInputDamping;
            if (lastDirToLockTarget != Vector3.Zero)
            {
                float a = Smoothing.SignedAngle(dirToLockTarget, lastDirToLockTarget, -up);
                if (a != 0f && MathF.Abs(a) <= MaxAngleDiffForAssist)
                {
                    if (MathF.Abs(input.X) > SteeringInput) dirToLockTarget = Vector3.Zero;
                    else
                    {
                        input.X += a * perDegree;
                        dirToLockTarget = lastDirToLockTarget;
                        needUseRawInput = true;
                    }
                }
            }
        }
        return input;
    }

    public void BreakLocking()
    {
        isTargetLocked = false;
        lockTargetID = -1;
        dirToLockTarget = Vector3.Zero;
        lastDirToLockTarget = Vector3.Zero;
    }

    private static Vector3 Normalised(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : Vector3.Zero;
}
