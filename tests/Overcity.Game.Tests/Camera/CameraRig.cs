using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Map;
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
    /// <summary>For <c>SceneLoadingWorld</c>'s <c>addServices</c>: look input, the pause source, the quality presets and a map.</summary>
    public static void AddGlobalServices(SceneObject services)
    {
        services.AddComponent<InputManager>();
        services.AddComponent<SilentCanvasManager>();
        services.AddComponent<StandInQualityManager>();
        services.AddComponent<RecordingMapManager>();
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

/// <summary>A map service that only keeps the heading the camera gives it each fixed step.</summary>
internal sealed class RecordingMapManager : Component, IMapManager
{
    public float Rotation { get; private set; }

    public void SetMapRotation(float yRotation) => Rotation = yRotation;
    public void MapCanvasInFocus(MapCanvas mapCanvas) { }
    public void MapCanvasLostFocus(MapCanvas mapCanvas) { }
    public void InitMapCanvas(Overcity.Engine.Ui.UiRawImage mapImage) { }
    public void SetCenterTarget(int id) { }
    public void SetMapIcon(int id, MapIconType iconType, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) { }
    public void SetMapIconCircle(int id, System.Numerics.Vector3 position, float radius, Color col) { }

    public bool GetPressedMark(System.Numerics.Vector2 viewPortPosition, out MapIconType type, out int id)
    {
        type = MapIconType.None;
        id = -1;
        return false;
    }

    public void HideIcons(MapIconType[] types) { }
    public void ShowIcons(MapIconType[] types) { }
    public void ResetHidedIcons() { }
    public bool IsHaveMap() => false;
    public void SetHighlitedMarkID(int id) { }
    public System.Numerics.Vector3 MapViewportToWorldXZ(System.Numerics.Vector3 viewportPosition) => viewportPosition;
}
