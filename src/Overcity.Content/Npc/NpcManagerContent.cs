using Overcity.Content.City;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Presenters;

namespace Overcity.Content.Npc;

/// <summary>
/// The mission's NPC manager: the dummy, smart and ragdoll presenter templates, the waiting sets, the humanoid's
/// locomotion as the default smart animations, the authored graph of every behaviour type, the humanoid's materials
/// and ground, and eight planning agents on the walkers' areas; beside it the path manager with three planning agents
/// on the cars' areas, and NPC shooting.
/// </summary>
public static class NpcManagerContent
{
    public const int PathAgentCount = 8;
    public const int CarPathAgentCount = 3;
    /// <summary>What NPC bullets and vision rays meet: the ground and roads, buildings, props, vehicles, NPCs and the player.</summary>
    public static readonly int ShootLayerMask = Layers.Mask(Layers.Default, Layers.Ground, Layers.Road, Layers.Building, Layers.Prop, Layers.Vehicle,
        Layers.NpcVehicle, Layers.Npc, Layers.Player);

    /// <summary>
    /// Adds the NPC manager to <paramref name="services"/> (inactive, a preset object of the scene context), with
    /// <paramref name="behaviours"/> or, when none are given, the authored graph of every behaviour type.
    /// </summary>
    public static NPCManager Add(SceneBuilder b, SceneObject services, NPCManager.NPCBehaviour[]? behaviours = null)
    {
        var assets = b.Assets;
        var manager = services.AddComponent<NPCManager>();
        manager.dummyPresenterPrefab = Presenter<DummyNPCPresenter>(assets, NpcContent.DummyPresenter);
        manager.smartPresenterPrefab = Presenter<SmartNPCPresenter>(assets, NpcContent.SmartPresenter);
        manager.ragdollNPCPresenter = Presenter<RagdollNPCPresenter>(assets, NpcContent.RagdollPresenter);
        manager.defaultSmartAnimatorController = assets.Get<AnimationController>(NpcContent.SmartController);
        manager.behaviours = behaviours ?? Behaviours(assets);
        manager.waitingAnimators = [.. NpcContent.WaitingClips.Select(w => new NPCManager.NPCWaitingAnimators
        {
            Type = w.Type, Animator = assets.Get<OverrideController>(NpcContent.WaitingSet(w.Type)),
        })];
        manager.highFrictionMaterial = assets.Get<PhysicsMaterial>(HumanoidContent.HighFriction);
        manager.zeroFrictionMaterial = assets.Get<PhysicsMaterial>(HumanoidContent.ZeroFriction);
        manager.groundLayerMask = HumanoidContent.GroundLayerMask;
        manager.ragdollWakeUpGroundLayerMask = HumanoidContent.GroundLayerMask;
        manager.navMeshAgents = PlanningAgents(b, services, "NPC Path Agents", PathAgentCount, CityNavigation.WalkerMask);
        services.AddComponent<PathfindManager>().navMeshAgentsCars = PlanningAgents(b, services, "Car Path Agents", CarPathAgentCount, CityNavigation.CarMask);
        services.AddComponent<NPCShootManager>().shootLayerMask = ShootLayerMask;
        if (b.Runtime.IsDevelopmentBuild)
        {
            services.AddComponent<NpcDevelopmentPage>();
            services.AddComponent<NpcCourse>();
            services.AddComponent<NpcStreetCorner>();
            services.AddComponent<NpcFiringLine>();
        }
        return manager;
    }

    /// <summary>The registered graph of every behaviour type (<see cref="NpcContent.BehaviourGraph"/>, authored in <see cref="NpcBehaviours"/>).</summary>
    public static NPCManager.NPCBehaviour[] Behaviours(AssetRegistry assets) =>
    [
        .. Enum.GetValues<NPCBehaviourType>().Select(t => new NPCManager.NPCBehaviour
        {
            Type = t, Graph = assets.Get<NPCBehaviourGraph>(NpcContent.BehaviourGraph(t)),
        }),
    ];

    /// <summary><paramref name="count"/> agents on <paramref name="areaMask"/> under one object, planning only.</summary>
    private static PathAgent[] PlanningAgents(SceneBuilder b, SceneObject services, string name, int count, int areaMask)
    {
        var parent = b.Create(name, services);
        var list = new PathAgent[count];
        for (int i = 0; i < list.Length; i++)
        {
            var agent = b.Create($"Agent {i}", parent).AddComponent<PathAgent>();
            agent.AreaMask = areaMask;
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            list[i] = agent;
        }
        return list;
    }

    internal static T Presenter<T>(AssetRegistry assets, string template) where T : BaseNPCPresenter =>
        assets.Get<Template>(template).GetComponent<T>() ?? throw new InvalidOperationException($"the template \"{template}\" carries no {typeof(T).Name}");
}
