using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// The radio's development key in a mission, for hearing the stations without a vehicle: <see cref="RadioKey"/>
/// switches the radio on, or to the next station when it is on; with Shift it switches it off.
/// </summary>
public sealed class DevelopmentRadioKeys : Engine.Objects.Component, IBean
{
    public const Key RadioKey = Key.F11;

    [Inject] private SoundManager soundManager = null!;

    private bool registered;

    protected override void OnActivate()
    {
        if (registered) return;
        DeveloperKeys.Of(Runtime).Register(RadioKey, "radio: on / next station (Shift: off)", OnKey, () => soundManager.Radio.IsActive);
        registered = true;
    }

    protected override void OnDeactivate()
    {
        if (!registered) return;
        DeveloperKeys.Of(Runtime).Unregister(RadioKey);
        registered = false;
    }

    private void OnKey()
    {
        var input = Runtime.Input;
        if (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)) soundManager.SetActiveRadio(false);
        else if (soundManager.Radio.IsActive) soundManager.SwitchStation(true);
        else soundManager.SetActiveRadio(true);
    }
}
