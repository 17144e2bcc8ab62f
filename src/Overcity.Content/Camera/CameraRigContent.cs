using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Audio;
using Camera = Overcity.Engine.Rendering.Camera;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.World.Water;

namespace Overcity.Content.Cameras;

/// <summary>
/// A mission's camera rig: the camera manager with its modes as children (the first is the default), the game camera
/// and, behind it, the low-city camera that draws the city past the game camera's far plane, with the obstacle dummy
/// and the services the manager hands on. The game camera clears the sky until a location gives its own sky camera.
/// </summary>
public static class CameraRigContent
{
    public const string RigName = "Camera Rig";
    /// <summary>Metres from the follow target within which the followed body fades.</summary>
    public const float FadeDistance = 1.5f;
    /// <summary>Between the location's sky camera and the game camera.</summary>
    public const float LowCityCameraDepth = -5f;

    /// <summary>What the focus ray sees: not the player, triggers, the UI, the far layer, previews, the map world or the signals' barriers.</summary>
    public static readonly int FocusLayerMask = Layers.AllMask & ~Layers.StopMask & ~Layers.Mask(Layers.Player, Layers.PlayerRagdoll, Layers.Trigger, Layers.IgnoreRaycast, Layers.Ui, Layers.Far, Layers.Preview, Layers.Map);

    /// <summary>What the camera is kept in front of: the ground, buildings, props and vehicles.</summary>
    public static readonly int CameraObstacleMask = Layers.Mask(Layers.Ground, Layers.Building, Layers.Prop, Layers.Vehicle, Layers.NpcVehicle, Layers.CameraObstacle);

    /// <summary>
    /// The look channels carry one frame's travel of the mouse or the look pad, so the speed grows with the travel: a
    /// full screen's width of mouse turns the camera about half round at 60 frames a second.
    /// A new curve each time: a mode may add keys to its own.
    /// </summary>
    public static Curve LookYawSpeed => Curve.Linear(0f, 0f, 1f, 190f);
    public static Curve LookPitchSpeed => Curve.Linear(0f, 0f, 1f, 150f);
    public static readonly Vector3 ThirdPersonHeadOffset = new(0f, 1.7f, 0.8f);
    public const float ThirdPersonDistance = 4.2f;
    /// <summary>The on-foot camera's sideways shift: negative puts it right of the view, over the right shoulder.</summary>
    public const float ThirdPersonRightOffset = -0.6f;
    /// <summary>Metres the "Ragdoll" config adds to the on-foot distance: a body lying down is seen from further back.</summary>
    public const float RagdollAdditionalDistance = 2.5f;
    /// <summary>Degrees below the horizon the camera starts looking; within it a resting camera is in range and stops asking the dummy.</summary>
    public const float StartPitch = 10f;
    public static readonly Vector3 BasicTargetOffset = new(0f, 1.5f, 0f);
    public static readonly Vector3 BasicCameraOffset = new(0f, 4f, -8f);
    public const float BasicLerpSpeed = 3f;
    /// <summary>The speaker's head, as the dialog screen places the follow target at the speaker's feet.</summary>
    public static readonly Vector3 DialogOffset = new(0f, 1.6f, 0f);
    public const float DialogDistance = 2.5f;
    public const float FreeFallDistance = 6f;
    public static readonly Vector3 VehicleTargetOffset = new(0f, 2f, 6f);

    /// <summary>What the city's cameras draw: everything but the far layer, the UI, previews and the map world.</summary>
    public static readonly int CityLayers = Layers.AllMask & ~Layers.Mask(Layers.Far, Layers.Ui, Layers.Preview, Layers.Map);

    /// <summary>
    /// The scene context of a scene that runs the rig outside a mission, over the global scene: the rig, a water
    /// service that looks for no water, the underwater overlay, and <paramref name="more"/> preset objects. Answers the
    /// services object, where the scene may add its own beans.
    /// </summary>
    public static SceneObject AddStandaloneContext(SceneBuilder b, SceneObject rig, params SceneObject[] more)
    {
        var services = b.Create("Scene Services");
        services.SetActive(false);
        var water = services.AddComponent<WaterManager>();
        water.findWaterOnStart = false;
        water.isDebugMode = false;
        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        context.GlobalContextSceneName = GameScenes.Global;
        context.SingletonBeanPresetObjects.AddRange([rig, services, GameScenes.AddUnderwaterOverlay(b), .. more]);
        return services;
    }

    /// <summary>
    /// The rig, inactive, for a scene context's preset objects; it follows <paramref name="followTarget"/>. It carries
    /// the police stand-in unless the scene brings its own police (<paramref name="ownPolice"/>), the NPC stand-in
    /// (training dummies) unless it brings its own NPC manager (<paramref name="ownNpcs"/>), and the pedestrian stand-in
    /// unless it brings its own pedestrians (<paramref name="ownPedestrians"/>).
    /// </summary>
    public static SceneObject AddRig(SceneBuilder b, Transform followTarget, bool ownPolice = false, bool ownNpcs = false, bool ownPedestrians = false)
    {
        var rig = b.Create(RigName);
        rig.SetActive(false);
        var manager = rig.AddComponent<CameraManager>();
        manager.FollowTarget = followTarget;
        manager.focusLayerMask = FocusLayerMask;
        manager.transparancyProcessInfo = new TransparencyProcessInfo { fadeDistance = FadeDistance };
        AddDummy(b, rig, followTarget);
        if (!ownNpcs) rig.AddComponent<StandInNPCManager>();
        if (!ownPedestrians) rig.AddComponent<StandInPedestrianManager>();
        if (!ownPolice) rig.AddComponent<StandInPoliceManager>();

        // The modes, the default first.
        ThirdPerson(b.Create("Third Person", rig).AddComponent<ThirdPersonCameraBehaviour>());
        b.Create("Hard Follow", rig).AddComponent<HardFollowBehaviour>();
        ThirdPerson(b.Create("Swimming", rig).AddComponent<SwimmingCameraBehaviour>());
        var basic = b.Create("Basic", rig).AddComponent<BasicCameraBehaviour>();
        basic.TargetOffset = BasicTargetOffset;
        basic.CameraOffset = BasicCameraOffset;
        basic.PositionLerpSpeed = basic.RotationLerpSpeed = BasicLerpSpeed;
        var hardControl = b.Create("Hard Control", rig).AddComponent<HardControllThirdPersonCameraBehaviour>();
        hardControl.Offset = ThirdPersonHeadOffset;
        hardControl.Distance = ThirdPersonDistance;
        FreeFall(b.Create("Free Fall", rig).AddComponent<FreeFallCameraBehaviour>());
        var dialog = b.Create("Dialog", rig).AddComponent<DialogCameraBehaviour>();
        dialog.Offset = DialogOffset;
        dialog.Distance = DialogDistance;
        b.Create("Orbit", rig).AddComponent<OrbitCameraBehaviour>().TargetOffset = BasicTargetOffset;
        b.Create("Controllable Orbit", rig).AddComponent<ControllableOrbitCameraBehaviour>().TargetOffset = BasicTargetOffset;
        Vehicle(b.Create("Vehicle", rig).AddComponent<ThirdPersonCarCameraBehaviour>());
        Vehicle(b.Create("Vehicle With Gun", rig).AddComponent<ThirdPersonTankCameraBehaviour>());
        Vehicle(b.Create("Vehicle In Water", rig).AddComponent<CarInWaterCameraBehaviour>());

        var game = CityCamera(b.Create("Game Camera", rig), CameraClear.Sky, 0f);
        game.IsMain = true;
        game.Transform.SetPositionAndRotation(followTarget.Position, StartRotation(followTarget));
        // The game hears from where it looks.
        game.Object.AddComponent<SoundListener>();
        manager.GameCamera = game;

        var low = CityCamera(b.Create("Low City Camera", rig), CameraClear.DepthOnly, LowCityCameraDepth);
        // Where the main camera is, the developer camera's too: the distant city lines up behind whatever draws.
        low.Object.AddComponent<FarCameraFollow>();
        manager.LowCityCamera = low;
        return rig;
    }

    /// <summary>
    /// The on-foot camera's authored values (the swimming mode shares them): a pivot at head height, a little ahead
    /// of the body so a camera at rest comes within range and stops asking the dummy; the camera over the right
    /// shoulder (a negative right offset shifts it right of the view).
    /// </summary>
    private static void ThirdPerson(ThirdPersonCameraBehaviour mode)
    {
        mode.headOffset = ThirdPersonHeadOffset;
        mode.distance = ThirdPersonDistance;
        mode.rightOffset = ThirdPersonRightOffset;
        mode.ySpeed = LookYawSpeed;
        mode.xSpeed = LookPitchSpeed;
        mode.yLimitMin = -60f;
        mode.yLimitMax = 70f;
        mode.configs =
        [
            new(ThirPersonConfigType.Default, true, 0f),
            new(ThirPersonConfigType.Aim, false, -1.6f),
            new(ThirPersonConfigType.Ragdoll, true, RagdollAdditionalDistance),
        ];
        // Metres per fixed step: walking (0.1) keeps the view, a sprint widens it a little.
        mode.cameraFovControllerSettings = new CameraFovControllerSettings { FOVMultiplierPerSpeedCurve = Curve.Linear(0.11f, 1f, 0.2f, 1.08f), FOVLerpRate = 3f };
    }

    /// <summary>Falling and gliding: further back than on foot, the view widening as the glide gathers speed.</summary>
    private static void FreeFall(FreeFallCameraBehaviour mode)
    {
        mode.distance = FreeFallDistance;
        mode.ySpeed = LookYawSpeed;
        mode.xSpeed = LookPitchSpeed;
        mode.yLimitMin = -60f;
        mode.yLimitMax = 80f;
        // Metres per fixed step: 10 m/s keeps the view, 40 m/s widens it by a fifth.
        mode.cameraFovControllerSettings = new CameraFovControllerSettings { FOVMultiplierPerSpeedCurve = Curve.Linear(0.2f, 1f, 0.8f, 1.2f), FOVLerpRate = 2f };
    }

    /// <summary>
    /// The vehicle modes' authored values: the pivot 2 m up, 6 m back, a pitch of −20° to 40°, a field of view that
    /// widens up to 1.15 at 30 m/s, and a config for each vehicle whose size wants its own pivot or resting view
    /// (there are no bus or truck records; the ambulance and the van are the tallest).
    /// </summary>
    private static void Vehicle(ThirdPersonCarCameraBehaviour mode)
    {
        mode.cameraTargetOffset = VehicleTargetOffset;
        mode.ySpeed = LookYawSpeed;
        mode.xSpeed = LookPitchSpeed;
        mode.yLimitMin = -20f;
        mode.yLimitMax = 40f;
        // Metres per fixed step: 0.1 is 5 m/s, 0.6 is 30 m/s.
        mode.cameraFovControllerSettings = new CameraFovControllerSettings { FOVMultiplierPerSpeedCurve = Curve.Linear(0.1f, 1f, 0.6f, 1.15f), FOVLerpRate = 2f };
        // The resting view looks a little down on the road: a positive y of the added rotation would look up.
        var down = new Vector3(0f, -0.15f, 0f);
        mode.configs =
        [
            new("Vehicle/Car/Ambulance", new Vector3(0f, 1f, 2f), down),
            new("Vehicle/Car/Van", new Vector3(0f, 0.8f, 1.5f), down),
            new("Vehicle/Car/Hummer", new Vector3(0f, 0.4f, 1f), down),
            new("Vehicle/Car/Police/JeepWithLights", new Vector3(0f, 0.3f, 0.5f), down),
            new("Vehicle/Moto/Chopper", new Vector3(0f, -0.5f, -2f), Vector3.Zero),
            new("Vehicle/Moto/Police/CopBike", new Vector3(0f, -0.5f, -2f), Vector3.Zero),
            new("Vehicle/Moto/Sport", new Vector3(0f, -0.6f, -2.2f), Vector3.Zero),
            new("Vehicle/Moto/QuestSport", new Vector3(0f, -0.6f, -2.2f), Vector3.Zero),
            new("Vehicle/Special/Tank", new Vector3(0f, 1.5f, 3f), down),
            new("Vehicle/Special/HelicopterShark", new Vector3(0f, 1f, 6f), down),
            // Standing on its tail wheel the aircraft lifts its nose some 15°: its resting view looks down past it.
            new("Vehicle/Special/Aircraft", new Vector3(0f, 1.5f, 8f), new Vector3(0f, -0.4f, 0f)),
        ];
    }

    /// <summary>The obstacle dummy on a child of its own: a kinematic body with the box trigger, out of every ray's way.</summary>
    private static void AddDummy(SceneBuilder b, SceneObject rig, Transform followTarget)
    {
        var o = b.Create("Camera Dummy", rig);
        // Where the game camera starts: the default mode takes its first angles from the dummy as it activates,
        // before the physics step that would move the dummy there.
        o.Transform.SetPositionAndRotation(followTarget.Position, StartRotation(followTarget));
        o.Layer = Layers.IgnoreRaycast;
        o.AddComponent<BoxCollider>();
        o.AddComponent<RigidBody>();
        o.AddComponent<BoxCameraDummy>().LayerMask = CameraObstacleMask;
    }

    /// <summary>Looking a little down, the way the followed body faces.</summary>
    private static Quaternion StartRotation(Transform followTarget) => followTarget.Rotation * Rotations.Euler(StartPitch, 0f, 0f);

    private static Camera CityCamera(SceneObject o, CameraClear clear, float depth)
    {
        var camera = o.AddComponent<Camera>();
        camera.Clear = clear;
        camera.Depth = depth;
        camera.CullingMask = CityLayers;
        camera.SetLayerCullDistance(Layers.Prop, CityScene.PropCullDistance);
        return camera;
    }
}
