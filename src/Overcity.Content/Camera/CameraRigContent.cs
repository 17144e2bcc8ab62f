using System.Numerics;
using Overcity.Content.City;
using Overcity.Engine;
using Overcity.Engine.Audio;
using Camera = Overcity.Engine.Rendering.Camera;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras;
using Overcity.Game.Npc;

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

    /// <summary>What the focus ray sees: not the player, triggers, the UI, the far layer, previews or the map world.</summary>
    public static readonly int FocusLayerMask = Layers.AllMask & ~Layers.Mask(Layers.Player, Layers.PlayerRagdoll, Layers.Trigger, Layers.IgnoreRaycast, Layers.Ui, Layers.Far, Layers.Preview, Layers.Map);

    /// <summary>What the camera is kept in front of: the ground, buildings, props and vehicles.</summary>
    public static readonly int CameraObstacleMask = Layers.Mask(Layers.Ground, Layers.Building, Layers.Prop, Layers.Vehicle, Layers.NpcVehicle, Layers.CameraObstacle);

    public static readonly Vector3 ThirdPersonHeadOffset = new(0f, 1.7f, 0.8f);
    public const float ThirdPersonDistance = 4.2f;
    /// <summary>Degrees below the horizon the camera starts looking; within it a resting camera is in range and stops asking the dummy.</summary>
    public const float StartPitch = 10f;
    public static readonly Vector3 BasicTargetOffset = new(0f, 1.5f, 0f);
    public static readonly Vector3 BasicCameraOffset = new(0f, 4f, -8f);
    public const float BasicLerpSpeed = 3f;

    /// <summary>What the city's cameras draw: everything but the far layer, the UI, previews and the map world.</summary>
    public static readonly int CityLayers = Layers.AllMask & ~Layers.Mask(Layers.Far, Layers.Ui, Layers.Preview, Layers.Map);

    /// <summary>The rig, inactive, for a scene context's preset objects; it follows <paramref name="followTarget"/>.</summary>
    public static SceneObject AddRig(SceneBuilder b, Transform followTarget)
    {
        var rig = b.Create(RigName);
        rig.SetActive(false);
        var manager = rig.AddComponent<CameraManager>();
        manager.FollowTarget = followTarget;
        manager.focusLayerMask = FocusLayerMask;
        manager.transparancyProcessInfo = new TransparencyProcessInfo { fadeDistance = FadeDistance };
        AddDummy(b, rig, followTarget);
        rig.AddComponent<StandInNPCManager>();
        rig.AddComponent<StandInPedestrianManager>();
        rig.AddComponent<StandInPoliceManager>();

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
        mode.rightOffset = -0.6f;
        // The look channels carry one frame's travel of the mouse or the look pad, so the speed grows with the
        // travel: a full screen's width of mouse turns the camera about half round at 60 frames a second.
        mode.ySpeed = Curve.Linear(0f, 0f, 1f, 190f);
        mode.xSpeed = Curve.Linear(0f, 0f, 1f, 150f);
        mode.yLimitMin = -60f;
        mode.yLimitMax = 70f;
        mode.configs =
        [
            new(ThirPersonConfigType.Default, true, 0f),
            new(ThirPersonConfigType.Aim, false, -1.6f),
            new(ThirPersonConfigType.Ragdoll, true, 2.5f),
        ];
        // Metres per fixed step: walking (0.1) keeps the view, a sprint widens it a little.
        mode.cameraFovControllerSettings = new CameraFovControllerSettings { FOVMultiplierPerSpeedCurve = Curve.Linear(0.11f, 1f, 0.2f, 1.08f), FOVLerpRate = 3f };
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
