using Overcity.Engine.Ui;

namespace Overcity.Game.Presentation.Widgets;

/// <summary>An item of a <see cref="SelectingScroll"/>.</summary>
public interface IScrollSelectable
{
    /// <summary>Shows or hides the selected state; with <paramref name="callOnClick"/> the item also runs its click action.</summary>
    void SetSelected(bool isSelected, bool callOnClick);

    UiRect GetTransform();
}
