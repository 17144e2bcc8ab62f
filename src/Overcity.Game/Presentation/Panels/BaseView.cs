using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Panels;

/// <summary>
/// The base of nearly every view: it opens and closes through the panel manager of its context, and passes its focus
/// to its controller and then to the focus handlers under it. Author the view's object inactive under an active
/// canvas: the panel manager switches it on when the view opens.
/// </summary>
public abstract class BaseView : Component, IView, IPostResolved
{
    public bool IsOpened;
    [Inject] public IPanelManager PanelManager = null!;

    private IFocusHandler[] focusHandlers = [];

    /// <summary>The focus handlers, as collected at set-up.</summary>
    public IReadOnlyList<IFocusHandler> FocusHandlers => focusHandlers;

    /// <summary>
    /// Collects the focus handlers on the view's object and under it, inactive ones too, in hierarchy order, once:
    /// handlers added later are not seen.
    /// </summary>
    public virtual void PostResolved() => focusHandlers = [.. Object.GetComponentsInChildren<IFocusHandler>(includeInactive: true)];

    public abstract IUIController? GetCurrentController();

    public abstract ViewType GetViewType();

    public virtual bool IsOverlapFocus() => true;

    /// <summary>Placed and focused before the controller hears <see cref="IUIController.OnOpen"/>.</summary>
    public virtual void Open()
    {
        IsOpened = true;
        PanelManager.OpenPanel(this);
        GetCurrentController()?.OnOpen();
    }

    public virtual void Close()
    {
        IsOpened = false;
        GetCurrentController()?.OnClose();
        PanelManager.ClosePanel(this);
    }

    public virtual void OnFocus()
    {
        GetCurrentController()?.OnFocus();
        for (int i = 0; i < focusHandlers.Length; i++) focusHandlers[i].OnFocus();
    }

    public virtual void OnFocusLost()
    {
        GetCurrentController()?.OnFocusLost();
        for (int i = 0; i < focusHandlers.Length; i++) focusHandlers[i].OnFocusLost();
    }

    public SceneObject? GetGameObject() => Object;

    public bool IsActive() => IsOpened;
}
