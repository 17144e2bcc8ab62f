using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.World.Water;

namespace Overcity.Game.Cameras;

/// <summary>
/// The third-person camera of a swimmer: it stays at least <see cref="WaterOffset"/> above the surface while the
/// swimmer is at it, and as far below it while diving, so the lens never cuts the water.
/// </summary>
public sealed class SwimmingCameraBehaviour : ThirdPersonCameraBehaviour
{
    public const float WaterOffset = 0.5f;

    private IWaterManager? waterManager;

    public override string GetName() => CameraBehaviourNames.SwimmingCameraName;

    public override void OnActivate(CameraBehaviourReferences references, Transform? target)
    {
        waterManager = references.WaterManager;
        base.OnActivate(references, target);
    }

    public override CameraPosture ProceedCameraPosture(Transform target, CameraPosture currentPosture, Vector2 input, bool useRawInput)
    {
        // Aim-assist rates go through the curves like stick input here.
        var posture = base.ProceedCameraPosture(target, currentPosture, input, false);
        if (waterManager is null) return posture;
        var type = waterManager.GetWaterInteractionType((TargetTransform ?? target).Position, out float waterHeight);
        if (type != WaterInteractionType.Underwater && posture.position.Y < waterHeight + WaterOffset)
            posture.position.Y = waterHeight + WaterOffset;
        else if (type == WaterInteractionType.Underwater && posture.position.Y > waterHeight - WaterOffset)
            posture.position.Y = waterHeight - WaterOffset;
        return posture;
    }
}
