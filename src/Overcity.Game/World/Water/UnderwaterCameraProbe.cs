using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.World.Water;

/// <summary>
/// Switches the underwater look while the main camera is below a water surface, after every camera has moved. It
/// stands in for the player's actors, which switch the look from the player's own depth once they exist.
/// </summary>
[ExecutionOrder(2000)]
public sealed class UnderwaterCameraProbe : Component, IBean
{
    [Inject] private IWaterManager waterManager = null!;

    protected override void OnLateFrame()
    {
        if (waterManager is null || Runtime.Rendering.MainCamera is not { } camera) return;
        var p = camera.Transform.Position;
        waterManager.GetWaterInteractionType(p, out float surface);
        waterManager.ToggleUnderwaterEffect(waterManager.IsInWater(p) && p.Y < surface);
    }
}
