using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.Cameras;

/// <summary>
/// The camera service of a mission scene until the camera rig exists: it keeps the follow target (authored, else
/// the main camera itself) and sets the clear mode and background of the main camera.
/// </summary>
[Singleton]
public sealed class CameraManager : Component, ICameraManager
{
    /// <summary>The authored follow target; the main camera's own transform when none is set.</summary>
    public Transform? FollowTarget;
    /// <summary>The camera whose clear mode and background are set; the main camera when none is set.</summary>
    public Overcity.Engine.Rendering.Camera? SkyCamera;

    public Transform GetFollowTarget() =>
        FollowTarget is { } target && target.Object.IsAlive() ? target : Runtime.Rendering.MainCamera?.Object.Transform ?? Object.Transform;

    public void SetFollowTarget(Transform target) => FollowTarget = target ?? throw new ArgumentNullException(nameof(target));

    public void SetBackgroundColor(Color color)
    {
        if (ClearedCamera() is { } c) c.Background = color;
    }

    public void SetClearFlags(CameraClear clearFlags)
    {
        if (ClearedCamera() is { } c) c.Clear = clearFlags;
    }

    private Overcity.Engine.Rendering.Camera? ClearedCamera() => SkyCamera ?? Runtime.Rendering.MainCamera;
}
