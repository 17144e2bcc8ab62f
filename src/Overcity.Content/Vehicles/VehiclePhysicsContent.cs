using Overcity.Engine.Objects;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>The vehicle physics' authored settings: the layer masks its rays use, on the global scene's control manager.</summary>
public static class VehiclePhysicsContent
{
    /// <summary>What wheels and the aircraft's ground ray stand on: ground, roads, buildings, props and other cars.</summary>
    public static readonly int WheelCastMask = Layers.Mask(Layers.Default, Layers.Ground, Layers.Road, Layers.Building, Layers.Prop, Layers.NpcVehicle, Layers.Debris);
    /// <summary>What the roll-over rays count as ground.</summary>
    public static readonly int GroundMask = Layers.Mask(Layers.Default, Layers.Ground, Layers.Road, Layers.Building);

    /// <summary>The run's vehicle control manager on the global services, with the authored masks.</summary>
    public static VehicleGlobalControlManager AddControlManager(SceneObject services)
    {
        var manager = services.AddComponent<VehicleGlobalControlManager>();
        manager.wheelCastMask = WheelCastMask;
        manager.groundMask = GroundMask;
        return manager;
    }
}
