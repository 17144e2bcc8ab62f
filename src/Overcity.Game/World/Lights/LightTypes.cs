using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Lights;

public enum LightType
{
    None = 0,
    Menu = 1,
    Location = 2,
}

/// <summary>A light the light service switches on and off.</summary>
public interface ILight
{
    void ToggleLight(bool status);
    LightType GetLightType();
}

/// <summary>Keeps the menu lights and the location lights apart and switches one set on and the other off.</summary>
public interface ILightManager : IBean
{
    void RegisterLight(ILight lightInstance, EventContextType contextType);
    void SwitchLight(LightType lightType);
}
