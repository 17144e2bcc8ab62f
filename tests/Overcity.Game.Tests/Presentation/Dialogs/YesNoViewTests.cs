/*
 * Opens a real YesNoView through its two entry points, the standard configuration and a specific
 * one, and checks what it paints and what its buttons do. DialogWorld builds the view on a
 * localized canvas with a panel manager, and the tests then press buttons and read sprites,
 * colours, texts and active flags directly. Labels and questions are passed as localization keys,
 * so the expected texts are the translations from the English table. Tests that open the view more
 * than once check which parts of one opening survive into the next.
 */
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Dialogs;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Tests.Presentation.Localization;

namespace Overcity.Game.Tests.Presentation.Dialogs;

public sealed class YesNoViewTests
{
    /// <summary>
    /// One "key;text" pair per line. The texts differ from their keys, if only in case, so an
    /// assertion on the text fails if the key is shown untranslated.
    /// </summary>
    private const string English = "YES;Yes\nNO;No\nARE YOU SURE?;Are you sure?\nQUIT?;Leave the city?\nBUY;Buy\nLATER;Later\n";

    /// <summary>
    /// One shared atlas backs the four sprites. They are compared as objects, so the pixel areas
    /// only need to be valid.
    /// </summary>
    private static readonly Texture Atlas = new("Atlas", null, 64, 64);
    private static readonly Sprite Standard = new("Standard", Atlas, 0, 0, 8, 8);
    private static readonly Sprite Highlighted = new("Highlighted", Atlas, 8, 0, 8, 8);
    private static readonly Sprite Coin = new("Coin", Atlas, 16, 0, 8, 8);
    private static readonly Sprite Header = new("Header", Atlas, 24, 0, 8, 8);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Gold = new(1f, 0.8f, 0f);

    /// <summary>A yes/no view authored inactive on the scene canvas, with a content view below it, both on the global panel manager.</summary>
    private sealed class DialogWorld : IDisposable
    {
        private readonly LocalizationWorld world;

        public DialogWorld()
        {
            world = new LocalizationWorld(
                files: r => LocalizationFiles.Register(r, LanguageType.En, English),
                moreServices: s => s.AddComponent<PanelManager>(),
                texts: canvas =>
                {
                    var o = UiFactory.Child(canvas, "YesNo");
                    // Switched off before the view is added, so the sprites, buttons and texts
                    // below are all assigned before the object first becomes active, and the first
                    // opening is what turns it on.
                    o.SetActive(false);
                    var view = o.AddComponent<YesNoView>();
                    (view.standartButtonSprite, view.higlightedButtonSprite) = (Standard, Highlighted);
                    (view.standartButtonColor, view.highlitedButtonColor) = (Grey, Gold);
                    view.firstButtonStaff = Button(o, "First");
                    view.secondButtonStaff = Button(o, "Second");
                    view.headerImage = UiFactory.Child(o, "Header").AddComponent<UiImage>();
                    view.messageText = UiFactory.Child(o, "Message").AddComponent<UiText>();
                });
            // The host gets a frame to run before the view is looked up and handed to a test.
            world.Data.Host.Step();
            View = world.Find("YesNo").GetComponent<YesNoView>()!;
        }

        private static ButtonStaff Button(SceneObject view, string name)
        {
            var button = UiFactory.Child(view, name);
            button.AddComponent<UiImage>();
            // The icon sits in a holder of its own because the view shows or hides the icon's
            // parent. Hung directly under the button, a missing icon would hide the whole button.
            var holder = UiFactory.Child(button, name + " Icon Holder");
            return new ButtonStaff
            {
                Button = button.AddComponent<UiButton>(),
                ButtonText = UiFactory.Child(button, name + " Label").AddComponent<UiText>(),
                ButtonImage = UiFactory.Child(holder, name + " Icon").AddComponent<UiImage>(),
            };
        }

        public YesNoView View { get; }
        public IPanelManager Panels => View.PanelManager;
        public IReadOnlyList<string> Warnings => world.Data.Log.Warnings.Select(e => e.Message).ToList();
        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void A_standard_opening_paints_yes_highlighted_and_no_standard_through_translation_and_keeps_its_actions_until_the_next()
    {
        using var w = new DialogWorld();
        var journal = new List<string>();
        // A null noAction is allowed: the second button then does nothing but close the view.
        w.View.OpenWithStandardConfig("QUIT?", () => journal.Add("yes"), noAction: null);

        Assert.True(w.View.Object.ActiveSelf);
        Assert.True(w.Panels.IsHaveOpenedPopup());
        Assert.Equal(("Yes", "No", "Leave the city?"), (w.View.firstButtonStaff.ButtonText!.Text, w.View.secondButtonStaff.ButtonText!.Text, w.View.messageText!.Text));
        // The highlight is painted on the image of the button's own object, not on ButtonImage,
        // which is the icon.
        var (first, second) = (w.View.firstButtonStaff.Button!.Object.GetComponent<UiImage>()!, w.View.secondButtonStaff.Button!.Object.GetComponent<UiImage>()!);
        Assert.Equal((Highlighted, Gold, Standard, Grey), (first.Sprite, first.Color, second.Sprite, second.Color));
        Assert.False(w.View.headerImage!.Object.ActiveSelf);
        // The standard configuration has no icon, and it is the holder that is off, hence the step
        // up to the parent.
        Assert.False(w.View.firstButtonStaff.ButtonImage!.Object.Parent!.ActiveSelf);
        Assert.Equal("QUIT?", w.View.DefaultConfig.MessageKey);

        // "NO" without an action only closes; the question stays in the standard configuration, the actions do not.
        w.View.secondButtonStaff.Button.Press();
        Assert.Empty(journal);
        Assert.False(w.View.Object.ActiveSelf);
        Assert.False(w.Panels.IsHaveOpenedPopup());
        Assert.Null(w.View.firstButtonStaff.ButtonAction);
        Assert.Equal("QUIT?", w.View.DefaultConfig.MessageKey);
        Assert.DoesNotContain(w.Warnings, m => m.StartsWith("Not found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_runs_its_action_then_the_view_closes_and_both_actions_are_cleared()
    {
        using var w = new DialogWorld();
        var journal = new List<string>();
        // The text is built when the action runs, so "True" in the journal shows that the view was
        // still open then. Closing before running the action would record "False".
        w.View.OpenWithStandardConfig("QUIT?", () => journal.Add($"yes while open {w.View.IsOpened}"), () => journal.Add("no"));
        w.View.firstButtonStaff.Button!.Press();
        Assert.Equal(["yes while open True"], journal);
        Assert.False(w.View.IsOpened);
        // Pressing the first button clears the second one's action too, so a stale "no" cannot run
        // at a later opening.
        Assert.Null(w.View.secondButtonStaff.ButtonAction);

        // Opened again with its own configuration and no actions: pressing runs nothing from before.
        w.View.OpenWithSpecificConfig(new YesNoViewConfig(new("YES", true, null, null), new("NO", false, null, null), null, "ARE YOU SURE?"));
        w.View.secondButtonStaff.Button!.Press();
        Assert.Equal(["yes while open True"], journal);
    }

    [Fact]
    public void A_specific_opening_shows_its_icons_and_header_and_leaves_the_standard_configuration_alone()
    {
        using var w = new DialogWorld();
        w.View.OpenWithStandardConfig("QUIT?", null, null);
        // Kept as a reference so that Assert.Same below can tell an untouched configuration from
        // an equal copy put in its place.
        var before = w.View.DefaultConfig;
        w.View.Close();

        var bought = 0;
        // The highlight flags are swapped against the standard look: the first button is plain
        // with an icon, the second highlighted without one. This shows that the look follows the
        // configuration and not the button's position.
        w.View.OpenWithSpecificConfig(new YesNoViewConfig(new("BUY", false, Coin, () => bought++), new("LATER", true, null, null), Header, "ARE YOU SURE?"));
        Assert.Same(before, w.View.DefaultConfig);
        Assert.Equal(("Buy", "Later", "Are you sure?"), (w.View.firstButtonStaff.ButtonText!.Text, w.View.secondButtonStaff.ButtonText!.Text, w.View.messageText!.Text));
        Assert.Equal((Standard, Highlighted), (w.View.firstButtonStaff.Button!.Object.GetComponent<UiImage>()!.Sprite, w.View.secondButtonStaff.Button!.Object.GetComponent<UiImage>()!.Sprite));
        Assert.True(w.View.firstButtonStaff.ButtonImage!.Object.Parent!.ActiveSelf);
        Assert.Same(Coin, w.View.firstButtonStaff.ButtonImage.Sprite);
        Assert.False(w.View.secondButtonStaff.ButtonImage!.Object.Parent!.ActiveSelf);
        Assert.True(w.View.headerImage!.Object.ActiveSelf);
        Assert.Same(Header, w.View.headerImage.Sprite);

        w.View.firstButtonStaff.Button.Press();
        Assert.Equal(1, bought);

        // The next standard opening takes the standard look and question again: no header, no icons.
        w.View.OpenWithStandardConfig("ARE YOU SURE?", null, null);
        // These checks fail if the reused view keeps anything from the specific opening. The
        // header loses its sprite as well as its visibility.
        Assert.False(w.View.headerImage.Object.ActiveSelf);
        Assert.Null(w.View.headerImage.Sprite);
        Assert.False(w.View.firstButtonStaff.ButtonImage.Object.Parent!.ActiveSelf);
        Assert.Equal("Yes", w.View.firstButtonStaff.ButtonText.Text);
    }

    [Fact]
    public void The_labels_are_looked_up_as_keys_and_a_missing_one_is_warned_about()
    {
        using var w = new DialogWorld();
        // "MAYBE" has no line in the English table while the other keys do, so the label comes out
        // empty and the warning names that key.
        w.View.OpenWithSpecificConfig(new YesNoViewConfig(new("MAYBE", true, null, null), new("NO", false, null, null), null, "ARE YOU SURE?"));
        Assert.Equal("", w.View.firstButtonStaff.ButtonText!.Text);
        Assert.Contains("Not found treanslation for: 'MAYBE'.", w.Warnings);
    }
}
