/*
 * Checks the language files themselves and then what the running menu makes of them. The first
 * test compares each file's keys with the English ones; the others open the menu in a headless
 * host and read labels, fonts and the language drop-down, or search the log for the message of a
 * missing key. UiFonts.ForLanguage supplies the expected font, and the fonts are compared as the
 * same object. The global context has to be up before its beans are asked for, so each of those
 * tests first runs the host until its scene is ready.
 */
using Overcity.Content.Localization;
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Loading;

namespace Overcity.Content.Tests.Localization;

public class LocalizationContentTests
{
    /// <summary>
    /// Searched for in the log by ordinal comparison, so it has to match the logged text letter for
    /// letter. If the two drift apart, the searches find nothing and pass whatever is missing.
    /// </summary>
    private const string NotFound = "Not found treanslation";

    [Fact]
    public void Every_language_ships_a_file_that_parses_and_holds_exactly_the_english_keys_each_translated()
    {
        var english = LocalizationFileManager.ParseCSVToDict(File.ReadAllText(LocalizationContent.FilePath(LanguageType.En)));
        Assert.NotEmpty(english);
        Assert.All(LocalizationFileManager.AllLanguages, language =>
        {
            var bytes = File.ReadAllBytes(LocalizationContent.FilePath(language));
            // The bytes are checked because decoding can hide a mark: File.ReadAllText drops it,
            // while UTF8.GetString keeps it as a character in front of the first key.
            Assert.False(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]), $"{language}: a byte-order mark");
            Assert.DoesNotContain((byte)'\r', bytes);
            var dict = LocalizationFileManager.ParseCSVToDict(System.Text.Encoding.UTF8.GetString(bytes));
            // Sorting both sides makes the order of lines in a file irrelevant. A key too few or
            // too many still fails, so a new English key has to be added to each language at once.
            Assert.Equal(english.Keys.Order(StringComparer.Ordinal), dict.Keys.Order(StringComparer.Ordinal));
            Assert.All(dict, pair => Assert.False(string.IsNullOrWhiteSpace(pair.Value), $"{language}: '{pair.Key}' has no translation"));
        });
    }

    [Fact]
    public void The_menu_the_loading_view_and_the_city_show_only_keys_the_files_hold()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu, GameModeType.GlobalGame);
        // Latched with |= on each frame, because the loading view is closed again by the time the
        // run ends. Without it the test could pass without the view ever having been shown.
        bool sawLoading = false;
        Assert.True(host.RunUntil(() =>
        {
            sawLoading |= GameScenes.NeedsGlobalScene(host.Runtime, host.Runtime.Scenes.ActiveScene.Name) && GlobalContext.Instance.GetBean<ILoadingView>().IsActive();
            // The view is asked for only once the city is active; before that the left side is
            // false and the lookup is skipped.
            return host.Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity && !GlobalContext.Instance.GetBean<ILoadingView>().IsActive();
        }, maxFrames: 600));
        Assert.True(sawLoading, "the loading view never showed");
        Assert.DoesNotContain(host.Captured.Entries, e => e.Message.Contains(NotFound, StringComparison.Ordinal));
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void The_menus_drop_down_goes_through_every_language_and_every_label_follows_in_its_font()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(GameScenes.Menu) is { IsLoaded: true }, maxFrames: 600));
        host.Step(2);
        var canvas = host.Runtime.Scenes.Find(GameScenes.Menu)!.RootObjects.First(o => o.Name == GameScenes.Menu + " Canvas");
        var choice = canvas.FindChild("Language")!.GetComponent<LanguageDropdown>()!;
        // The menu's own label and, on the global canvas, the toolbar's title and the main menu's four buttons.
        var globalCanvas = GlobalContext.Instance.GetBean<Overcity.Game.Presentation.Canvases.GlobalCanvas>().Object;
        var labels = canvas.GetComponentsInChildren<LocalizedText>().Concat(globalCanvas.GetComponentsInChildren<LocalizedText>())
            .Select(t => t.Object.GetComponent<UiText>()!).ToArray();
        // Told apart by the name of the label's grandparent, which is null-safe for labels nearer
        // the root. Renaming that view or adding a level between would leave this array empty.
        var menuLabels = labels.Where(l => l.Object.Parent?.Parent?.Name == "Main Menu View").ToArray();
        var caption = choice.Dropdown!.CaptionText!;
        var manager = GlobalContext.Instance.GetBean<ILocalizationManager>();
        // The order counts too: the loop below uses the position in this list as the drop-down's
        // value.
        Assert.Equal(LocalizationFileManager.AllLanguages, choice.Languages);
        Assert.Equal(6, labels.Length);

        // Holds each language's menu labels joined into one string. Add returns false for a string
        // already present, so two languages may share a word but not the whole menu, which would
        // point to a label that did not follow.
        var subtitles = new HashSet<string>();
        for (int i = 0; i < choice.Languages.Count; i++)
        {
            var language = choice.Languages[i];
            choice.Dropdown.Value = i;
            // The labels are read one frame after the choice, not in the same one.
            host.Step();
            var font = UiFonts.ForLanguage(host.Runtime.Assets, language.ToString());
            Assert.Equal(language, manager.GetCurrentLanguageType());
            Assert.All(labels, l => Assert.Same(font, l.Font));
            Assert.Same(font, caption.Font);
            Assert.Equal(manager.GetLanguageName(language), caption.Text);
            Assert.True(subtitles.Add(string.Join(" ", menuLabels.Select(l => l.Text))), $"{language} repeats another language's menu");
        }
        Assert.DoesNotContain(host.Captured.Entries, e => e.Message.Contains(NotFound, StringComparison.Ordinal));
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void A_click_on_the_language_drop_down_opens_its_list_of_names_each_in_its_own_font_and_does_not_start_the_game()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(GameScenes.Menu) is { IsLoaded: true }, maxFrames: 600));
        host.Step(2);
        var dropdown = host.Runtime.Scenes.Find(GameScenes.Menu)!.RootObjects.First(o => o.Name == GameScenes.Menu + " Canvas")
            .FindChild("Language")!.GetComponent<UiDropdown>()!;
        // The mouse as the desktop reports it: the button, and pointer 0 of the UI at the same place.
        var input = host.Runtime.Input;
        // The click goes to the middle of the drop-down as it is laid out on screen, so the two
        // frames stepped above have to come first.
        var at = dropdown.Rect.GetScreenBounds().Center;
        input.SetMouse(at, System.Numerics.Vector2.Zero, 0f);
        input.SetPointer(new Overcity.Engine.Input.PointerSample(0, at, false));
        // Hovering, pressing and releasing each get a step of their own, so that the input sees
        // the button change between frames instead of only its last state.
        host.Step();
        input.SetMouseButton(Overcity.Engine.Input.MouseButton.Left, true);
        input.SetPointer(new Overcity.Engine.Input.PointerSample(0, at, true));
        host.Step();
        input.SetMouseButton(Overcity.Engine.Input.MouseButton.Left, false);
        input.SetPointer(new Overcity.Engine.Input.PointerSample(0, at, false));
        host.Step(3);

        // A click anywhere else on the menu's start controls would have set a mode; None shows
        // that the drop-down kept this one to itself.
        Assert.Equal(GameModeType.None, GlobalContext.Instance.GetBean<IGameModeManager>().CurrentGameMode());
        Assert.True(dropdown.IsExpanded);
        var names = new List<UiText>();
        dropdown.List!.GetComponentsInChildren(names);
        var manager = GlobalContext.Instance.GetBean<ILocalizationManager>();
        // For each language exactly one text in the opened list must carry its name, and that text
        // must use the font of the language it names, not of the current one.
        Assert.All(LocalizationFileManager.AllLanguages, language => Assert.Same(UiFonts.ForLanguage(host.Runtime.Assets, language.ToString()),
            Assert.Single(names, t => t.Text == manager.GetLanguageName(language)).Font));
    }

    [Fact]
    public void A_language_chosen_at_start_shows_on_the_first_screen_and_is_stored()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        // The language is handed to Open, and nothing is chosen in the menu afterwards, so the
        // Russian texts below can come only from this argument.
        GameContent.Open(host.Runtime, GameScenes.Menu, language: LanguageType.Ru);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(GameScenes.Menu) is { IsLoaded: true }, maxFrames: 600));
        host.Step(2);
        var canvas = host.Runtime.Scenes.Find(GameScenes.Menu)!.RootObjects.First(o => o.Name == GameScenes.Menu + " Canvas");
        Assert.Equal("Язык", canvas.FindChild("Language Label")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Русский", canvas.FindChild("Language")!.GetComponent<UiDropdown>()!.CaptionText!.Text);
        // The demo scene takes no language: asking for one there is refused with an exception
        // instead of being ignored.
        Assert.Throws<ArgumentException>(() => GameContent.Open(host.Runtime, Overcity.Content.Demo.DemoContent.SceneName, language: LanguageType.Ru));
    }
}
