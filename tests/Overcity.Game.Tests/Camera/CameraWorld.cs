using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Player.Input;
using Overcity.Game.Services.Quality;
using Overcity.Game.Tests.World;
using Overcity.Game.World.Ids;
using Camera = Overcity.Engine.Rendering.Camera;

namespace Overcity.Game.Tests.Cameras;

/// <summary>
/// A mission with a camera rig over the scene-loading world: hard follow (the default), a recording mode whose field
/// of view grows with speed (1 + the metres moved in a step), a game camera and a low-city camera, following
/// <see cref="Target"/> at the origin looking north (+Z). One frame is one fixed step.
/// </summary>
internal sealed class CameraWorld : IDisposable
{
    public const string Mission = "Camera Mission";

    public CameraWorld(Vector3 targetStart = default, Action<SceneBuilder, SceneObject>? build = null)
    {
        World = new SceneLoadingWorld(frameDelta: 0.02f, addServices: CameraRig.AddGlobalServices);
        World.Start();
        World.LoadScene(Mission, b =>
        {
            Target = b.Create("Target");
            Target.Transform.Position = targetStart;
            var managers = b.Create("Camera Rig");
            managers.SetActive(false);
            Manager = CameraRig.Add(b, managers, Target.Transform);
            Recording = b.Create("Recording Mode", managers).AddComponent<RecordingMode>();
            Manager.LowCityCamera = b.Create("Low City Camera", managers).AddComponent<Camera>();
            Manager.transparancyProcessInfo = new TransparencyProcessInfo { fadeDistance = 1.5f };
            build?.Invoke(b, managers);
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
        });
        Host.Step();
    }

    public SceneLoadingWorld World { get; }
    public Overcity.Engine.Hosting.HeadlessHost Host => World.Host;
    public SceneObject Target { get; private set; } = null!;
    public CameraManager Manager { get; private set; } = null!;
    public RecordingMode Recording { get; private set; } = null!;
    public Camera GameCamera => Manager.GameCamera!;
    public RecordingMapManager Map => GlobalContext.Instance.GetBean<RecordingMapManager>();
    public IInputManager Input => GlobalContext.Instance.GetBean<IInputManager>();
    public IPreferenceManager Preferences => GlobalContext.Instance.GetBean<IPreferenceManager>();
    public StandInQualityManager Quality => GlobalContext.Instance.GetBean<StandInQualityManager>();
    public SilentCanvasManager Canvas => GlobalContext.Instance.GetBean<SilentCanvasManager>();

    public void Dispose() => World.Dispose();
}

/// <summary>A mode that records its calls and the input it is handed, and puts the camera 2 m above its target.</summary>
internal sealed class RecordingMode : Component, ICameraBehaviour, IFOVControlled
{
    public const string ModeName = CameraBehaviourNames.ThirdPersonCameraName;
    public static readonly Vector3 Offset = new(0f, 2f, 0f);

    public readonly CameraFovControllerSettings Settings = new() { FOVMultiplierPerSpeedCurve = Curve.Linear(0f, 1f, 10f, 11f) };
    public List<string> Calls { get; } = [];
    public Vector2 LastInput { get; private set; }

    public CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        LastInput = input;
        return new CameraPosture(target.Position + Offset, target.Rotation);
    }

    public string GetName() => ModeName;
    public void OnActivate(CameraBehaviourReferences references, Transform? target) => Calls.Add("activate");
    void ICameraBehaviour.OnDeactivate() => Calls.Add("deactivate");
    public void SetNewTarget(Transform? target) => Calls.Add("target");
    public void SetTargetBounds(Vector3 center, Vector3 bounds) { }
    public void SetConfig(string configName, bool onActivate) => Calls.Add($"config '{configName}' {onActivate}");
    public float GetSpeedMultipler() => 2f;
    public bool IsNeedAimAssist() => true;
    public CameraFovControllerSettings GetCameraFovControllerSettings() => Settings;
}

/// <summary>A run-time id on a root object.</summary>
internal sealed class FixedId : Component, IWithID
{
    public int Id;
    public int ID => Id;
}
