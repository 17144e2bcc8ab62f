using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Player.Input.Controls;

/// <summary>
/// The base of every on-screen control: the only way a control writes a channel. While the stand-alone switch is on
/// (keyboard and mouse drive the channels) a control raises nothing unless <see cref="DisableInStandaloneInputs"/>
/// says it stays on. Controls are beans: they live under a canvas that a context wires.
/// </summary>
public class InputCaller : Component, IBean
{
    /// <summary>Scales analog values; 0 silences them, so sticks and pads are authored with 1 for unscaled values.</summary>
    public float Sensitivity;

    [Inject] private IInputManager inputManager = null!;

    protected IInputManager InputManager => inputManager;

    /// <summary>Whether the control was wired; an unwired one (a template, a test fixture without a context) raises nothing on its resets.</summary>
    protected bool IsWired => inputManager is not null;

    /// <summary>An analog raise of <see cref="Sensitivity"/> times the value (the manager clamps it and keeps repeats quiet).</summary>
    public virtual void RaiseInput(InputType type, float value)
    {
        if (MayRaise()) inputManager.RaiseInputEvent(type, Sensitivity * value);
    }

    /// <summary>A logical raise: the sensitivity does not apply.</summary>
    public virtual void RaiseInput(InputType type, bool value)
    {
        if (MayRaise()) inputManager.RaiseLogicalInputEvent(type, value);
    }

    /// <summary>Whether the control keeps still while the stand-alone switch is on.</summary>
    public virtual bool DisableInStandaloneInputs() => true;

    private bool MayRaise() => !inputManager.GetStandaloneInputsStatus() || !DisableInStandaloneInputs();
}
