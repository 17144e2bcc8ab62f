using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Panels;

/// <summary>
/// One screen of the UI. A view opens and closes only through its own <see cref="Open"/> and <see cref="Close"/>,
/// which go through the panel manager; the manager calls the focus hooks and switches <see cref="GetGameObject"/>.
/// </summary>
public interface IView : IBean
{
    void Open();
    void Close();
    void OnFocus();
    void OnFocusLost();
    IUIController? GetCurrentController();
    /// <summary>The object the panel manager switches on and off; none for a view without one (it is still placed and focused).</summary>
    SceneObject? GetGameObject();
    ViewType GetViewType();
    /// <summary>Whether, opened as a pop-up, the view takes the focus from what lies below it.</summary>
    bool IsOverlapFocus();
    /// <summary>Whether the view counts as open.</summary>
    bool IsActive();
}

/// <summary>The logic behind a view: it hears the view open, close, gain and lose the focus.</summary>
public interface IUIController : IBean
{
    void OnOpen();
    void OnClose();
    void OnFocus();
    void OnFocusLost();
}

/// <summary>A component under a view that follows the view's focus (not a bean: the view collects it once, at set-up).</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnFocusLost();
}

/// <summary>Something that hides the whole UI for a while (a cut-scene); the panel manager only counts hiders.</summary>
public interface IUIHider;
