using Overcity.Content.Npc;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Content.Traffic;

/// <summary>
/// The mission's smart cars: the manager with the complex car view and the seated occupant's view, and the authored
/// behaviour graph of every behaviour type (<see cref="SmartCarBehaviours"/>). In development builds the police car and
/// wanted-star keys beside it.
/// </summary>
public static class SmartCarContent
{
    /// <summary>The registered behaviour graph of a smart car type.</summary>
    public static string BehaviourGraph(CarBehaviourType type) => "SmartCars/Behaviours/" + type;

    public static void Register(Runtime runtime)
    {
        foreach (var type in Enum.GetValues<CarBehaviourType>())
            runtime.Assets.Register(BehaviourGraph(type), SmartCarBehaviours.Build(type));
    }

    public static SmartCarManager Add(SceneObject services, AssetRegistry assets, bool developmentBuild)
    {
        var manager = services.AddComponent<SmartCarManager>();
        manager.carViewPrefab = assets.Get<Template>(VehicleContent.ComplexCarView);
        manager.sitNPCPrefab = assets.Get<Template>(NpcContent.TransportPresenter);
        manager.carBehaviours = [.. Enum.GetValues<CarBehaviourType>().Select(type =>
            new CarBehaviour { Type = type, Graph = assets.Get<CarBehaviourGraph>(BehaviourGraph(type)) })];
        if (developmentBuild) services.AddComponent<SmartCarKeys>();
        return manager;
    }
}
