using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Game.Ui.Menu;

/// <summary>
/// The shop stand-in's strip of items (a selecting scroll of item buttons): the item last tapped, or stopped on by a
/// drag, has its name shown above the strip, translated; <see cref="firstItemKey"/> is shown until then.
/// </summary>
public sealed class ShopItemStrip : Component
{
    /// <summary>Authored: the name line (with a <see cref="LocalizedFont"/>) and the first item's name key.</summary>
    public UiText nameText = null!;
    public string firstItemKey = "";

    /// <summary>The name key now shown.</summary>
    public string ShownKey { get; private set; } = "";

    protected override void OnStart()
    {
        if (ShownKey.Length == 0 && firstItemKey.Length > 0) ShowItem(firstItemKey);
    }

    public void ShowItem(string nameKey)
    {
        ShownKey = nameKey;
        nameText.Text = GlobalContext.Instance.GetBean<ILocalizationManager>().Translate(nameKey);
    }
}
