using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Presentation.Map;

/// <summary>
/// One map panel (the HUD's minimap, the map screen): its image shows the map, and while its view has the focus it
/// drives the map camera with its own range, zoom, scroll and arrow settings.
/// </summary>
public sealed class MapCanvas : Component, IFocusHandler, IPostResolved
{
    public MapCameraState preferedCameraState = MapCameraState.Ortho;
    /// <summary>Visible radius in world metres: the orthographic half-size, or the perspective camera's height above the map.</summary>
    public float mapRange = 100f;
    public float rangeToMarkSizeDivider = 4f;
    public bool rotateMap;
    public bool drawArrowsWhenOffscreen;
    public bool canScroll;
    public bool canZoom;
    public UiRawImage? mapImage;
    [Inject] private IMapManager mapManager = null!;

    public float GetMapRange() => mapRange;
    public float GetMarkSizeDivider() => rangeToMarkSizeDivider;
    public bool IsRotateMap() => rotateMap;
    public bool IsCanScroll() => canScroll;
    public bool IsCanZoom() => canZoom;
    public MapCameraState GetCameraState() => preferedCameraState;
    public bool IsDrawArrows() => drawArrowsWhenOffscreen;

    public void PostResolved()
    {
        if (mapImage is null) throw new InvalidOperationException($"map canvas on \"{Object.Name}\" has no map image");
        mapManager.InitMapCanvas(mapImage);
    }

    public void OnFocus() => mapManager.MapCanvasInFocus(this);
    public void OnFocusLost() => mapManager.MapCanvasLostFocus(this);

    // A canvas that goes with its scene (a mission unloading under its HUD) hears no focus lost: it gives the map up here.
    protected override void OnDeactivate() => mapManager?.MapCanvasLostFocus(this);
}
