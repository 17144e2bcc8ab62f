/*
 * Holds an on/off state that a click or code flips, and lets a group switch the other toggles off.
 * Each change goes through Set, which may refuse it, then updates the graphic, the group and the
 * listeners in that order. The group keeps no record of the active toggle but asks its members.
 */
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

/// <summary>An on/off switch; its <see cref="Graphic"/> (a check mark) shows when on. In a group, one is on at a time.</summary>
public sealed class UiToggle : UiSelectable, IPointerClickHandler
{
    private bool isOn;
    private UiToggleGroup? group;

    public UiGraphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public UiToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // A refused switch-off leaves the state as it was and raises no event.
        if (!value && group is { AllowSwitchOff: false } g && g.IsOnlyOn(this)) return;
        // Must be stored before NotifyOn: when B replaces A, A's own Set asks IsOnlyOn and may go
        // off only because B already counts as on.
        isOn = value;
        ShowGraphic();
        if (isOn) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !isOn;
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        group?.Add(this);
        ShowGraphic();
    }

    private void ShowGraphic()
    {
        if (Graphic.IsAlive()) Graphic!.Enabled = isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class UiToggleGroup : Component
{
    [Assets.NotCopied] private List<UiToggle>? toggles;

    public bool AllowSwitchOff { get; set; }
    private List<UiToggle> Toggles => toggles ??= [];

    public UiToggle? ActiveToggle
    {
        get
        {
            foreach (var t in Toggles) if (t.IsOn) return t;
            return null;
        }
    }

    internal void Add(UiToggle t)
    {
        if (!Toggles.Contains(t)) Toggles.Add(t);
    }

    internal void Remove(UiToggle t) => Toggles.Remove(t);

    internal bool IsOnlyOn(UiToggle t)
    {
        foreach (var o in Toggles) if (!ReferenceEquals(o, t) && o.IsOn) return false;
        return true;
    }

    internal void NotifyOn(UiToggle on)
    {
        // Loops over a copy, because switching a toggle off runs its listeners, which may change
        // the group's membership. Those events fire even if the new toggle was set without
        // notifying.
        foreach (var t in Toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }
}
