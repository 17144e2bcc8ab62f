using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// Keeps the far layer's camera where the main camera is, looking the same way with the same lens, so the far
/// layer lines up with the detailed city drawn over it. Runs after every camera has moved. A camera that draws only
/// the user interface (the menu's, main while a pause has the game camera off) is not followed: it stands nowhere.
/// </summary>
[ExecutionOrder(2000)]
public sealed class FarCameraFollow : Component
{
    private Camera? camera;

    protected override void OnCreate() => camera = Object.GetRequiredComponent<Camera>();

    protected override void OnLateFrame()
    {
        var main = Runtime.Rendering.MainCamera;
        if (main is null || ReferenceEquals(main, camera) || main.DrawsOnlyUi) return;
        Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        camera!.FieldOfView = main.FieldOfView;
        camera.Orthographic = main.Orthographic;
        camera.OrthographicSize = main.OrthographicSize;
    }
}
