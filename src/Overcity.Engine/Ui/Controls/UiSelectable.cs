using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Ui;

public enum UiSelectableState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>The tints a selectable lays over its target graphic in each state.</summary>
public record struct UiColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly UiColorBlock Default = new(
        Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.72f, 0.72f, 0.72f), new Color(0.6f, 0.6f, 0.6f, 0.5f));

    public readonly Color For(UiSelectableState s) => s switch
    {
        UiSelectableState.Highlighted => Highlighted,
        UiSelectableState.Pressed => Pressed,
        UiSelectableState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the interactive elements: hover and press state shown as a tint on <see cref="TargetGraphic"/>, and
/// <see cref="IsInteractable"/>, which also honours the canvas groups above.
/// </summary>
public abstract class UiSelectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private int hovering;
    private int pressing;
    private UiSelectableState shown = (UiSelectableState)(-1);

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by state; when none is set, the graphic on the same object.</summary>
    public UiGraphic? TargetGraphic { get; set; }
    public UiColorBlock Colors { get; set; } = UiColorBlock.Default;

    public UiRect Rect => Object.GetOrAddUiRect();

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiCanvasGroup.AllowsInteraction(Object);

    public UiSelectableState State =>
        !IsInteractable ? UiSelectableState.Disabled
        : pressing > 0 ? UiSelectableState.Pressed
        : hovering > 0 ? UiSelectableState.Highlighted
        : UiSelectableState.Normal;

    public bool IsPressed => pressing > 0;

    public virtual void OnPointerEnter(PointerEventData e) { hovering++; RefreshTint(); }
    public virtual void OnPointerExit(PointerEventData e) { hovering = Math.Max(0, hovering - 1); RefreshTint(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable) pressing++;
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressing = Math.Max(0, pressing - 1);
        RefreshTint();
    }

    protected override void OnActivate()
    {
        TargetGraphic ??= Object.GetComponent<UiGraphic>();
        shown = (UiSelectableState)(-1);
        RefreshTint();
    }

    protected override void OnDeactivate()
    {
        hovering = pressing = 0;
        if (TargetGraphic.IsAlive()) TargetGraphic!.Tint = Colors.For(UiSelectableState.Normal);
    }

    // Canvas groups switch interactability without telling anyone, so the tint is checked once a frame.
    protected override void OnLateFrame() => RefreshTint();

    protected void RefreshTint()
    {
        var s = State;
        if (s == shown || !TargetGraphic.IsAlive()) return;
        shown = s;
        TargetGraphic!.Tint = Colors.For(s);
    }
}

/// <summary>Runs its click listeners when pressed and released over it while interactable.</summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) OnClick.Invoke();
    }

    /// <summary>Clicks it from code (a keyboard shortcut, a test), as long as it is interactable.</summary>
    public void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }
}
