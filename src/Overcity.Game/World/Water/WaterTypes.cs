using Overcity.Engine.Objects;

namespace Overcity.Game.World.Water;

/// <summary>How deep a point stands in water; stored values.</summary>
public enum WaterInteractionType
{
    None = 0,
    Walking = 1,
    Swiming = 2,
    Underwater = 3,
}

/// <summary>Which look of the location a water scenery object belongs to; stored values.</summary>
public enum WaterObjectType
{
    /// <summary>Shown while the camera is above the water.</summary>
    TopWater = 0,
    /// <summary>Shown while the camera is under water.</summary>
    UnderWater = 1,
}

/// <summary>A scenery object that belongs to one look of the water.</summary>
public readonly record struct WaterObject(WaterObjectType Type, SceneObject Object);

/// <summary>
/// On a location: the objects whose rendered boxes are its water volumes, and its scenery variants above and under
/// water. Not a bean: the water service reads it when the location has loaded.
/// </summary>
public sealed class WaterHelper : Component
{
    public List<SceneObject> helpers = [];
    public List<WaterObject> waterObjects = [];

    public List<SceneObject> GetHelpers() => helpers;
    public List<WaterObject> GetWaterObjects() => waterObjects;
}
