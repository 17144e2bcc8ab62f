using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.World.Water;

namespace Overcity.Game.Cameras;

/// <summary>
/// A camera mode: one child component of the camera manager that turns the follow target and the look input into
/// the camera's pose each frame. Exactly one mode is current; modes are switched by their names
/// (<see cref="CameraBehaviourNames"/>) through <see cref="ICameraManager.SetMode(string, bool)"/>.
/// </summary>
public interface ICameraBehaviour
{
    /// <summary>
    /// The pose for this frame. <paramref name="input"/> is the look input (x horizontal, y vertical, sensitivity
    /// applied); <paramref name="useRawInput"/> says aim assist replaced it with exact angle rates, which the mode
    /// applies without its response curves.
    /// </summary>
    CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput);
    /// <summary>The mode's name from <see cref="CameraBehaviourNames"/>: the key the manager switches by.</summary>
    string GetName();
    /// <summary>The mode becomes current; it keeps what it needs of <paramref name="references"/> (the dummy above all).</summary>
    void OnActivate(CameraBehaviourReferences references, Transform? target);
    void OnDeactivate();
    void SetNewTarget(Transform? target);
    /// <summary>Centre and size of the followed vehicle.</summary>
    void SetTargetBounds(Vector3 center, Vector3 bounds);
    /// <summary>
    /// Selects a named configuration; <paramref name="onActivate"/> is true as the last step of activation. A name the
    /// mode does not carry, and the empty name (the mode's default), are the mode's own business.
    /// </summary>
    void SetConfig(string configName, bool onActivate);
    /// <summary>Radians per second per unit of raw look input, which aim assist divides by.</summary>
    float GetSpeedMultipler();
    bool IsNeedAimAssist();
}

/// <summary>A mode whose field of view widens with the follow target's speed.</summary>
public interface IFOVControlled
{
    CameraFovControllerSettings GetCameraFovControllerSettings();
}

/// <summary>What every mode is handed on activation: the manager, the obstacle dummy and the water service.</summary>
public readonly record struct CameraBehaviourReferences(ICameraManager CameraManager, ICameraDummy CameraDummy, IWaterManager WaterManager);

/// <summary>The names of the camera modes; modes are switched by these and nothing else.</summary>
public static class CameraBehaviourNames
{
    public const string HardFollowName = "HardFollowBehaviour";
    public const string BasicCameraName = "BasicCameraBehaviour";
    public const string OrbitCameraName = "OrbitCameraBehaviour";
    public const string ControllableOrbitCameraName = "ControllableOrbitCameraBehaviour";
    public const string ThirdPersonCameraName = "ThirdPersonCameraBehaviour";
    public const string HardControllThirdPersonCameraBehaviourName = "HardControllThirdPersonCameraBehaviour";
    public const string ThirdPersonCarCameraName = "ThirdPersonCarCameraBehaviour";
    public const string DialogCameraName = "DialogCameraBehaviour";
    public const string SwimmingCameraName = "SwimmingCameraBehaviour";
    public const string CarInWaterCameraName = "CarInWaterCameraName";
    public const string ThirdPersonVehicleWithGunCameraName = "ThirdPersonTankCameraBehaviour";
    public const string FreeFallCameraName = "FreeFallCameraBehaviour";
}
