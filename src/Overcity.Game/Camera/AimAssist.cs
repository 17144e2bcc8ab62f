using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Game.Npc;

namespace Overcity.Game.Cameras;

/// <summary>Where the HUD's screen taps go, for aim assist to turn the camera toward what was tapped.</summary>
public interface IAimAssistManager
{
    /// <summary>A tap at a screen point in pixels.</summary>
    void ClickedOnScreen(Vector2 screenPoint);
}

/// <summary>
/// Aim assist until it is built: it holds what it is created with and passes the look input through unchanged,
/// never marking it raw; taps and the per-step lock update do nothing.
/// </summary>
public sealed class AimAssistController(ICameraManager cameraManager, INPCManager npcManager, IPedestrianManager pedestrianManager, Camera gameCamera)
    : IAimAssistManager
{
    public ICameraManager CameraManager { get; } = cameraManager;
    public INPCManager NpcManager { get; } = npcManager;
    public IPedestrianManager PedestrianManager { get; } = pedestrianManager;
    public Camera GameCamera { get; } = gameCamera;

    public void ClickedOnScreen(Vector2 screenPoint) { }

    /// <summary>Once per fixed step, after the manager has refreshed its focus.</summary>
    public void ProcessFixedupdate() { }

    /// <summary>Once per frame, just before the mode computes its pose.</summary>
    public Vector2 GetCorrectedInput(Vector2 input, out bool needUseRawInput)
    {
        needUseRawInput = false;
        return input;
    }

    public void BreakLocking() { }
}
