using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Ui.Menu;

namespace Overcity.Game.Presentation.Map;

/// <summary>
/// The map's development keys in a mission: <see cref="ToggleKey"/> opens the menu's map screen over play and goes back
/// to play from it, and with Shift it scatters <see cref="ScatterCount"/> red dots round the player (again: takes them
/// away), refreshed while they last, the far ones showing as arrows at the HUD minimap's rim.
/// </summary>
public sealed class DevelopmentMapPanels : Engine.Objects.Component, IBean
{
    public const Key ToggleKey = Key.F9;
    public const int ScatterCount = 20;
    /// <summary>The dots' ids start here, clear of the ids the game hands out to its own marks.</summary>
    public const int FirstScatterID = 90000;
    public const float ScatterMinDistance = 20f, ScatterMaxDistance = 450f;

    [Inject] private IMapManager mapManager = null!;
    [Inject] private ICanvasManager canvasManager = null!;
    [Inject] private IMapView mapView = null!;
    [Inject] private IPlayerManager playerManager = null!;

    private readonly Vector3[] scattered = new Vector3[ScatterCount];
    private bool scattering;
    private bool registered;

    public bool IsLargeMapOpen => mapView.IsActive();
    public bool IsScattering => scattering;

    protected override void OnActivate()
    {
        if (registered) return;
        DeveloperKeys.Of(Runtime).Register(ToggleKey, "map: large map (Shift: scatter red dots)", OnKey, () => IsLargeMapOpen);
        registered = true;
    }

    protected override void OnDeactivate()
    {
        if (!registered) return;
        DeveloperKeys.Of(Runtime).Unregister(ToggleKey);
        registered = false;
    }

    private void OnKey()
    {
        var input = Runtime.Input;
        if (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)) Scatter();
        else if (IsLargeMapOpen) canvasManager.OpenSceneView();
        else canvasManager.OpenGlobalView(GlobalView.Map);
    }

    private void Scatter()
    {
        scattering = !scattering;
        if (!scattering) return;
        var centre = PlayerPosition();
        var random = Runtime.Random;
        for (int i = 0; i < ScatterCount; i++)
        {
            float angle = random.Range(0f, MathF.Tau), distance = random.Range(ScatterMinDistance, ScatterMaxDistance);
            scattered[i] = centre + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * distance;
        }
    }

    private Vector3 PlayerPosition() => playerManager.GetCurrentPlayerPresenter()?.GetTransform().Position ?? Vector3.Zero;

    protected override void OnFrame()
    {
        if (!scattering) return;
        for (int i = 0; i < ScatterCount; i++) mapManager.SetMapIcon(FirstScatterID + i, MapIconType.RedDot, scattered[i], Quaternion.Identity);
    }
}
