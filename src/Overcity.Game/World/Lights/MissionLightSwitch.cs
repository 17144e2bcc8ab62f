using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.World.Lights;

/// <summary>
/// Until the canvas manager switches the light sets as views open and close, a mission scene switches to the
/// location lights once its location has loaded, and back to the menu lights when the mission goes.
/// </summary>
public sealed class MissionLightSwitch : Component, IPostResolved
{
    [Inject] private ILightManager lightManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    public void PostResolved() => loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);

    protected override void OnDestroyed()
    {
        if (loadSceneManager is null) return;
        loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        lightManager.SwitchLight(LightType.Menu);
    }

    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is { SceneType: SceneType.Location }) lightManager.SwitchLight(LightType.Location);
    }
}
