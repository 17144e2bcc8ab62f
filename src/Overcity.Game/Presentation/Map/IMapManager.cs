using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Map;

/// <summary>
/// Draws the minimap and the map screen: a map world below the city, seen by one map camera into a render texture
/// that every map canvas shows. Marks and circles are put by id and vanish unless refreshed; id -1 makes a static
/// mark that stays until its location unloads. Main thread only.
/// </summary>
public interface IMapManager : IBean
{
    /// <summary>The canvas takes over the map camera with its own range and settings; the one active before loses the focus first.</summary>
    void MapCanvasInFocus(MapCanvas mapCanvas);
    /// <summary>Only for the active canvas: no canvas drives the camera, and its zoom and scroll are reset.</summary>
    void MapCanvasLostFocus(MapCanvas mapCanvas);
    /// <summary>The heading (degrees) that rotating maps and non-rotating icons follow; the camera manager sets it every fixed step.</summary>
    void SetMapRotation(float yRotation);
    /// <summary>The image shows the map camera's render texture.</summary>
    void InitMapCanvas(UiRawImage mapImage);
    /// <summary>The map centres on the mark of that id; the mark is looked up once, here.</summary>
    void SetCenterTarget(int id);
    /// <summary>Creates or refreshes the mark of that id; a mark lives half a second of game time without refresh.</summary>
    void SetMapIcon(int id, MapIconType iconType, Vector3 position, Quaternion rotation);
    /// <summary>Creates or refreshes a circle of that id (-1 is an ordinary id here).</summary>
    void SetMapIconCircle(int id, Vector3 position, float radius, Color col);
    /// <summary>The first active, tappable mark under a point of the map image (viewport units, 0..1); <see cref="MapIconType.None"/> and -1 when none.</summary>
    bool GetPressedMark(Vector2 viewPortPosition, out MapIconType type, out int id);
    /// <summary>Hides the kinds; a kind hidden twice needs two <see cref="ShowIcons"/>.</summary>
    void HideIcons(MapIconType[] types);
    void ShowIcons(MapIconType[] types);
    void ResetHidedIcons();
    /// <summary>Whether a location map is loaded.</summary>
    bool IsHaveMap();
    /// <summary>The mark of that id is drawn highlighted; -1 for none.</summary>
    void SetHighlitedMarkID(int id);
    /// <summary>The world point the map camera sees at a viewport point (x and y 0..1, z the distance from the camera).</summary>
    Vector3 MapViewportToWorldXZ(Vector3 viewportPosition);
}
