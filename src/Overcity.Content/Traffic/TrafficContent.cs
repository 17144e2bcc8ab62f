using Overcity.Content.Npc;
using Overcity.Content.Vehicles;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles;

namespace Overcity.Content.Traffic;

/// <summary>
/// The mission's traffic: the three views it lends its cars and their occupants, what blocks a spawn point (vehicles,
/// NPCs, the player, props) and what the kinematic cars' sensor boxes see (those and the crossings' car barriers);
/// surplus parked cars are never worn down. Beside it the wrecks, with their view, and in development builds the
/// traffic page and the damage key; and the smart cars, which take over the cars traffic cannot drive.
/// </summary>
public static class TrafficContent
{
    public static readonly int SpawnBlockMask = Layers.Mask(Layers.Vehicle, Layers.NpcVehicle, Layers.Npc, Layers.Player, Layers.Prop);
    public static readonly int SensorMask = SpawnBlockMask | (1 << Layers.CarStop);

    public static TrafficManager Add(SceneObject services, AssetRegistry assets, bool developmentBuild)
    {
        var traffic = services.AddComponent<TrafficManager>();
        traffic.simpleCarPrefab = assets.Get<Template>(VehicleContent.SimpleCarView);
        traffic.physicsCarPrefab = assets.Get<Template>(VehicleContent.DummyPhysicsCarView);
        traffic.sitNPCPrefab = assets.Get<Template>(NpcContent.TransportPresenter);
        traffic.checkSpawnLayer = SpawnBlockMask;
        traffic.checkCollisionLayer = SensorMask;
        traffic.excessCarDps = 0f;
        services.AddComponent<DestroyedVehiclesManager>().destroyedVehiclePresenter = assets.Get<Template>(VehicleContent.DestroyedVehicleView);
        SmartCarContent.Add(services, assets, developmentBuild);
        if (developmentBuild)
        {
            services.AddComponent<TrafficDevelopmentPage>();
            services.AddComponent<TrafficDamageKeys>();
        }
        return traffic;
    }
}
