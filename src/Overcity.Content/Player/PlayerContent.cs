using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Npc;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Fight;
using Overcity.Game.Player.Kick;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Ragdoll;
using Overcity.Game.SpecialVehicles;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Player;

/// <summary>What a mission authors of the player: the presenters and body models, and the actors with their processor.</summary>
public static class PlayerContent
{
    public const float BodyMass = 75f;
    public const string ComplexPresenterName = "Complex Presenter";
    public const string SimplePresenterName = "Simple Presenter";
    public const string RagdollPresenterName = "Ragdoll Presenter";

    /// <summary>How far ahead of the body and to its sides the obstacle sensors look, and their box's size.</summary>
    public static readonly (CollisionSensorType Type, Vector3 Centre)[] Sensors =
    [
        (CollisionSensorType.Front, new(0, 0.9f, 0.7f)), (CollisionSensorType.Right, new(0.6f, 0.9f, 0.2f)), (CollisionSensorType.Left, new(-0.6f, 0.9f, 0.2f)),
    ];
    public static readonly Vector3 SensorSize = new(0.5f, 1.2f, 0.5f);

    /// <summary>
    /// The three presenters under the player manager's object, all idle (authored inactive) until the player manager
    /// sets one up: the Complex one first (rigid body, a disabled nav-mesh agent, Front, Right and Left sensors, the kick's
    /// sensor round the body), then
    /// the Simple one and the Ragdoll one with its camera target. Each has its animator and IK receiver.
    /// </summary>
    public static BasePlayerPresenter[] AddPresenters(SceneBuilder b, SceneObject playerManager)
    {
        SceneObject Presenter(string name)
        {
            var o = b.Create(name, playerManager);
            o.SetActive(false);
            o.Layer = Layers.Player;
            o.AddComponent<Animator>();
            o.AddComponent<IKReceiver>();
            return o;
        }

        var complexObject = Presenter(ComplexPresenterName);
        var rigidBody = complexObject.AddComponent<RigidBody>();
        rigidBody.Mass = BodyMass;
        rigidBody.Constraints = RigidBodyConstraints.FreezeRotation;
        rigidBody.Interpolate = true;
        var agent = complexObject.AddComponent<PathAgent>();
        agent.Enabled = false;
        var complex = complexObject.AddComponent<ComplexPlayerPresenter>();
        complex.playerRigidbody = rigidBody;
        complex.navMeshAgent = agent;
        var sensors = new List<PlayerCollisionSensor>();
        foreach (var (type, centre) in Sensors)
        {
            var s = b.Create(type + " Sensor", complexObject);
            s.Layer = Layers.Player;
            s.Transform.LocalPosition = centre;
            var box = s.AddComponent<BoxCollider>();
            box.Size = SensorSize;
            box.IsTrigger = true;
            var sensor = s.AddComponent<PlayerCollisionSensor>();
            sensor.playerPresenter = complex;
            sensor.sensorType = type;
            sensors.Add(sensor);
            s.SetActive(false);
        }
        complex.collisionSensors = [.. sensors];
        var kickSensor = b.Create("Kick Sensor", complexObject);
        kickSensor.Layer = Layers.Player;
        kickSensor.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var reach = kickSensor.AddComponent<SphereCollider>();
        reach.Radius = KickSensor.Radius;
        reach.IsTrigger = true;
        kickSensor.AddComponent<KickSensor>().playerPresenter = complex;

        var simple = Presenter(SimplePresenterName).AddComponent<SimplePlayerPresenter>();

        var ragdollObject = Presenter(RagdollPresenterName);
        ragdollObject.GetComponent<Animator>()!.Controller = b.Runtime.Assets.Get<AnimationController>(PlayerBodyModels.RagdollController);
        var ragdoll = ragdollObject.AddComponent<RagdollPlayerPresenter>();
        ragdoll.cameraTarget = b.Create("Ragdoll Camera Target", ragdollObject).Transform;
        return [complex, simple, ragdoll];
    }

    /// <summary>The player manager's two body models (pooled) and the avatar its presenters' animators take.</summary>
    public static void ConfigureBody(PlayerManager manager, AssetRegistry assets)
    {
        manager.models =
        [
            new PlayerModel { Type = PlayerModelType.Simple, Template = new(assets.Get<Template>(PlayerBodyModels.Simple), PlayerBodyModels.Simple) },
            new PlayerModel { Type = PlayerModelType.Ragdoll, Template = new(assets.Get<Template>(PlayerBodyModels.Ragdoll), PlayerBodyModels.Ragdoll) },
        ];
        manager.animatorAvatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
    }

    /// <summary>
    /// The processor and one actor of each kind that exists yet, with the vehicle services they ask (the special
    /// vehicles; cars to get into are traffic's and the smart cars'); the walking one (<see cref="PlayerWalkingContent"/>) beside the melee target search. The
    /// ragdoll actor waits for an actor that hands the body to it.
    /// </summary>
    public static SceneObject AddActors(SceneBuilder b)
    {
        var actors = b.Create("Player Actors");
        actors.SetActive(false);
        actors.AddComponent<CurrentActorProcessor>();
        PlayerWalkingContent.AddActor(actors, b.Runtime);
        actors.AddComponent<MeleeTargetManager>();
        PlayerActorContent.AddActors(actors, b.Runtime);
        actors.AddComponent<RagdollPlayerActor>();
        Vehicles.VehicleContent.ConfigureEntering(actors.AddComponent<GoToCarPlayerActor>(), b.Assets);
        actors.AddComponent<CarPlayerActor>();
        Vehicles.VehicleContent.ConfigureLeaving(actors.AddComponent<GetOutFromCarPlayerActor>());
        actors.AddComponent<DevelopmentCarKeys>();
        actors.AddComponent<StandInTankPlayerActor>();
        actors.AddComponent<StandInHelicopterPlayerActor>();
        actors.AddComponent<StandInAircraftPlayerActor>();
        actors.AddComponent<StandInSpecialVehicleManager>();
        return actors;
    }
}
