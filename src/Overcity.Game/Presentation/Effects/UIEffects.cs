using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Canvases;

namespace Overcity.Game.Presentation.Effects;

/// <summary>
/// An effect shown over the interface: one instance per target rectangle, placed where a viewport point of the UI
/// camera lies halfway to its far plane (the given depth is replaced), so it draws in the UI camera's pass.
/// </summary>
public sealed class BaseUIVFXParameters : VFXParameters
{
    private readonly IUICameraManager uiCameraManger;
    private readonly float halfFar;
    private Vector3 viewPosition;

    public BaseUIVFXParameters(string type, UiRect targetRect, Vector3 viewPosition, IUICameraManager uiCam)
        : base(type, targetRect.Object.InstanceId)
    {
        TargetRect = targetRect;
        uiCameraManger = uiCam;
        halfFar = 0.5f * uiCam.GetFarClipPlane();
        ViewPosition = viewPosition;
    }

    public UiRect TargetRect { get; }
    public Vector3 WorldPosition { get; private set; }

    public Vector3 ViewPosition
    {
        get => viewPosition;
        set
        {
            viewPosition = new Vector3(value.X, value.Y, halfFar);
            WorldPosition = uiCameraManger.ViewportToWorldPoint(viewPosition);
        }
    }
}

/// <summary>An effect on a UI rectangle: made on it, moved to the parameters' point at every play.</summary>
public sealed class BaseUIVFX : BaseVFX
{
    protected override void CheckParameters(VFXParameters parameters, bool emit)
    {
        if (!emit) Require<BaseUIVFXParameters>(parameters);
    }

    protected override void Place(SceneObject instance, VFXParameters parameters, bool emit)
    {
        if (!emit) instance.Transform.Position = ((BaseUIVFXParameters)parameters).WorldPosition;
    }

    protected override VFXInstanceInfo CreateVFXInstance(VFXParameters parameters)
    {
        if (parameters is not BaseUIVFXParameters ui) throw new WrongVFXParametersException(GetType());
        var info = base.CreateVFXInstance(parameters);
        var t = info.RendererController.Transform;
        t.SetParent(ui.TargetRect.Object.Transform, keepWorld: false);
        t.Position = ui.WorldPosition;
        return info;
    }
}
