using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// The development stand-in for a vehicle's radio panel: while the radio is on, <see cref="body"/> shows the station's
/// logo and name as the vehicle views will, through <see cref="IRadioManager.FillContentForRadioView"/>. A station's
/// name is its own translation key. Refilled only when the station or the state changes, so a quiet frame costs a
/// compare. Only in development builds; the panel stays hidden otherwise.
/// </summary>
public sealed class DevelopmentRadioPanel : Component, IPostResolved
{
    /// <summary>Authored: the panel shown while the radio is on, the logo and the name under it.</summary>
    public SceneObject body = null!;
    public UiImage radioIcon = null!;
    public UiText radioName = null!;

    [Inject] private SoundManager soundManager = null!;
    [Inject] private ILocalizationManager localization = null!;

    private int shownStation = -1;
    private bool shownActive;

    public void PostResolved()
    {
        Object.SetActive(true);
        body.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!Runtime.IsDevelopmentBuild) return;
        var radio = soundManager.Radio;
        if (radio.IsActive == shownActive && radio.CurrentStationIndex == shownStation) return;
        shownActive = radio.IsActive;
        shownStation = radio.CurrentStationIndex;
        body.SetActive(shownActive);
        if (!shownActive) return;
        soundManager.FillContentForRadioView(radioIcon, radioName);
        radioName.Text = localization.Translate(radioName.Text);
    }
}
