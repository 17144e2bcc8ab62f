using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Presentation.Dialogs;

/// <summary>The game's one confirmation pop-up.</summary>
public interface IYesNoView : IView
{
    /// <summary>Opens with the caller's whole configuration; the standard one is left as it is.</summary>
    void OpenWithSpecificConfig(YesNoViewConfig viewConfig);

    /// <summary>
    /// Opens with "YES" (highlighted) and "NO" and the given question and actions; they stay in the standard
    /// configuration until the next standard opening. A missing action makes its button only close the view.
    /// </summary>
    void OpenWithStandardConfig(string message, Action? yesAction, Action? noAction);
}
