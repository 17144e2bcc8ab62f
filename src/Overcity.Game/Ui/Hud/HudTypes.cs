using Overcity.Game.Container;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Ui.Hud;

/// <summary>Which right-hand panel the on-foot controls show. Stored and authored by value.</summary>
public enum RightControllPanelType
{
    Walking = 0,
    Swimming = 1,
    Ragdoll = 2,
}

/// <summary>The picture of the interact button. Stored and authored by value.</summary>
public enum InteractButtonType
{
    None = 0,
    Car = 10,
}

/// <summary>The HUD's toolbar: pause button, minimap, health, armour and stamina.</summary>
public interface ICommonGameView : IView;

/// <summary>The HUD toolbar's logic as the player's actors see it.</summary>
public interface ICommonGameUIController : IBean
{
    /// <summary>A red splash over the HUD: the player was hurt.</summary>
    void EmitUIBlood();
}

/// <summary>The on-foot control panel.</summary>
public interface IDefaultView : IView
{
    /// <summary>Shows the right-hand panel of <paramref name="type"/>; the one shown already changes nothing, one not authored throws.</summary>
    void ChangeRightContollPanel(RightControllPanelType type);
    void ToggleCrosshair(bool status);
}

/// <summary>The on-foot control panel's logic as the player's actors and shooting see it.</summary>
public interface IDefaultUIController : IBean
{
    /// <summary>Shows or hides the interact button; only a change does anything.</summary>
    void ToggleInteractButton(bool status);
    /// <summary>Shows or hides the kick button; only a change does anything.</summary>
    void ToggleKickButton(bool status);
    /// <summary>Sets the interact button's picture; the same type changes nothing, a type without a picture throws.</summary>
    void ChangeInteractButtonType(InteractButtonType type);
    /// <summary>Shows the hit mark at full opacity and starts its fade again.</summary>
    void ActivateHitMark();
    /// <summary>The crosshair's spread, 0 (tight) and up.</summary>
    void SetCrosshairScatter(float value);
}

/// <summary>The pop-up shown when the player dies: its translated message.</summary>
public interface IYouDiedView : IView;
