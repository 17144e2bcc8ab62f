using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;

namespace Overcity.Game.Cameras;

/// <summary>
/// Keeps the main camera behind the camera service's follow target until the camera rig exists: at
/// <see cref="Distance"/> behind and <see cref="Height"/> above it, turned by the look channels (a positive
/// <c>Horizontal</c> turns left, a positive <c>Vertical</c> looks down), looking the way the target faces when it
/// starts and when the target is put somewhere else. It does nothing while the target is the camera itself, or while the developer camera is on. A mission bean; it runs after the actors' late pass and before the camera draws.
/// </summary>
[ExecutionOrder(950)]
public sealed class StandInFollowCamera : Component, IBean, IPostResolved
{
    /// <summary>Degrees turned in one frame by a full deflection of a look channel.</summary>
    public const float TurnDegrees = 180f;
    public const float MinPitch = -30f, MaxPitch = 60f;
    /// <summary>A target that moves farther than this in one frame was put somewhere: the camera cuts to behind it.</summary>
    public const float CutDistance = 20f;

    public float Distance = 6f;
    public float Height = 1.6f;
    /// <summary>Degrees below the horizon the camera starts looking.</summary>
    public float Pitch = 12f;

    [Inject] private ICameraManager cameraManager = null!;
    [Inject] private IInputManager inputManager = null!;

    private float horizontal, vertical;
    private float yaw;
    private bool placed;
    private Vector3 lastTarget;

    public void PostResolved()
    {
        inputManager.SubscribeToInputEvent(InputType.Horizontal, OnHorizontal, true);
        inputManager.SubscribeToInputEvent(InputType.Vertical, OnVertical, true);
    }

    protected override void OnDestroyed()
    {
        if (inputManager is null) return;
        inputManager.UnsubscribeFromInputEvent(InputType.Horizontal, OnHorizontal);
        inputManager.UnsubscribeFromInputEvent(InputType.Vertical, OnVertical);
    }

    private void OnHorizontal(float value) => horizontal = value;
    private void OnVertical(float value) => vertical = value;

    protected override void OnLateFrame()
    {
        // The developer camera is the main camera while it is on (F1, --camera): it flies where it is steered.
        if (Runtime.Input.DeveloperCameraHoldsMouse || Runtime.Rendering.MainCamera is not { } camera) return;
        var target = cameraManager.GetFollowTarget();
        if (target == camera.Transform) return;
        if (!placed || Vector3.Distance(target.Position, lastTarget) > CutDistance)
        {
            // Start looking the way the target faces.
            yaw = Rotations.ToEuler(target.Rotation).Y;
            placed = true;
        }
        lastTarget = target.Position;
        // The look channels carry the travel of one frame, so each frame turns by what they hold now.
        yaw = (yaw - horizontal * TurnDegrees) % 360f;
        Pitch = Math.Clamp(Pitch + vertical * TurnDegrees, MinPitch, MaxPitch);
        var rotation = Rotations.Euler(Pitch, yaw, 0f);
        var focus = target.Position + new Vector3(0f, Height, 0f);
        camera.Transform.SetPositionAndRotation(focus - Vector3.Transform(Vector3.UnitZ, rotation) * Distance, rotation);
    }
}
