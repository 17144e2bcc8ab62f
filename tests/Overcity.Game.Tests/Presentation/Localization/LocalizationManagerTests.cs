/*
 * Exercises the localisation manager inside a running headless game. Each test builds a
 * LocalizationWorld, which registers the language files, adds the manager and steps two frames, so
 * start-up is over before the first check. From there ChangeLanguage loads the new translations,
 * raises LanguageChangedEvent for the listeners and then stores the choice in the preferences, and
 * the tests watch each of these stages. Tests about a restart run two worlds one after the other
 * over the same storage folder.
 */
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;
using Overcity.Game.Core.Events;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Tests.Data;

namespace Overcity.Game.Tests.Presentation.Localization;

public class LocalizationManagerTests
{
    /// <summary>
    /// Compared letter for letter with the logged warning, so it must change together with the
    /// manager's message.
    /// </summary>
    private const string NotFound = "Not found treanslation for: ";

    /// <summary>
    /// Pieces between tildes are looked up and blank ones are copied as they are. "~testKey1~
    /// ~~testKey2~" becomes testKey1, two spaces and testKey2, because the empty piece between the
    /// doubled tildes disappears. The last row shows that a backslash-n in the file reaches the
    /// reader as a real line break.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.En, "testKey1", "test1")]
    [InlineData(LanguageType.En, "~testKey1~ ~testKey2~", "test1 test2")]
    [InlineData(LanguageType.Ru, "testKey1", "тест1")]
    [InlineData(LanguageType.Ru, "~testKey1~ ~testKey2~", "тест1 тест2")]
    [InlineData(LanguageType.En, "~testKey1~~testKey2~", "test1test2")]
    [InlineData(LanguageType.En, "Name: ~testKey1~", "test1")]
    [InlineData(LanguageType.En, "~testKey1~  ~~testKey2~", "test1  test2")]
    [InlineData(LanguageType.En, "   ", "   ")]
    [InlineData(LanguageType.En, "", "")]
    [InlineData(LanguageType.Fr, "~lines~", "première\nseconde")]
    public void Texts_translate_piece_by_piece(LanguageType language, string text, string expected)
    {
        using var w = new LocalizationWorld();
        // English is already current after start-up, so for the English rows this call changes
        // nothing.
        w.Manager.ChangeLanguage(language);
        Assert.Equal(expected, w.Manager.Translate(text));
        // Only the leading "Name: " is a key the file lacks: a piece that is not blank is always a key.
        Assert.All(w.Data.Log.Warnings.Where(e => e.Message.StartsWith(NotFound, StringComparison.Ordinal)), e => Assert.Equal(NotFound + "'Name: '.", e.Message));
    }

    [Fact]
    public void A_missing_key_gives_nothing_is_logged_at_every_lookup_and_recorded_once()
    {
        using var w = new LocalizationWorld();
        // The missing key leaves an empty string but the blank piece after it survives, hence the
        // leading space.
        Assert.Equal(" test1", w.Manager.Translate("~nope~ ~testKey1~"));
        Assert.Equal("", w.Manager.Translate("nope"));
        // One warning from each of the two calls above, while UnusedKeys holds the key a single
        // time.
        Assert.Equal(2, w.Data.Log.Warnings.Count(e => e.Message == NotFound + "'nope'."));
        Assert.Equal(["nope"], w.Manager.UnusedKeys);
    }

    [Fact]
    public void A_listener_translating_in_its_handler_sees_the_new_language_before_it_is_stored()
    {
        using var w = new LocalizationWorld();
        // Each entry pairs what the handler could translate with what the store held at that same
        // moment.
        var heard = new List<(string Text, LanguageType Stored)>();
        w.Manager.AddListener<LanguageChangedEvent>(_ => heard.Add((
            w.Manager.Translate("~testKey1~ ~testKey2~"),
            w.Data.Preferences.LoadValue(LocalizationManager.CurrentLanguageKey, LanguageType.None))), EventContextType.Global);

        w.Manager.ChangeLanguage(LanguageType.Ru);
        w.Manager.ChangeLanguage(LanguageType.Fr);

        // The stored value lags one step behind the translations: during the change to Russian the
        // store still says English, which start-up put there. A handler that needs the new
        // language must therefore ask the manager, not the preferences.
        Assert.Equal([("тест1 тест2", LanguageType.En), ("essai1 essai2", LanguageType.Ru)], heard);
        Assert.Equal(LanguageType.Fr, w.Data.Preferences.LoadValue(LocalizationManager.CurrentLanguageKey, LanguageType.None));
    }

    [Fact]
    public void Changing_to_the_current_language_raises_nothing_and_stores_nothing()
    {
        using var w = new LocalizationWorld();
        // Start-up itself stores English, so that write is flushed first; otherwise the pending
        // check at the end could be seeing it instead of one made by ChangeLanguage.
        w.Data.Preferences.EmergencySave();
        int raised = 0;
        w.Manager.AddListener<LanguageChangedEvent>(_ => raised++, EventContextType.Global);

        w.Manager.ChangeLanguage(LanguageType.En);

        Assert.Equal(0, raised);
        Assert.False(w.Data.Preferences.IsPending(LocalizationManager.CurrentLanguageKey));
    }

    [Fact]
    public void A_four_key_text_is_shown_translated_in_the_languages_font_and_again_after_a_change()
    {
        // Only the identity of this object matters, as the checks below compare references.
        var russianFont = new UiFont("Russian Face", "unused.ttf");
        using var w = new LocalizationWorld(
            texts: canvas =>
            {
                // LocalizedText takes the text it finds on the object as its key pattern, whereas
                // LocalizedFont on the second text changes the font and leaves the words alone.
                UiFactory.Text(canvas, "Four", "~testKey1~ ~testKey2~ ~testKey3~ ~testKey4~").Object.AddComponent<LocalizedText>();
                UiFactory.Text(canvas, "Coded", "12%").Object.AddComponent<LocalizedFont>();
            },
            configure: m => m.SpecificParametrs = [new LanguageParametrs { LanguageType = LanguageType.Ru, LanguageFont = russianFont }]);
        var four = w.Find("Four");
        var text = four.GetComponent<LocalizedText>()!;
        var coded = w.Find("Coded").GetComponent<UiText>()!;
        var standard = UiSystem.Get(w.Runtime).DefaultFont;

        // Translated on loading, before any language change has been raised.
        Assert.Equal("test1 test2 test3 test4", text.GetText());
        Assert.Same(standard, four.GetComponent<UiText>()!.Font);

        w.Manager.ChangeLanguage(LanguageType.Ru);

        Assert.Equal("тест1 тест2 тест3 тест4", text.GetText());
        Assert.Same(russianFont, four.GetComponent<UiText>()!.Font);
        Assert.Same(russianFont, coded.Font);
        Assert.Equal("12%", coded.Text);

        // French has no entry in SpecificParametrs, so the texts must fall back to the default
        // font and not keep the Russian one.
        w.Manager.ChangeLanguage(LanguageType.Fr);
        Assert.Equal("essai1 essai2 essai3 essai4", text.GetText());
        Assert.Same(standard, coded.Font);
    }

    [Fact]
    public void A_localized_text_without_a_ui_text_logs_an_error_naming_its_object()
    {
        using var w = new LocalizationWorld(texts: canvas => UiFactory.Child(canvas, "Bare Label").AddComponent<LocalizedText>());
        Assert.Contains(w.Data.Log.Errors, e => e.Message.Contains("\"Bare Label\"", StringComparison.Ordinal));
        // Nothing is asserted after this: the test fails if the component without a text throws
        // when the change reaches it.
        w.Manager.ChangeLanguage(LanguageType.Ru);
    }

    [Fact]
    public void Languages_are_offered_in_ascending_order_by_their_own_names()
    {
        using var w = new LocalizationWorld();
        // Ascending means by enum value, not by name, and only languages with a registered file
        // are offered.
        Assert.Equal([LanguageType.En, LanguageType.Ru, LanguageType.Fr], w.Manager.GetAvaibleLanguages());
        Assert.Equal("Русский", w.Manager.GetLanguageName(LanguageType.Ru));
        // Names do not depend on files: Spanish has none in the fixtures and is still named.
        Assert.Equal("Spanish", w.Manager.GetLanguageName(LanguageType.Es));
        // The name ends with U+200E, the invisible left-to-right mark, which is part of the
        // expected string.
        Assert.Equal("اردو\u200E", w.Manager.GetLanguageName(LanguageType.Ur));
        // Passes for the full list while None throws below, so None must stay out of AllLanguages.
        Assert.All(LocalizationFileManager.AllLanguages, l => Assert.NotEmpty(w.Manager.GetLanguageName(l)));
        var e = Assert.Throws<KeyNotFoundException>(() => w.Manager.GetLanguageName(LanguageType.None));
        Assert.Equal("Not found language name for type: 'None'.", e.Message);
    }

    [Fact]
    public void Two_entries_for_one_language_end_the_start_up_with_an_error()
    {
        using var w = new LocalizationWorld(configure: m => m.SpecificParametrs =
        [
            new LanguageParametrs { LanguageType = LanguageType.Ru },
            new LanguageParametrs { LanguageType = LanguageType.Ru },
        ]);
        // The text may sit in the logged message or in the exception attached to it, so both are
        // joined before searching.
        Assert.Contains(w.Data.Log.Errors, e => (e.Message + e.Exception?.Message).Contains("'Ru' has two entries", StringComparison.Ordinal));
        // The failure comes before any language is loaded, which leaves the manager at None.
        Assert.Equal(LanguageType.None, w.Manager.GetCurrentLanguageType());
    }

    [Fact]
    public void A_fresh_store_starts_in_english_and_a_stored_language_comes_back_after_a_restart()
    {
        using var folder = new TemporaryFolder();
        // An inner block, so that the first world is disposed before the second one opens the same
        // folder.
        using (var w = new LocalizationWorld(folder.Path))
        {
            Assert.Equal(LanguageType.En, w.Manager.GetCurrentLanguageType());
            Assert.Equal(LanguageType.En, w.Data.Preferences.LoadValue(LocalizationManager.CurrentLanguageKey, LanguageType.None));
            w.Manager.ChangeLanguage(LanguageType.Ru);
            // Pushes the pending Russian choice out to the folder, where the second world will
            // look for it.
            w.Data.Preferences.EmergencySave();
        }
        using var again = new LocalizationWorld(folder.Path, texts: canvas => UiFactory.Text(canvas, "Label", "~testKey1~").Object.AddComponent<LocalizedText>());
        Assert.Equal(LanguageType.Ru, again.Manager.GetCurrentLanguageType());
        Assert.Equal("тест1", again.Find("Label").GetComponent<UiText>()!.Text);
        Assert.Empty(again.Data.Log.Errors);
    }

    /// <summary>
    /// The two rows fail at different stages: German has no file at all, while the Russian file is
    /// found and then breaks the parse with a repeated key.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.De, "Localization file for 'De' not find")]
    [InlineData(LanguageType.Ru, "Found duplicate key: 'testKey2.'")]
    public void A_change_that_fails_throws_and_leaves_language_translations_and_store_as_they_were(LanguageType target, string message)
    {
        using var w = new LocalizationWorld(files: runtime =>
        {
            LocalizationFiles.Register(runtime, LanguageType.En, "testKey1;test1\n");
            LocalizationFiles.Register(runtime, LanguageType.Ru, "testKey1;тест1\ntestKey2;тест2\ntestKey2;again\n");
        });
        // Clears the write made at start-up, so the last check can only see a write from the
        // failed change.
        w.Data.Preferences.EmergencySave();
        int raised = 0;
        w.Manager.AddListener<LanguageChangedEvent>(_ => raised++, EventContextType.Global);

        // The exception reaches the caller, and the new file must be read and parsed in full
        // before any state is replaced. Otherwise testKey1 would already read "тест1" below.
        var e = Assert.Throws<LocalizationException>(() => w.Manager.ChangeLanguage(target));

        Assert.Equal(message, e.Message);
        Assert.Equal(LanguageType.En, w.Manager.GetCurrentLanguageType());
        Assert.Equal("test1", w.Manager.Translate("testKey1"));
        Assert.Equal(0, raised);
        Assert.False(w.Data.Preferences.IsPending(LocalizationManager.CurrentLanguageKey));
    }

    [Fact]
    public void A_stored_language_that_no_longer_loads_is_logged_and_the_game_starts_in_english()
    {
        using var folder = new TemporaryFolder();
        using (var w = new LocalizationWorld(folder.Path))
        {
            w.Manager.ChangeLanguage(LanguageType.Fr);
            w.Data.Preferences.EmergencySave();
        }
        // Only English is registered this time, so the stored French cannot load. Unlike a direct
        // ChangeLanguage, start-up logs the failure and goes on with English.
        using var again = new LocalizationWorld(folder.Path, files: runtime => LocalizationFiles.Register(runtime, LanguageType.En, "testKey1;test1\n"));
        Assert.Equal(LanguageType.En, again.Manager.GetCurrentLanguageType());
        Assert.Equal("test1", again.Manager.Translate("testKey1"));
        Assert.Contains(again.Data.Log.Errors, e => e.Message.Contains("'Fr'", StringComparison.Ordinal) && e.Message.Contains("not find", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_with_carriage_return_line_ends_and_blank_lines_gives_the_same_translations()
    {
        const string lf = "testKey1;test1\n\ntestKey2;two\\nlines\n\n   \n";
        using var w = new LocalizationWorld(files: runtime =>
        {
            LocalizationFiles.Register(runtime, LanguageType.En, lf);
            // Replaces real line ends only; the backslash-n inside testKey2 is two ordinary
            // characters and is not touched.
            LocalizationFiles.Register(runtime, LanguageType.Ru, lf.Replace("\n", "\r\n"));
        });
        var english = w.Manager.Translate("~testKey1~ ~testKey2~");
        w.Manager.ChangeLanguage(LanguageType.Ru);
        Assert.Equal("test1 two\nlines", english);
        // ParseCSVToDict keeps a carriage return in the value, so it has to be dropped elsewhere
        // on the way to Translate. If it were not, "test1\r" would differ from the English text.
        Assert.Equal(english, w.Manager.Translate("~testKey1~ ~testKey2~"));
    }

    [Fact]
    public void Keys_missed_in_a_development_run_are_written_into_every_file_at_quit_when_asked()
    {
        using var folder = new TemporaryFolder();
        using var w = new LocalizationWorld(folder.Path, configure: m => m.WriteUnusedKeysInFiles = true);
        // The missing key is asked for twice but must be written once.
        w.Manager.Translate("~newKey~ ~testKey1~ ~newKey~");

        // The files are read straight after this call, so the writing has to be finished when it
        // returns.
        w.Runtime.RequestQuit();

        var saved = Path.Combine(folder.Path, LocalizationFileManager.SaveFolderName);
        Assert.Equal(LocalizationFileManager.AllLanguages.Length, Directory.GetFiles(saved).Length);
        // Existing keys keep their order, the new one is appended with an empty translation, and
        // the line break in "lines" is saved escaped again.
        Assert.Equal("testKey1;test1\ntestKey2;test2\ntestKey3;test3\ntestKey4;test4\nlines;first\\nsecond\nnewKey;\n",
            File.ReadAllText(Path.Combine(saved, "EnLocalizationFile.csv")));
        // German had no file to start from, so its new one holds the missed key alone.
        Assert.Equal("newKey;\n", File.ReadAllText(Path.Combine(saved, "DeLocalizationFile.csv")));
    }
}
