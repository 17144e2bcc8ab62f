using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Npc;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Services.Quality;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Water;

namespace Overcity.Game.Cameras;

/// <summary>
/// Owns the game camera of a mission. Its camera modes (<see cref="ICameraBehaviour"/>s on its own object and below,
/// the first the default) compute the pose each frame; the manager applies it with the speed-dependent field of view,
/// the screen shake and the blend after a change, and fades the followed body when the camera comes close. Each fixed
/// step it measures the follow target's speed, casts the one focus ray every reader shares and turns the map.
/// The frame's work runs after the actors' late pass and before the far layers follow the camera. A mission bean.
/// </summary>
[Singleton]
[ExecutionOrder(950)]
public sealed partial class CameraManager : Component, ICameraManager, IPostResolved, IAimAssistManager
{
    public const float DefaultCameraSensitivityValue = 1f;
    public const float MinCameraSensivityValue = 0.05f;
    public const float MaxCameraSensivityValue = 1f;
    /// <summary>Metres: the length of the focus ray and of screen-point rays.</summary>
    public const float MaxFocusDistance = 30f;
    public const float LowCityCameraFarClip = 1500f;
    /// <summary>How far below the game camera's far plane the low-city camera's near plane lies, metres.</summary>
    public const float LowCityCameraNearClipDifference = 20f;
    /// <summary>Seconds of smoothing at the start of a blend.</summary>
    public const float TransitionSpeed = 0.1f;
    /// <summary>Seconds a blend lasts at least.</summary>
    public const float TransitionTimeMax = 1f;

    public const string CameraSensitivityKey = "CameraSensitivity";
    public const string UseAimAssistKey = "UseAimAssist";
    public const string NoCameraError = "CameraManager can't find any Camera";
    public const string NoModeWarning = "CameraBehaviour was not set!";

    /// <summary>What the camera follows; normally set through <see cref="SetFollowTarget"/>.</summary>
    public Transform? FollowTarget;
    /// <summary>The camera that draws the world; resolved at start-up when not authored (the scene's main camera, else its first).</summary>
    public Camera? GameCamera;
    /// <summary>Draws the city beyond the game camera's far plane.</summary>
    public Camera? LowCityCamera;
    /// <summary>Draws the sky; a location's marked camera takes this place when it loads.</summary>
    public Camera? SkyBoxCamera;
    public TransparencyProcessInfo transparancyProcessInfo = new();
    /// <summary>The layers the focus ray and screen-point rays hit.</summary>
    public int focusLayerMask = PhysicsWorld.DefaultQueryMask;

    [Inject] private IInputManager inputManager = null!;
    [Inject] private ICameraDummy cameraDummy = null!;
    [Inject] private IMapManager mapManager = null!;
    [Inject] private IQualityManager qualityManager = null!;
    [Inject] private IWaterManager waterManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;
    [Inject] private ICanvasManager canvasManager = null!;
    [Inject] private INPCManager npcManager = null!;
    [Inject] private IPedestrianManager pedestrianManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    private ICameraBehaviour? defaultBehaviour;
    private ICameraBehaviour? currentBehaviour;
    private readonly Dictionary<string, ICameraBehaviour> initiatedMods = new(StringComparer.Ordinal);
    private Vector2 input;
    private CameraPosture currentPosture = new();
    private Vector3 crosshairPosition = new(0.5f, 0.5f, 0.3f);
    private EffectHandler effectHandler = null!;
    private readonly TransparencyHandler transparencyHandler = new();
    private CameraFovController? cameraFovController;
    private AimAssistController? aimAssistController;
    private CameraBehaviourReferences behaviourReferences;
    private ICameraBehaviour[] cachedBehaviours = [];
    private float cameraSensivityMultiplier = DefaultCameraSensitivityValue;
    private float cameraTargetSpeed;
    private Vector3 cameraTargetLastPos;
    private CameraRayResult lastFocus = CameraRayResult.Miss(0f);
    private bool useAimAssist = true;
    private CameraTransform oldCameraTransform;
    private bool transition;
    private bool listeningToLoads;
    private Action<float> onHorizontal = null!, onVertical = null!;

    /// <summary>Focus rays cast by the fixed step so far: one a step, however many read the focus.</summary>
    public int FocusRayCount { get; private set; }
    /// <summary>The follow target's speed value: metres moved during the last fixed step.</summary>
    public float CameraTargetSpeed => cameraTargetSpeed;
    /// <summary>The field-of-view multiplier of the current mode; 1 without a controller.</summary>
    public float FOVMultiplier => cameraFovController?.LastFOVMultiplier ?? 1f;
    public bool IsBlending => transition;
    public bool UseAimAssist => useAimAssist;
    public EffectHandler Effects => effectHandler;
    public TransparencyHandler Transparency => transparencyHandler;
    /// <summary>Every mode found under the manager at start-up, in hierarchy order.</summary>
    public IReadOnlyList<ICameraBehaviour> Behaviours => cachedBehaviours;

    public void PostResolved()
    {
        effectHandler = new EffectHandler(Runtime.Random);
        ReadStoredSettings();
        behaviourReferences = new CameraBehaviourReferences(this, cameraDummy, waterManager);
        RegisterModes();
        GameCamera ??= FindSceneCamera();
        if (GameCamera is not null) aimAssistController = new AimAssistController(this, npcManager, pedestrianManager, GameCamera);
        onHorizontal = v => input.X = cameraSensivityMultiplier * v;
        onVertical = v => input.Y = cameraSensivityMultiplier * v;
        inputManager.SubscribeToInputEvent(InputType.Horizontal, onHorizontal, false);
        inputManager.SubscribeToInputEvent(InputType.Vertical, onVertical, false);
        canvasManager.AddListener<PauseDeactivateEvent>(OnPauseDeactivate, EventContextType.Scene);
        // Global lifetime, dropped when the manager goes: a location's unload must not deafen it to the next.
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        listeningToLoads = true;
        if (GameCamera is not { } camera)
        {
            Runtime.Log.Error(NoCameraError);
            return;
        }
        SetClipDistances();
        qualityManager.AddListener<QualityChangeEvent>(OnQualityChange, EventContextType.Scene);
        oldCameraTransform = new CameraTransform(camera);
        crosshairPosition = new Vector3(0.5f, 0.5f, camera.NearClip);
        currentPosture = new CameraPosture(camera.Transform.Position, camera.Transform.Rotation);
        GetNearClipPlaneSize(out float halfWidth, out float halfHeight);
        cameraDummy.ChangeSize(halfWidth, halfHeight);
        cameraDummy.ChangeNearPlaneOffset(camera.NearClip);
        cameraDummy.SetPosture(currentPosture);
        cameraTargetLastPos = FollowTarget?.Position ?? Vector3.Zero;
        if (defaultBehaviour is not null)
        {
            SetMode(defaultBehaviour.GetName(), "", false);
            transparencyHandler.Init(transparancyProcessInfo);
        }
    }

    protected override void OnDestroyed()
    {
        if (listeningToLoads) loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        listeningToLoads = false;
        if (onHorizontal is null) return;
        inputManager.UnsubscribeFromInputEvent(InputType.Horizontal, onHorizontal);
        inputManager.UnsubscribeFromInputEvent(InputType.Vertical, onVertical);
    }

    private void ReadStoredSettings()
    {
        // As stored, unclamped: the settings screen's own range stands.
        cameraSensivityMultiplier = preferenceManager.LoadValue(CameraSensitivityKey, DefaultCameraSensitivityValue);
        useAimAssist = preferenceManager.LoadValue(UseAimAssistKey, true);
    }

    private void OnPauseDeactivate(PauseEventParametrs _) => ReadStoredSettings();

    private void OnQualityChange(QualityEventParametrs _) => SetClipDistances();

    private void RegisterModes()
    {
        var found = Object.GetComponentsInChildren<ICameraBehaviour>(includeInactive: true);
        cachedBehaviours = [.. found];
        foreach (var mode in cachedBehaviours)
        {
            string name = mode.GetName();
            if (!initiatedMods.TryAdd(name, mode))
                throw new InvalidOperationException($"CameraManager: two camera modes under '{Object.Name}' are named '{name}'");
        }
        defaultBehaviour = cachedBehaviours.Length > 0 ? cachedBehaviours[0] : null;
    }

    /// <summary>The main camera of the manager's scene, else its first camera.</summary>
    private Camera? FindSceneCamera()
    {
        if (Object.Scene is not { } scene) return null;
        Camera? first = null;
        foreach (var root in scene.RootObjects)
            foreach (var c in root.GetComponentsInChildren<Camera>(includeInactive: true))
            {
                if (c.IsMain) return c;
                first ??= c;
            }
        return first;
    }

    private void SetClipDistances()
    {
        if (GameCamera is not { } camera) return;
        camera.FarClip = qualityManager.GetMaxFarClipPlane();
        if (LowCityCamera is not { } low) return;
        low.FarClip = LowCityCameraFarClip;
        low.NearClip = MathF.Max(camera.NearClip, camera.FarClip - LowCityCameraNearClipDifference);
    }

    /// <summary>
    /// A location came in: its own main cameras give way to the rig's, and its marked sky camera becomes the sky
    /// camera, the game camera then clearing only depth over it.
    /// </summary>
    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location } || e.Scene is not { } scene) return;
        foreach (var root in scene.RootObjects)
            foreach (var c in root.GetComponentsInChildren<Camera>(includeInactive: true))
            {
                if (c.IsMain && !ReferenceEquals(c, GameCamera)) c.Object.SetActive(false);
                if (c.Object.GetComponent<SkyBoxCameraMarker>() is not null) SkyBoxCamera = c;
            }
        if (GameCamera is { } camera && SkyBoxCamera.IsAlive()) camera.Clear = CameraClear.DepthOnly;
    }

    // ---- Follow target and modes ----------------------------------------------------------------------------

    public Transform? SetFollowTarget(Transform? targetTransform, bool IsInterpolateCameraPosition)
    {
        transparencyHandler.ClearMaterials();
        var old = FollowTarget;
        FollowTarget = targetTransform;
        // The speed starts from where the new target is, not from where the old one was.
        if (targetTransform is not null) cameraTargetLastPos = targetTransform.Position;
        currentBehaviour?.SetNewTarget(targetTransform);
        if (IsInterpolateCameraPosition) StartTransition();
        return old;
    }

    public void SetFollowTargetBounds(Vector3 center, Vector3 bounds) => currentBehaviour?.SetTargetBounds(center, bounds);

    public void SetMode(string modeName, bool IsInterpolateCameraPosition) => SetMode(modeName, "", IsInterpolateCameraPosition);

    public void SetMode(string modeName, string configName, bool IsInterpolateCameraPosition)
    {
        ArgumentNullException.ThrowIfNull(modeName);
        if (modeName.Length == 0 || currentBehaviour is not null && currentBehaviour.GetName() == modeName)
        {
            currentBehaviour?.SetConfig(configName, false);
            return;
        }
        // Looked up before the current mode lets go, so a wrong name leaves the camera as it was.
        if (!initiatedMods.TryGetValue(modeName, out var next))
            throw new KeyNotFoundException($"CameraManager: no camera mode under '{Object.Name}' is named '{modeName}'");
        currentBehaviour?.OnDeactivate();
        currentBehaviour = next;
        next.OnActivate(behaviourReferences, FollowTarget);
        cameraFovController = next is IFOVControlled controlled
            ? new CameraFovController(controlled.GetCameraFovControllerSettings(), () => Runtime.Clock.GameTime)
            : null;
        if (IsInterpolateCameraPosition) StartTransition();
        next.SetConfig(configName, true);
    }

    public void SetConfig(string configName) => currentBehaviour?.SetConfig(configName, false);

    public void ResetMode()
    {
        if (defaultBehaviour is not null) SetMode(defaultBehaviour.GetName(), "", false);
    }

    public void SetCameraState(bool state) => GameCamera?.Object.SetActive(state);

    public Transform? GetFollowTarget() => FollowTarget is { } target && target.Object.IsAlive() ? target : null;

    public ICameraBehaviour? GetCurrentMode() => currentBehaviour;

    /// <summary>
    /// Turns the on-foot view to look along <paramref name="direction"/>'s heading (a spawn facing somewhere); other
    /// modes keep their own view.
    /// </summary>
    public void LookAlong(Vector3 direction)
    {
        if (currentBehaviour is ThirdPersonCameraBehaviour onFoot) onFoot.LookOnDirection(direction);
    }

    private void StartTransition()
    {
        if (GameCamera is not { } camera) return;
        oldCameraTransform = new CameraTransform(camera);
        transition = true;
    }

    // ---- Frame and fixed step -------------------------------------------------------------------------------

    protected override void OnLateFrame() => FramePass();

    protected override void OnFixedStep() => FixedStepPass();

    /// <summary>The frame's work, which the late pass runs (public for measurements).</summary>
    public void FramePass()
    {
        if (currentBehaviour is not { } mode)
        {
            Runtime.Log.Warning(NoModeWarning);
            return;
        }
        if (GameCamera is not { } camera || !camera.Object.ActiveInHierarchy || GetFollowTarget() is not { } target) return;
        var look = input;
        bool raw = false;
        if (mode.IsNeedAimAssist() && useAimAssist && aimAssistController is not null) look = aimAssistController.GetCorrectedInput(look, out raw);
        currentPosture = mode.ProceedCameraPosture(target, currentPosture, look, raw);
        float multiplier = cameraFovController?.GetFOV(cameraTargetSpeed) ?? 1f;
        effectHandler.GetCameraParameters(Runtime.Clock.Delta, out var extraRotation, out float effectFov);
        float fov = multiplier * effectFov;
        camera.FieldOfView = fov;
        if (LowCityCamera is { } low) low.FieldOfView = fov;
        if (SkyBoxCamera.IsAlive()) SkyBoxCamera!.FieldOfView = fov;
        camera.Transform.SetPositionAndRotation(currentPosture.position, currentPosture.rotation * extraRotation);
        transparencyHandler.Process(Vector3.Distance(camera.Transform.Position, target.Position));
        if (transition) transition = oldCameraTransform.Interpolate(camera, TransitionSpeed, TransitionTimeMax, Runtime.Clock.Delta);
    }

    /// <summary>The fixed step's work (public for measurements).</summary>
    public void FixedStepPass()
    {
        mapManager.SetMapRotation(GameCamera is { } camera ? Rotations.ToEuler(camera.Transform.Rotation).Y : 0f);
        if (GetFollowTarget() is { } target)
        {
            var position = target.Position;
            // Inside the step the frame time is the step's, so this is the distance moved in one step.
            cameraTargetSpeed = Vector3.Distance(position, cameraTargetLastPos) / Runtime.Clock.Delta * Runtime.Clock.FixedStep;
            cameraTargetLastPos = position;
        }
        if (GameCamera is null) return;
        lastFocus = CastFocusRay(GetShootRay());
        FocusRayCount++;
        if (currentBehaviour is { } mode && mode.IsNeedAimAssist() && useAimAssist) aimAssistController?.ProcessFixedupdate();
    }

    private CameraRayResult CastFocusRay(Ray ray)
    {
        float time = (float)Runtime.Clock.SceneTime;
        if (!PhysicsWorld.Of(Runtime).Raycast(ray.Origin, ray.Direction, out var hit, MaxFocusDistance, focusLayerMask, QueryTriggers.Ignore))
            return CameraRayResult.Miss(time);
        return new CameraRayResult(true, time, hit.Collider, hit, RuntimeIds.IdOf(hit.Collider.Transform));
    }

    // ---- Rays, projections and the camera's own settings ----------------------------------------------------

    public void SetCrosshairPosition(Vector2 normalizedPosition) =>
        crosshairPosition = new Vector3(Smoothing.Clamp01(normalizedPosition.X), Smoothing.Clamp01(normalizedPosition.Y), GameCamera?.NearClip ?? crosshairPosition.Z);

    public Ray GetShootRay() => GameCamera?.ViewportPointToRay(new Vector2(crosshairPosition.X, crosshairPosition.Y)) ?? default;

    public Vector3 GetGameCameraPosition() => GameCamera?.Transform.Position ?? Vector3.Zero;
    public Vector3 GetGameCameraForward() => GameCamera?.Transform.Forward ?? Vector3.Zero;
    public Quaternion GetGameCameraRotation() => GameCamera?.Transform.Rotation ?? Quaternion.Identity;

    public void GetNearClipPlaneSize(out float halfWidth, out float halfHeight)
    {
        halfWidth = halfHeight = 0f;
        if (GameCamera is not { } camera) return;
        float n = camera.NearClip;
        var c = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, n));
        halfWidth = Vector3.Distance(camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, n)), c);
        halfHeight = Vector3.Distance(camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, n)), c);
    }

    public void StartCameraEffect(CameraEffect effectType) => effectHandler.StartCameraEffect(effectType);
    public void StopCameraEffect() => effectHandler.StopCameraEffect();
    public void SetTransparencyAffectedMaterials(IEnumerable<Renderer> materials) => transparencyHandler.SetMaterials(materials);

    public Vector3 WorldToViewportPoint(Vector3 worldPosition) => GameCamera?.WorldToViewportPoint(worldPosition) ?? Vector3.Zero;

    public Vector3 ViewportToScreenPoint(Vector3 worldPosition) =>
        GameCamera is { } c ? new Vector3(worldPosition.X * c.PixelWidth, worldPosition.Y * c.PixelHeight, worldPosition.Z) : Vector3.Zero;

    public Vector3 WorldToScreenPoint(Vector3 worldPosition) => GameCamera?.WorldToScreenPoint(worldPosition) ?? Vector3.Zero;

    public void SetClearFlags(CameraClear clearFlags)
    {
        if (ClearedCamera() is { } c) c.Clear = clearFlags;
    }

    public void SetBackgroundColor(Color color)
    {
        if (ClearedCamera() is { } c) c.Background = color;
    }

    private Camera? ClearedCamera() => SkyBoxCamera.IsAlive() ? SkyBoxCamera : GameCamera;

    public void SetCameraSensitivity(float value)
    {
        cameraSensivityMultiplier = Math.Clamp(value, MinCameraSensivityValue, MaxCameraSensivityValue);
        preferenceManager.SaveValue(CameraSensitivityKey, cameraSensivityMultiplier);
    }

    public float GetCameraSensitivity() => cameraSensivityMultiplier;

    public CameraRayResult GetCameraFocus() => lastFocus;

    public CameraRayResult CastCameraRayByScreenPoint(Vector2 screenPoint) =>
        GameCamera is { } c ? CastFocusRay(c.ScreenPointToRay(screenPoint)) : CameraRayResult.Miss((float)Runtime.Clock.SceneTime);

    public float GetSpeedMultipler() => currentBehaviour?.GetSpeedMultipler() ?? 0f;

    public void ClickedOnScreen(Vector2 screenPoint)
    {
        if (currentBehaviour is { } mode && mode.IsNeedAimAssist() && useAimAssist) aimAssistController?.ClickedOnScreen(screenPoint);
    }
}
