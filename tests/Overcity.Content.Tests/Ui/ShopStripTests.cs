/*
 * Opens the shop from the main menu and checks that its item strip, the highlight and the shown
 * name agree. The scroll picks the current item and the strip's name text follows it, translated
 * into the language set at the time of the click.
 */
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Widgets;
using Overcity.Game.Ui.Menu;

namespace Overcity.Content.Tests.Ui;

public sealed class ShopStripTests
{
    [Fact]
    public void The_shop_strip_glides_onto_its_first_item_highlighted_and_named_and_a_tap_names_another_in_the_language()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu && GlobalContext.Instance.GetBean<IMainUIView>().IsActive(), maxFrames: 300));
        GlobalContext.Instance.GetBean<ICanvasManager>().OpenGlobalView(GlobalView.Shop);
        // Gives the strip time to glide and settle, because the current item is read right after.
        host.RunFor(2);

        var view = ((ShopView)GlobalContext.Instance.GetBean<IShopView>()).Object;
        var scroll = view.GetComponentInChildren<SelectingScroll>()!;
        var names = view.GetComponent<ShopItemStrip>()!;
        var items = scroll.Items.Cast<SelectableButton>().ToList();
        Assert.Equal(MenuContent.ShopStripItems, items.Select(i => i.Object.Name));
        Assert.Same(items[0], scroll.CurrentItem);
        // Only the first three items are compared, which is enough to show that the highlight sits
        // on the selected one alone among its neighbours.
        Assert.Equal([true, false, false], items.Take(3).Select(i => i.highlight!.ActiveSelf));
        Assert.Equal("clothes.body.harleyjacket", names.ShownKey);
        Assert.Equal("Biker jacket", names.nameText.Text);

        items[2].Object.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.Equal("Coat", names.nameText.Text);
        GlobalContext.Instance.GetBean<ILocalizationManager>().ChangeLanguage(LanguageType.De);
        items[3].Object.GetComponent<UiButton>()!.OnClick.Invoke();
        // This word is the same in English and German, so it is the next click, with
        // "Kapuzenpulli", that proves the language change.
        Assert.Equal("Jeans", names.nameText.Text);
        items[1].Object.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.Equal("Kapuzenpulli", names.nameText.Text);
        host.Step(2);
        Assert.DoesNotContain(host.Captured.Entries, e => e.Level >= LogLevel.Warning);
    }
}
