using Overcity.Engine.Objects;
using Overcity.Engine.Ui;

namespace Overcity.Game.Presentation.Widgets;

/// <summary>
/// An item button of a <see cref="SelectingScroll"/>: its <see cref="highlight"/> shows while selected, and its click
/// action (<see cref="OnClicked"/>) runs when the player taps it or a drag selects it.
/// </summary>
public sealed class SelectableButton : Component, IScrollSelectable
{
    /// <summary>Authored: shown while the item is selected.</summary>
    public SceneObject? highlight;
    public UiEvent OnClicked { get; private set; } = new();

    public bool IsSelected { get; private set; }

    public void SetSelected(bool isSelected, bool callOnClick)
    {
        IsSelected = isSelected;
        highlight?.SetActive(isSelected);
        if (callOnClick) OnClicked.Invoke();
    }

    public UiRect GetTransform() => Object.GetOrAddUiRect();

    protected override void OnStart()
    {
        if (Object.GetComponent<UiButton>() is { } button) button.OnClick.AddListener(OnClicked.Invoke);
    }
}

/// <summary>Hands the scroll the selectable items under its strip once, at start (authored lists that never change).</summary>
public sealed class SelectingScrollStarter : Component
{
    public SelectingScroll? scroll;

    protected override void OnStart()
    {
        if (scroll?.itemsPlace is null) return;
        var found = new List<IScrollSelectable>();
        foreach (var child in scroll.itemsPlace.Object.Transform.Children)
            if (child.Object.GetComponent<IScrollSelectable>() is { } item) found.Add(item);
        scroll.SetItems(found);
        if (found.Count > 0) scroll.SetSelectedItem(found[0]);
    }
}
