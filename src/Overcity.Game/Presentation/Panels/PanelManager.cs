using Overcity.Engine.Objects;
using Overcity.Engine.Ui;

namespace Overcity.Game.Presentation.Panels;

/// <summary>
/// The panel manager of one context. The focus belongs either to the content and toolbar views together (no pop-up
/// open) or to the uppermost overlapping pop-up alone; a content or toolbar view placed under pop-ups waits for the
/// focus until the last of them closes. Nothing runs per frame: state changes only through the seven operations.
/// </summary>
public class PanelManager : Component, IPanelManager
{
    private readonly List<IView> openedPopUps = [];
    private readonly List<IUIHider> hiders = [];
    private IView? currentContent;
    private IView? currentToolbar;
    private bool isUIHided;
    // CloseAllPanels walks a copy: a pop-up leaves the pile through its own Close.
    private readonly List<IView> closing = [];

    public IReadOnlyList<IView> OpenedPopUps => openedPopUps;
    public IView? CurrentToolbar => currentToolbar;
    public bool IsUIHided => isUIHided;

    public virtual void OpenPanel(IView view)
    {
        switch (KindOf(view))
        {
            case ViewType.PopUp: OpenPopUp(view); break;
            case ViewType.Toolbar: OpenToolbar(view); break;
            default: OpenContent(view); break;
        }
        if (!isUIHided) Switch(view, true);
    }

    public virtual void ClosePanel(IView view)
    {
        switch (KindOf(view))
        {
            case ViewType.PopUp: ClosePopUp(view); break;
            case ViewType.Toolbar: CloseToolbar(view); break;
            default: CloseContent(view); break;
        }
        // Also a view that held no place, and also while the UI is hidden: a closed view never shows.
        Switch(view, false);
    }

    public virtual IView? GetCurrentOpenedContentView() => currentContent;

    public virtual bool IsHaveOpenedPopup() => openedPopUps.Count > 0;

    public virtual void HideUI(IUIHider hider)
    {
        isUIHided = true;
        hiders.Add(hider);
        SwitchPlaced(false);
    }

    public virtual void UnhideUI(IUIHider hider)
    {
        hiders.Remove(hider);
        if (hiders.Count > 0) return;
        isUIHided = false;
        SwitchPlaced(true);
    }

    public virtual void CloseAllPanels()
    {
        closing.Clear();
        closing.AddRange(openedPopUps);
        for (int i = closing.Count - 1; i >= 0; i--) closing[i].Close();
        closing.Clear();
        currentContent?.Close();
        currentToolbar?.Close();
    }

    private void OpenContent(IView contentView) => Replace(ref currentContent, contentView);

    /// <summary>The toolbar's replacement runs as the content's; the content is not touched.</summary>
    private void OpenToolbar(IView toolbarView) => Replace(ref currentToolbar, toolbarView);

    /// <summary>The replaced view loses the focus and closes (losing it once more) before the new one is placed.</summary>
    private void Replace(ref IView? place, IView view)
    {
        // Opened again while it holds the place (an actor's start opens its panel whatever is shown): it stays open.
        if (ReferenceEquals(place, view)) return;
        if (place is { } replaced)
        {
            replaced.OnFocusLost();
            replaced.Close();
        }
        place = view;
        if (openedPopUps.Count == 0) view.OnFocus();
    }

    private void OpenPopUp(IView popUpView)
    {
        if (popUpView.IsOverlapFocus())
        {
            if (openedPopUps.Count == 0)
            {
                currentContent?.OnFocusLost();
                currentToolbar?.OnFocusLost();
            }
            else openedPopUps[^1].OnFocusLost();
        }
        // No duplicate check: a pop-up opened twice must be closed twice.
        openedPopUps.Add(popUpView);
        popUpView.OnFocus();
        if (popUpView.GetGameObject() is { } o && o.IsAlive() && o.IsUiRect())
            o.Transform.SetSiblingIndex(int.MaxValue); // drawn above its siblings
    }

    private void CloseContent(IView contentView) => Vacate(ref currentContent, contentView);

    private void CloseToolbar(IView toolbarView) => Vacate(ref currentToolbar, toolbarView);

    /// <summary>Only the view that holds the place loses the focus and leaves it.</summary>
    private static void Vacate(ref IView? place, IView view)
    {
        if (!ReferenceEquals(view, place)) return;
        view.OnFocusLost();
        place = null;
    }

    private void ClosePopUp(IView popUpView)
    {
        popUpView.OnFocusLost();
        openedPopUps.Remove(popUpView);
        if (!popUpView.IsOverlapFocus()) return;
        if (openedPopUps.Count > 0) openedPopUps[^1].OnFocus();
        else
        {
            currentContent?.OnFocus();
            currentToolbar?.OnFocus();
        }
    }

    private void SwitchPlaced(bool on)
    {
        if (currentContent is not null) Switch(currentContent, on);
        if (currentToolbar is not null) Switch(currentToolbar, on);
        for (int i = 0; i < openedPopUps.Count; i++) Switch(openedPopUps[i], on);
    }

    private static void Switch(IView view, bool on)
    {
        if (view.GetGameObject() is { } o && o.IsAlive()) o.SetActive(on);
    }

    private static ViewType KindOf(IView view)
    {
        var kind = view.GetViewType();
        if (kind is not (ViewType.Content or ViewType.Toolbar or ViewType.PopUp))
            throw new ArgumentOutOfRangeException(nameof(view), kind, $"view {Describe(view)} answers the view type {(int)kind}, which is no place of the panel manager");
        return kind;
    }

    private static string Describe(IView view) =>
        view.GetGameObject() is { } o ? $"\"{o.Name}\" ({view.GetType().Name})" : view.GetType().Name;
}
