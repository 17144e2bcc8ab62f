using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.Cameras;

/// <summary>
/// The game camera as the rest of the game sees it: what it follows and in which mode, the rays through the crosshair
/// and the cached focus, projections, the screen shake and fading, clear flags and the stored look settings.
/// </summary>
public interface ICameraManager : IBean
{
    /// <summary>
    /// Follows <paramref name="targetTransform"/> from now on (none: the camera holds still) and answers the previous
    /// target; every faded renderer is given back first. With <paramref name="IsInterpolateCameraPosition"/> the camera blends over.
    /// </summary>
    Transform? SetFollowTarget(Transform? targetTransform, bool IsInterpolateCameraPosition);
    /// <summary>Centre and size of the followed vehicle, for the current mode.</summary>
    void SetFollowTargetBounds(Vector3 center, Vector3 bounds);
    void SetMode(string modeName, bool IsInterpolateCameraPosition);
    /// <summary>
    /// Switches to the mode of that name with that config; the empty name or the current mode's name only changes the
    /// config. A name no mode carries throws before anything changes.
    /// </summary>
    void SetMode(string modeName, string configName, bool IsInterpolateCameraPosition);
    void SetConfig(string configName);
    /// <summary>Back to the default mode (the first under the manager) with its default config, without a blend.</summary>
    void ResetMode();
    /// <summary>Switches the game camera's object on or off; while it is off the per-frame work stands still.</summary>
    void SetCameraState(bool state);
    Transform? GetFollowTarget();
    ICameraBehaviour? GetCurrentMode();
    /// <summary>The crosshair's viewport point (each axis clamped to 0..1); it starts at the middle.</summary>
    void SetCrosshairPosition(Vector2 normalizedPosition);
    /// <summary>The game camera's ray through the crosshair, from its near plane.</summary>
    Ray GetShootRay();
    Vector3 GetGameCameraPosition();
    Vector3 GetGameCameraForward();
    Quaternion GetGameCameraRotation();
    /// <summary>Half the width and height of the game camera's near plane, metres.</summary>
    void GetNearClipPlaneSize(out float halfWidth, out float halfHeight);
    void StartCameraEffect(CameraEffect effectType);
    void StopCameraEffect();
    /// <summary>The followed body's renderers, which fade as the camera comes close.</summary>
    void SetTransparencyAffectedMaterials(IEnumerable<Renderer> materials);
    Vector3 WorldToViewportPoint(Vector3 worldPosition);
    /// <summary>A viewport point (despite the parameter's name) in screen pixels.</summary>
    Vector3 ViewportToScreenPoint(Vector3 worldPosition);
    Vector3 WorldToScreenPoint(Vector3 worldPosition);
    /// <summary>Sky or solid colour, on the sky camera when the location gave one, else on the game camera.</summary>
    void SetClearFlags(CameraClear clearFlags);
    void SetBackgroundColor(Color color);
    /// <summary>Keeps the look sensitivity clamped to 0.05..1 and stores it.</summary>
    void SetCameraSensitivity(float value);
    float GetCameraSensitivity();
    /// <summary>The focus ray of the last fixed step; no ray is cast.</summary>
    CameraRayResult GetCameraFocus();
    /// <summary>A focus ray through a screen point now, not cached.</summary>
    CameraRayResult CastCameraRayByScreenPoint(Vector2 screenPoint);
    /// <summary>The current mode's factor from raw look input to radians per second.</summary>
    float GetSpeedMultipler();
}
