using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Game.Cameras;

/// <summary>The names of the free-fall configs.</summary>
public static class FreeFallConfigType
{
    public const string Default = "Default";
}

/// <summary>
/// The camera of a falling or gliding body: the third-person camera with the pivot taken from the config, no sideways
/// shift, and a resting view that the config may tilt (the free-fall actor renews "Default" every physics step).
/// </summary>
public sealed class FreeFallCameraBehaviour : ThirdPersonCameraBehaviour
{
    /// <summary>A named set of the mode's values; selecting one takes all five.</summary>
    public new readonly record struct Config(string ConfigType, bool EnableAutoRotation, float AdditionalDistance, Vector3 TargetOffset, Vector3 CameraOffset);

    private static readonly Config DefaultConfig = new(FreeFallConfigType.Default, true, 0f, new Vector3(0f, 1.5f, 0f), new Vector3(0f, 0.5f, 0f));

    public new Config[] configs = [];

    private Config currentFallConfig = DefaultConfig;

    public Config CurrentFallConfig => currentFallConfig;

    public override string GetName() => CameraBehaviourNames.FreeFallCameraName;

    protected override ThirdPersonCameraBehaviour.Config FindConfig(string configName)
    {
        currentFallConfig = DefaultConfig;
        foreach (var config in configs)
            if (config.ConfigType == configName)
            {
                currentFallConfig = config;
                break;
            }
        return new(currentFallConfig.ConfigType, currentFallConfig.EnableAutoRotation, currentFallConfig.AdditionalDistance);
    }

    protected override Vector3 PivotOf(Vector3 targetPosition, Vector3 right, Vector3 flatForward)
    {
        var offset = currentFallConfig.TargetOffset;
        return targetPosition + right * offset.X + Vector3.UnitY * offset.Y + flatForward * offset.Z;
    }

    protected override float SideOffset => 0f;

    protected override Vector3 SwingDirection(Transform target) => target.Forward + currentFallConfig.CameraOffset;
}
