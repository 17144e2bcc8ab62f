using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Npc;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.SpecialVehicles;
using Overcity.Game.Vehicles;

namespace Overcity.Content.Player;

/// <summary>What a mission authors of the player: the body until it has models, and the actors with their processor.</summary>
public static class PlayerContent
{
    public const float BodyRadius = 0.35f;
    public const float BodyHeight = 1.8f;
    public const float BodyMass = 75f;
    public static readonly Color BodyColour = Color.FromHex("#E8772E");
    public const string CameraAnchorName = "Camera Anchor";
    /// <summary>On the body, from the feet: right of the capsule and a little behind its middle (a wall it walks into stays in view), at shoulder height.</summary>
    public static readonly Vector3 CameraAnchorPosition = new(BodyRadius + 0.15f, BodyHeight - 0.2f, -0.3f);

    /// <summary>
    /// The player's body: a capsule standing on its object's position (the feet), kept upright, on the player's layer,
    /// with the presenter that shows it. Authored where the player first stands.
    /// </summary>
    public static SceneObject AddBody(SceneBuilder b, Vector3 feet, Quaternion rotation)
    {
        var body = b.Create("Player Body");
        body.Layer = Layers.Player;
        body.Transform.SetPositionAndRotation(feet, rotation);
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = BodyHeight;
        capsule.Center = new Vector3(0f, BodyHeight / 2f, 0f);
        var rigidBody = body.AddComponent<RigidBody>();
        rigidBody.Mass = BodyMass;
        rigidBody.Constraints = RigidBodyConstraints.FreezeRotation;
        rigidBody.Interpolate = true;
        body.AddComponent<CapsulePlayerPresenter>();

        var model = b.Create("Model", body);
        model.Layer = Layers.Player;
        model.Transform.LocalPosition = new Vector3(0f, BodyHeight / 2f, 0f);
        // The built-in capsule is 1 m across and 2 m tall.
        model.Transform.LocalScale = new Vector3(2f * BodyRadius, BodyHeight / 2f, 2f * BodyRadius);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Capsule;
        renderer.Material = new Material("Player/Body") { Color = BodyColour };

        // Where the hard-follow camera sits: over the right shoulder, just outside the capsule, looking ahead.
        var anchor = b.Create(CameraAnchorName, body);
        anchor.Layer = Layers.Player;
        anchor.Transform.LocalPosition = CameraAnchorPosition;
        return body;
    }

    /// <summary>The body's camera anchor, the camera's follow target.</summary>
    public static Transform CameraAnchorOf(SceneObject body) =>
        body.Transform.Find(CameraAnchorName) ?? throw new InvalidOperationException($"'{body.Name}' has no child '{CameraAnchorName}'");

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
    /// sets one up: the Complex one first (rigid body, a disabled nav-mesh agent, Front, Right and Left sensors), then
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

        var simple = Presenter(SimplePresenterName).AddComponent<SimplePlayerPresenter>();

        var ragdollObject = Presenter(RagdollPresenterName);
        var ragdoll = ragdollObject.AddComponent<RagdollPlayerPresenter>();
        ragdoll.cameraTarget = b.Create("Ragdoll Camera Target", ragdollObject).Transform;
        return [complex, simple, ragdoll];
    }

    /// <summary>The processor and one actor of each kind that exists yet, with the special-vehicle service they ask.</summary>
    public static SceneObject AddActors(SceneBuilder b)
    {
        var actors = b.Create("Player Actors");
        actors.SetActive(false);
        actors.AddComponent<CurrentActorProcessor>();
        actors.AddComponent<StandInDefaultPlayerActor>();
        PlayerActorContent.AddActors(actors, b.Runtime);
        actors.AddComponent<StandInGoToCarPlayerActor>();
        actors.AddComponent<StandInTankPlayerActor>();
        actors.AddComponent<StandInHelicopterPlayerActor>();
        actors.AddComponent<StandInAircraftPlayerActor>();
        actors.AddComponent<StandInSpecialVehicleManager>();
        return actors;
    }
}
