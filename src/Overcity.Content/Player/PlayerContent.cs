using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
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

    /// <summary>The processor and one actor of each kind that exists yet, with the special-vehicle service they ask.</summary>
    public static SceneObject AddActors(SceneBuilder b)
    {
        var actors = b.Create("Player Actors");
        actors.SetActive(false);
        actors.AddComponent<CurrentActorProcessor>();
        actors.AddComponent<StandInDefaultPlayerActor>();
        actors.AddComponent<StandInGoToCarPlayerActor>();
        actors.AddComponent<StandInTankPlayerActor>();
        actors.AddComponent<StandInHelicopterPlayerActor>();
        actors.AddComponent<StandInAircraftPlayerActor>();
        actors.AddComponent<StandInSpecialVehicleManager>();
        return actors;
    }
}
