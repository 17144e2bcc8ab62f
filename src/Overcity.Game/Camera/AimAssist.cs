using System.Numerics;

namespace Overcity.Game.Cameras;

/// <summary>Where the HUD's screen taps go, for aim assist to turn the camera toward what was tapped.</summary>
public interface IAimAssistManager
{
    /// <summary>A tap at a screen point in pixels.</summary>
    void ClickedOnScreen(Vector2 screenPoint);
}
