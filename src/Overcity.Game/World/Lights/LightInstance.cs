using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Lights;

/// <summary>A light of the global scene or of a mission scene that registers itself with the light service.</summary>
[PostResolveDependency(typeof(ILightManager))]
public sealed class LightInstance : Component, ILight, IPostResolved
{
    public LightType LightType = LightType.Menu;
    /// <summary>Global for lights that live as long as the global scene, Scene for lights of a scene.</summary>
    public EventContextType ContextType = EventContextType.Global;

    [Inject] private ILightManager lightManager = null!;

    public void PostResolved() => lightManager.RegisterLight(this, ContextType);

    public void ToggleLight(bool status) => Object.SetActive(status);

    public LightType GetLightType() => LightType;
}

/// <summary>The location's own lights, listed on a component of the location scene (not a bean).</summary>
public sealed class LocationLightsHelper : Component
{
    public List<LocationLight> Lights = [];

    public void GetLights(List<ILight> listToFill)
    {
        foreach (var l in Lights) listToFill.Add(l);
    }

    /// <summary>One light of the location: always of the location set.</summary>
    public sealed class LocationLight : ILight
    {
        public Engine.Rendering.Light? LightInstance;

        public void ToggleLight(bool status) => LightInstance?.Object.SetActive(status);

        public LightType GetLightType() => LightType.Location;
    }
}
