using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Panels;

/// <summary>
/// Places views by their kind: one content view, one toolbar view and a pile of pop-ups, and passes the focus between
/// them. Each context has its own (the global scene's serves the menu, a mission's the HUD). Main thread only.
/// </summary>
public interface IPanelManager : IBean
{
    /// <summary>Places the view by its kind and switches its object on unless the UI is hidden; a kind outside <see cref="ViewType"/> throws before any change.</summary>
    void OpenPanel(IView view);
    /// <summary>Takes the view from its place (when it holds one) and switches its object off in any case.</summary>
    void ClosePanel(IView view);
    IView? GetCurrentOpenedContentView();
    bool IsHaveOpenedPopup();
    /// <summary>Hides every placed view; the UI shows again once every hider has called <see cref="UnhideUI"/>.</summary>
    void HideUI(IUIHider hider);
    void UnhideUI(IUIHider hider);
    /// <summary>Closes the pop-ups from the uppermost down, then the content, then the toolbar. Hiders stay.</summary>
    void CloseAllPanels();
}
