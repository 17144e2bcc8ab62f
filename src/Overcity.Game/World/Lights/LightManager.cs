using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.World.Lights;

/// <summary>
/// The light service. Lights registered for the whole run stay in the global list; lights of a scene and the
/// location's own lights go to the local list, which a location's unload empties.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed class LightManager : Component, ILightManager, IPostResolved
{
    private readonly List<ILight> globalContextLights = [];
    private readonly List<ILight> localContextLights = [];
    private readonly List<LocationLightsHelper> helpersBuffer = [];
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    private LightType currentLightType = LightType.None;

    public LightType CurrentLightType => currentLightType;
    public int LocalLightCount => localContextLights.Count;

    public void PostResolved()
    {
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        loadSceneManager.AddListener<UnloadSceneEvent>(OnSceneUnloaded, EventContextType.Global);
        SwitchLight(loadSceneManager.IsAnyMissionSceneLoaded() ? LightType.Location : LightType.Menu);
    }

    public void RegisterLight(ILight lightInstance, EventContextType contextType)
    {
        lightInstance.ToggleLight(lightInstance.GetLightType() == currentLightType);
        switch (contextType)
        {
            case EventContextType.Global: globalContextLights.Add(lightInstance); break;
            case EventContextType.Scene: localContextLights.Add(lightInstance); break;
        }
    }

    public void SwitchLight(LightType lightType)
    {
        if (lightType == currentLightType) return;
        currentLightType = lightType;
        ProcessSwitchLight(lightType);
    }

    private void ProcessSwitchLight(LightType lightType)
    {
        foreach (var l in globalContextLights) l.ToggleLight(l.GetLightType() == lightType);
        foreach (var l in localContextLights) l.ToggleLight(l.GetLightType() == lightType);
    }

    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        var helper = FindHelper();
        if (helper is null) return;
        helper.GetLights(localContextLights);
        ProcessSwitchLight(currentLightType);
    }

    /// <summary>
    /// A location's unload drops the lights that went with it (their objects are gone by now), but keeps the lights
    /// of a mission scene that is still loaded, whatever lifetime they registered with.
    /// </summary>
    private void OnSceneUnloaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        localContextLights.RemoveAll(static l => !IsAlive(l));
    }

    private static bool IsAlive(ILight light) => light switch
    {
        LocationLightsHelper.LocationLight ll => ll.LightInstance.IsAlive(),
        Component c => c.IsAlive(),
        _ => true,
    };

    private LocationLightsHelper? FindHelper()
    {
        foreach (var scene in Runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                helpersBuffer.Clear();
                root.GetComponentsInChildren(helpersBuffer, includeInactive: true);
                if (helpersBuffer.Count > 0) return helpersBuffer[0];
            }
        }
        return null;
    }
}
