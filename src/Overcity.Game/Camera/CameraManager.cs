using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.Cameras;

/// <summary>
/// The camera service of a mission scene until the camera rig exists: it keeps the follow target (authored, else
/// the main camera itself) and sets the clear mode and background of the camera that clears the screen.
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

    /// <summary>
    /// The authored sky camera, else the main camera when it clears the screen itself, else the screen camera drawn first
    /// that does (a far layer's beneath a game camera that only clears depth). Switching a depth-only camera to a sky
    /// clear would wipe what the cameras beneath it drew.
    /// </summary>
    private Overcity.Engine.Rendering.Camera? ClearedCamera()
    {
        if (SkyCamera is { } sky) return sky;
        var main = Runtime.Rendering.MainCamera;
        if (main is null || Clears(main)) return main;
        Overcity.Engine.Rendering.Camera? first = null;
        foreach (var c in Runtime.Rendering.Cameras)
            if (c.TargetTexture is null && Clears(c) && (first is null || c.Depth < first.Depth)) first = c;
        return first ?? main;
    }

    private static bool Clears(Overcity.Engine.Rendering.Camera c) => c.Clear is CameraClear.Sky or CameraClear.SolidColor;
}
