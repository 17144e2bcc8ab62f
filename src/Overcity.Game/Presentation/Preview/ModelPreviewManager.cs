using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Canvases;

namespace Overcity.Game.Presentation.Preview;

/// <summary>
/// The menus' model preview: the model stands in front of the UI camera, as far away as makes its larger extent fill
/// the rectangle; a drag on the touch pad turns it with some inertia, it swings back to rest when let be and then
/// sways by itself. Everything runs on unscaled time, so it works in the paused menu. A global bean.
/// </summary>
[Singleton]
public sealed class ModelPreviewManager : Component, IModelPreviewManager, IPostResolved
{
    public const float ReferenceHeihgt = 500f;
    public const float ReferenceWidth = 500f;
    public const float ReferenceColliderHeihgt = 2f;
    public const float ReferenceColliderWidth = 2f;
    public const float ReferenceMultipler = 6f;
    public const float VerticalInputFilter = 0.2f;
    public const float HorizontalInputFilter = 0.2f;
    public const float IdleAngle = 10f;
    public const float CanvasPlaneDistance = 100f;
    public const string ActionAnimationStateName = "Action";

    /// <summary>Share of the last drag value still applied, by seconds since it arrived (the turn's inertia).</summary>
    public Curve HorizontalSpeedCurve = Curve.Linear(0, 1, 0.5f, 0);
    public Curve VerticalSpeedCurve = Curve.Linear(0, 1, 0.5f, 0);
    /// <summary>Progress 0..1 of the swing back to rest, by seconds since it began.</summary>
    public Curve ResetSpeedCurve = Curve.Linear(0, 0, 0.6f, 1);
    /// <summary>Progress 0..1 of an idle sway, by seconds since it began; rising and falling back leans out and returns.</summary>
    public Curve IdleSpeedCurve = new(new Keyframe(0, 0), new Keyframe(1.5f, 1), new Keyframe(3, 0));
    /// <summary>Authored: a root with a child (the horizontal pivot) that has a child (the vertical pivot).</summary>
    public Template? containerTemplate;

    [Inject] private IInputManager inputManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IUICameraManager uiCameraManager = null!;

    private UiRect? targetRectTransform;
    private BoxCollider? targetBoxCollider;
    private SceneObject? targetModel;
    private Animator? targetAnimator;
    private SceneObject? container;
    private Transform? horizontalPivot;
    private Transform? verticalPivot;
    private Vector2 input;
    private Vector2 lastInput;
    private bool touchPadPressed;
    private double lastVerticalChangeInputTime;
    private double lastHorizontalChangeInputTime;
    private float resetTimer = float.MaxValue;
    private float timeForInputNotChanged = float.MaxValue;
    private float maxRotateCurveTime;
    private float maxResetCurveTime;
    private float maxIdleCurveTime;
    private double lastIdleFrameTime = double.MinValue;
    private Quaternion idleHorRot = Quaternion.Identity;
    private Quaternion idleVertRot = Quaternion.Identity;
    private Quaternion lastHorRot = Quaternion.Identity;
    private Quaternion lastVertRot = Quaternion.Identity;
    private int actionHash;

    public Transform? HorizontalPivot => horizontalPivot;
    public Transform? VerticalPivot => verticalPivot;
    public SceneObject? Container => container;

    public void PostResolved()
    {
        maxRotateCurveTime = MathF.Max(HorizontalSpeedCurve.LastKey.Time, VerticalSpeedCurve.LastKey.Time);
        maxResetCurveTime = ResetSpeedCurve.LastKey.Time;
        maxIdleCurveTime = IdleSpeedCurve.LastKey.Time;
        inputManager.SubscribeToInputEvent(InputType.Horizontal, OnHorizontal, false);
        inputManager.SubscribeToInputEvent(InputType.Vertical, OnVertical, false);
        inputManager.SubscribeToInputEvent(InputType.TouchPadPress, OnTouch, false);
        actionHash = Animator.IdOf(ActionAnimationStateName);
    }

    public void StartShow(Template? template, UiRect? rect)
    {
        if (template is null || !rect.IsAlive()) return;
        var collider = template.Root.GetComponent<BoxCollider>();
        if (collider is null)
        {
            // Its size drives the fit every frame: without one there is nothing to fit.
            Runtime.Log.Error($"ModelPreviewManager: the template \"{template.Name}\" has no box collider on its root; nothing is shown");
            return;
        }
        if (!PrepareContainer()) return;
        targetRectTransform = rect;
        PlaceModel(template);
    }

    public void StopShow()
    {
        if (targetModel is null) return;
        poolManager.ReturnToPool(targetModel);
        targetModel = null;
        targetAnimator = null;
        targetBoxCollider = null;
    }

    public void TriggerModelAction()
    {
        if (targetAnimator.IsAlive()) targetAnimator!.SetTrigger(actionHash);
    }

    public SceneObject? GetTargetModel() => targetModel;

    private bool PrepareContainer()
    {
        if (!container.IsAlive())
        {
            if (containerTemplate is null)
            {
                Runtime.Log.Error($"ModelPreviewManager on \"{Object.Name}\" has no container template; nothing is shown");
                return false;
            }
            container = poolManager.GetFromPool(containerTemplate);
            container.SetLayerRecursively(Layers.Preview);
        }
        horizontalPivot = container!.Transform.ChildCount > 0 ? container.Transform.GetChild(0) : null;
        verticalPivot = horizontalPivot is { ChildCount: > 0 } ? horizontalPivot.GetChild(0) : null;
        if (horizontalPivot is null || verticalPivot is null)
            throw new InvalidOperationException($"the preview container \"{container.Name}\" needs a child pivot with a child pivot");
        horizontalPivot.LocalRotation = Quaternion.Identity;
        verticalPivot.LocalRotation = Quaternion.Identity;
        return true;
    }

    private void PlaceModel(Template template)
    {
        StopShow();
        var model = poolManager.GetFromPool(template);
        targetModel = model;
        targetAnimator = model.GetComponentInChildren<Animator>();
        targetBoxCollider = model.GetComponent<BoxCollider>();
        model.Transform.SetParent(verticalPivot, keepWorld: false);
        model.Transform.LocalPosition = Vector3.Zero;
        var size = targetBoxCollider!.Size;
        // 1°, not 0°: a wide model shown dead square looks flat.
        float yaw = size.X > size.Z ? 1f : 90f;
        model.Transform.LocalRotation = Yaw(yaw);
        model.SetLayerRecursively(Layers.Preview);
    }

    private void OnHorizontal(float value)
    {
        timeForInputNotChanged = 0f;
        if (MathF.Abs(value) <= HorizontalInputFilter) return;
        lastHorizontalChangeInputTime = Runtime.Clock.UnscaledTime;
        lastInput.X = value;
        resetTimer = 0f;
    }

    private void OnVertical(float value)
    {
        timeForInputNotChanged = 0f;
        if (MathF.Abs(value) <= VerticalInputFilter) return;
        lastVerticalChangeInputTime = Runtime.Clock.UnscaledTime;
        lastInput.Y = value;
        resetTimer = 0f;
    }

    private void OnTouch(float value) => touchPadPressed = value > 0f;

    protected override void OnLateFrame()
    {
        if (!targetModel.IsAlive() || horizontalPivot is null || verticalPivot is null) return;
        double now = Runtime.Clock.UnscaledTime;
        float delta = Runtime.Clock.UnscaledFrameDelta;
        if (touchPadPressed)
        {
            resetTimer = 0f;
            timeForInputNotChanged = 0f;
            lastHorizontalChangeInputTime = lastVerticalChangeInputTime = now;
        }
        timeForInputNotChanged += delta;
        if (resetTimer > maxResetCurveTime) IdleSway(now);
        else if (timeForInputNotChanged > maxRotateCurveTime)
        {
            resetTimer += delta;
            lastIdleFrameTime = double.MinValue;
            SwingBack();
        }
        else Turn(now);
        Fit();
    }

    private void Turn(double now)
    {
        var r = input;
        input.X = lastInput.X * HorizontalSpeedCurve.Evaluate((float)(now - lastHorizontalChangeInputTime));
        input.Y = lastInput.Y * VerticalSpeedCurve.Evaluate((float)(now - lastVerticalChangeInputTime));
        float a = Smoothing.Angle(verticalPivot!.Right, uiCameraManager.GetCameraRightDirection());
        // Dragging up tips the model the same way on screen whichever way it faces.
        float s = a < 90f ? -1f : 1f;
        lastHorRot = horizontalPivot!.LocalRotation * Yaw(r.X);
        horizontalPivot.LocalRotation = lastHorRot;
        lastVertRot = verticalPivot.LocalRotation * Pitch(r.Y * s);
        verticalPivot.LocalRotation = lastVertRot;
    }

    private void SwingBack()
    {
        float t = ResetSpeedCurve.Evaluate(resetTimer);
        horizontalPivot!.LocalRotation = Quaternion.Slerp(lastHorRot, Quaternion.Identity, t);
        verticalPivot!.LocalRotation = Quaternion.Slerp(lastVertRot, Quaternion.Identity, t);
    }

    private void IdleSway(double now)
    {
        if (now - lastIdleFrameTime > maxIdleCurveTime)
        {
            var random = Runtime.Random;
            idleHorRot = Yaw(((float)random.NextDouble() * 2f - 1f) * IdleAngle);
            idleVertRot = Pitch(((float)random.NextDouble() * 2f - 1f) * IdleAngle);
            lastIdleFrameTime = now;
        }
        float t = IdleSpeedCurve.Evaluate((float)(now - lastIdleFrameTime));
        horizontalPivot!.LocalRotation = Quaternion.Slerp(Quaternion.Identity, idleHorRot, t);
        verticalPivot!.LocalRotation = Quaternion.Slerp(Quaternion.Identity, idleVertRot, t);
    }

    private void Fit()
    {
        if (!targetRectTransform.IsAlive() || targetBoxCollider is null) return;
        var c = uiCameraManager.GetCameraPosition();
        // The rectangle's canvas plane stands for the reference plane 100 units out: a canvas nearer the camera
        // (the menu's is) would otherwise pull the model in by the same factor and overfill the rectangle.
        float plane = targetRectTransform!.Canvas?.RootCanvas is { PlaneDistance: > 0f } canvas ? canvas.PlaneDistance : CanvasPlaneDistance;
        var d = (targetRectTransform.WorldPosition - c) / plane;
        var rectSize = targetRectTransform.Size;
        var size = targetBoxCollider.Size;
        float width = MathF.Max(size.X, size.Z);
        float k = FitScale(width, size.Y, rectSize.X, rectSize.Y);
        container!.Transform.Position = c + d * (ReferenceMultipler * k) - targetBoxCollider.Center;
    }

    /// <summary>
    /// How many times the reference distance the model must stand for its larger extent to fill the rectangle:
    /// 1 for a model of reference size in a rectangle of reference size.
    /// </summary>
    public static float FitScale(float modelWidth, float modelHeight, float rectWidth, float rectHeight) =>
        MathF.Max(modelWidth / (ReferenceColliderWidth * rectWidth / ReferenceWidth),
                  modelHeight / (ReferenceColliderHeihgt * rectHeight / ReferenceHeihgt));

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Rotations.Deg2Rad);

    private static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Rotations.Deg2Rad);
}
