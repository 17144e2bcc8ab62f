using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Services;
using Overcity.Game.Services.Quality;
using Overcity.Game.World.Water;

namespace Overcity.Game.Tests.Cameras;

/// <summary>
/// The camera manager for test worlds: the global services it asks for, and a rig on a gameplay scene's managers
/// object (hard follow as its only mode, a game camera unless one is given, the stand-ins it hands on, and water when
/// the world has none).
/// </summary>
internal static class CameraRig
{
    /// <summary>For <c>SceneLoadingWorld</c>'s <c>addServices</c>: look input, the pause source and the quality presets.</summary>
    public static void AddGlobalServices(SceneObject services)
    {
        services.AddComponent<InputManager>();
        services.AddComponent<SilentCanvasManager>();
        services.AddComponent<StandInQualityManager>();
    }

    public static CameraManager Add(SceneBuilder b, SceneObject managers, Transform target, Overcity.Engine.Rendering.Camera? gameCamera = null, bool addWater = true, bool addCamera = true)
    {
        var manager = managers.AddComponent<CameraManager>();
        manager.FollowTarget = target;
        managers.AddComponent<StandInCameraDummy>();
        managers.AddComponent<StandInNPCManager>();
        managers.AddComponent<StandInPedestrianManager>();
        b.Create("Hard Follow", managers).AddComponent<HardFollowBehaviour>();
        if (gameCamera is null && addCamera)
        {
            gameCamera = b.Create("Game Camera", managers).AddComponent<Overcity.Engine.Rendering.Camera>();
            gameCamera.IsMain = true;
        }
        manager.GameCamera = gameCamera;
        if (addWater)
        {
            var water = managers.AddComponent<WaterManager>();
            water.findWaterOnStart = false;
            water.isDebugMode = false;
            managers.AddComponent<NoUnderwaterEffect>();
        }
        return manager;
    }

    private sealed class NoUnderwaterEffect : Component, IUnderwaterVisualEffect
    {
        public void ToggleUnderwaterEffect(bool status) { }
    }
}
