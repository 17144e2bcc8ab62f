using Overcity.Content.Characters.Clips;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Npc.Presenters;

namespace Overcity.Content.Npc;

/// <summary>
/// The mission's pedestrians: the manager with the pedestrian presenter and animator, walkers at the clips' strolling
/// pace, what they snap to (the ground and the roads), what stops them (the player, vehicles, props, buildings and the
/// crossings' walker barriers; other figures they pass through) and what must be free round a spawn point (figures,
/// the player and vehicles).
/// </summary>
public static class PedestrianContent
{
    public static readonly int GroundMask = Layers.Mask(Layers.Ground, Layers.Road);
    public static readonly int ObstacleMask = Layers.Mask(Layers.Player, Layers.Vehicle, Layers.NpcVehicle, Layers.Prop, Layers.Building) | (1 << Layers.PedestrianStop);
    public static readonly int SpawnBlockMask = Layers.Mask(Layers.Npc, Layers.Player, Layers.Vehicle, Layers.NpcVehicle);

    public static PedestrianManager Add(SceneObject services, AssetRegistry assets)
    {
        var manager = services.AddComponent<PedestrianManager>();
        manager.groundLayerMask = GroundMask;
        manager.obstacleLayerMask = ObstacleMask;
        manager.checkSpawnLayer = SpawnBlockMask;
        manager.moveSpeed = LocomotionClips.PedestrianWalkSpeed;
        manager.dummyNPCPresenterPrefab = NpcManagerContent.Presenter<DummyNPCPresenter>(assets, NpcContent.PedestrianPresenter);
        manager.pedestrianAnimator = assets.Get<AnimationController>(NpcContent.PedestrianAnimator);
        return manager;
    }
}
