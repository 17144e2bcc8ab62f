using Overcity.Content.City;
using Overcity.Engine.Audio;
using Camera = Overcity.Engine.Rendering.Camera;
using Overcity.Engine.Objects;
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
        rig.AddComponent<StandInCameraDummy>();
        rig.AddComponent<StandInNPCManager>();
        rig.AddComponent<StandInPedestrianManager>();
        rig.AddComponent<StandInPoliceManager>();

        // The modes, the default first.
        b.Create("Hard Follow", rig).AddComponent<HardFollowBehaviour>();

        var game = CityCamera(b.Create("Game Camera", rig), CameraClear.Sky, 0f);
        game.IsMain = true;
        game.Transform.SetPositionAndRotation(followTarget.Position, followTarget.Rotation);
        // The game hears from where it looks.
        game.Object.AddComponent<SoundListener>();
        manager.GameCamera = game;

        var low = CityCamera(b.Create("Low City Camera", rig), CameraClear.DepthOnly, LowCityCameraDepth);
        // Where the main camera is, the developer camera's too: the distant city lines up behind whatever draws.
        low.Object.AddComponent<FarCameraFollow>();
        manager.LowCityCamera = low;
        return rig;
    }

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
