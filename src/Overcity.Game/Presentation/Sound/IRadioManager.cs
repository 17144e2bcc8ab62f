using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Sound;

/// <summary>The vehicle radio. Callers reach it only through this interface; the sound manager serves it.</summary>
public interface IRadioManager : IBean
{
    void SetActiveRadio(bool status);
    /// <summary>To the next station (true) or the previous one (false).</summary>
    void SwitchStation(bool nextStation);
    /// <summary>Shows the current station's icon and name in the radio view's image and text.</summary>
    void FillContentForRadioView(UiImage radioIcon, UiText radioName);
}
