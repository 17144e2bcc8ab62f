using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// On the root of the location: its layout record and the scene objects that the game's systems switch or read
/// (sector roots, signal lamps, the far layer), so that they attach to the location without searching the scene.
/// The root also carries the helpers the world's managers look for: water, danger areas, scenery batching, stashing,
/// props, lights.
/// </summary>
public sealed class CityLocation : Component
{
    public CityLayout? Layout;
    /// <summary>Per sector id, the object everything of that sector hangs under.</summary>
    public SceneObject[] Sectors = [];
    /// <summary>Per signal lamp index (see <see cref="CityLayout.SignalLamps"/>), its red and its green light.</summary>
    public SceneObject[] RedLamps = [];
    public SceneObject[] GreenLamps = [];
    /// <summary>Per sector id, its buildings.</summary>
    public SceneObject[][] SectorBuildings = [];
    /// <summary>Per sector id, its scenery: trees, containers, fences, cranes.</summary>
    public SceneObject[][] SectorScenery = [];
    /// <summary>The far layer beyond the sector net, always shown.</summary>
    public SceneObject? FarLayer;
    /// <summary>Per sector id, the low-detail stand-in of its buildings and scenery, drawn by the game camera (none where it has neither).</summary>
    public SceneObject?[] FarSectors = [];
    public Camera? FarCamera;

    private Texture? mapImage;

    /// <summary>The top-down map of the location, drawn on first use.</summary>
    public Texture MapImage => mapImage ??= Layout is null ? throw new InvalidOperationException("the location has no layout")
        : ReferenceEquals(Layout, CityContent.Layout) ? CityContent.MapImage : CityMapImage.Create(Layout);
}
