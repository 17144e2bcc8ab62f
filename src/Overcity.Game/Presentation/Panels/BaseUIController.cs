using Overcity.Engine.Objects;

namespace Overcity.Game.Presentation.Panels;

/// <summary>The base of every view controller; derived controllers switch their input on in <see cref="OnFocus"/> and off in <see cref="OnFocusLost"/>.</summary>
public class BaseUIController : Component, IUIController
{
    public bool IsOpened;

    public virtual void OnOpen() => IsOpened = true;
    public virtual void OnClose() => IsOpened = false;
    public virtual void OnFocus() { }
    public virtual void OnFocusLost() { }
}
