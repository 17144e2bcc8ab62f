using Overcity.Game.Container;
using Overcity.Game.Presentation.Panels;

namespace Overcity.Game.Presentation.StartScreen;

/// <summary>The back key (Esc): opens the registered back panel, once, unless a pop-up is open. A global bean.</summary>
public interface IBackButtonManager : IBean
{
    /// <summary>The view the next back press opens, replacing an earlier registration.</summary>
    void SetBackPanel(IView view);

    void BackButtonClicked();

    /// <summary>The game's quit action: the pending preferences are written at once, then the game quits.</summary>
    void Quit();
}
