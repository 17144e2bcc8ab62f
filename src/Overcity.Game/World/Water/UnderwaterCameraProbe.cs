using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.World.Water;

/// <summary>
/// Switches the underwater look while the main camera is below a water surface, after every camera has moved. It
/// stands in for the player's actors that do not switch the look themselves: while the current actor is an
/// <see cref="IUnderwaterLookSwitcher"/> it leaves the look alone.
/// </summary>
[ExecutionOrder(2000)]
public sealed class UnderwaterCameraProbe : Component, IBean
{
    [Inject] private IWaterManager waterManager = null!;
    // None in a world without the player's actors: the camera alone then decides.
    [Inject] private ICurrentActorProcessor[] actorProcessors = [];

    protected override void OnLateFrame()
    {
        if (waterManager is null || Runtime.Rendering.MainCamera is not { } camera) return;
        if (actorProcessors.Length > 0 && actorProcessors[0].CurrentActor is IUnderwaterLookSwitcher) return;
        var p = camera.Transform.Position;
        waterManager.GetWaterInteractionType(p, out float surface);
        waterManager.ToggleUnderwaterEffect(waterManager.IsInWater(p) && p.Y < surface);
    }
}
