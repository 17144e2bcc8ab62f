using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Canvases;

/// <summary>The camera that draws the menu and the 3D objects shown inside the UI (the model preview, UI effects).</summary>
public interface IUICameraManager : IBean
{
    Vector3 GetCameraPosition();
    Vector3 GetCameraRightDirection();
    float GetFarClipPlane();
    /// <summary>The world point of a viewport point (x and y 0..1 across the screen, z the distance from the camera).</summary>
    Vector3 ViewportToWorldPoint(Vector3 pos);
    /// <summary>Switches the UI camera's object on or off: on with the menu, off in play.</summary>
    void SetMenuCameraState(bool state);
}

/// <summary>
/// The UI camera of the global scene. Author the camera on an object of its own under this component's (a preset
/// object of the context switches its whole tree on at the end of start-up, which would undo a switch made there).
/// The getters read the camera at the time of the call. A global bean.
/// </summary>
[Singleton]
public sealed class UICameraManager : Component, IUICameraManager, IPostResolved
{
    /// <summary>Authored.</summary>
    public Camera uiCamera = null!;
    private Transform cameraTransform = null!;

    public void PostResolved()
    {
        if (uiCamera is null) throw new InvalidOperationException($"the UI camera of \"{Object.Name}\" is not assigned");
        cameraTransform = uiCamera.Object.Transform;
    }

    public Vector3 GetCameraPosition() => cameraTransform.Position;
    public Vector3 GetCameraRightDirection() => cameraTransform.Right;
    public float GetFarClipPlane() => uiCamera.FarClip;
    public Vector3 ViewportToWorldPoint(Vector3 pos) => uiCamera.ViewportToWorldPoint(pos);
    public void SetMenuCameraState(bool state) => uiCamera.Object.SetActive(state);
}
