using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;

namespace Overcity.Content.City;

/// <summary>Which look of the location a water object belongs to.</summary>
public enum WaterLook
{
    /// <summary>Shown while the camera is above the water.</summary>
    TopWater = 0,
    /// <summary>Shown while the camera is under water.</summary>
    UnderWater = 1,
}

/// <summary>A scenery object that belongs to one look of the water.</summary>
public readonly record struct WaterLookObject(WaterLook Look, SceneObject Object);

/// <summary>
/// On the root of the location: its layout record and the scene objects that the game's systems switch or read
/// (sector roots, water volumes and looks, signal lamps, the far layer), so that they attach to the location
/// without searching the scene.
/// </summary>
public sealed class CityLocation : Component
{
    public CityLayout? Layout;
    /// <summary>Per sector id, the object everything of that sector hangs under.</summary>
    public SceneObject[] Sectors = [];
    /// <summary>Boxes the size of the water volumes; their renderers are off, their bounds are the volumes.</summary>
    public List<SceneObject> WaterVolumes = [];
    public List<WaterLookObject> WaterLooks = [];
    /// <summary>Per signal lamp index (see <see cref="CityLayout.SignalLamps"/>), its red and its green light.</summary>
    public SceneObject[] RedLamps = [];
    public SceneObject[] GreenLamps = [];
    /// <summary>Per sector id, the batch that draws its buildings and scenery (none where a sector has neither).</summary>
    public StaticBatch?[] BuildingBatches = [];
    /// <summary>The far layer beyond the sector net, always shown.</summary>
    public SceneObject? FarLayer;
    /// <summary>Per sector id, its buildings' stand-in in the far layer (none where it has no buildings).</summary>
    public SceneObject?[] FarSectors = [];
    public Camera? FarCamera;

    private Texture? mapImage;

    /// <summary>The top-down map of the location, drawn on first use.</summary>
    public Texture MapImage => mapImage ??= CityMapImage.Create(Layout ?? throw new InvalidOperationException("the location has no layout"));
}
