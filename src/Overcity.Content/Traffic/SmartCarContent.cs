using Overcity.Content.Npc;
using Overcity.Content.Vehicles;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Content.Traffic;

/// <summary>
/// The mission's smart cars: the manager with the complex car view and the seated occupant's view, and a behaviour
/// graph for every behaviour type (each an idle state until the cars' own graphs are authored). In development builds
/// the police car key beside it.
/// </summary>
public static class SmartCarContent
{
    public static SmartCarManager Add(SceneObject services, AssetRegistry assets, bool developmentBuild)
    {
        var manager = services.AddComponent<SmartCarManager>();
        manager.carViewPrefab = assets.Get<Template>(VehicleContent.ComplexCarView);
        manager.sitNPCPrefab = assets.Get<Template>(NpcContent.TransportPresenter);
        manager.carBehaviours = [.. Enum.GetValues<CarBehaviourType>().Select(type =>
            new CarBehaviour { Type = type, Graph = CarBehaviourGraph.Idle($"SmartCars/{type}") })];
        if (developmentBuild) services.AddComponent<SmartCarKeys>();
        return manager;
    }
}
