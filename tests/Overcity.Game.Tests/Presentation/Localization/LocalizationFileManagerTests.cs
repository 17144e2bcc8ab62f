/*
 * Pins the line format of the "key;translation" language files and what the file manager does when
 * it rewrites them. The parser is called as a static method on bare strings. The maintenance and
 * availability tests go through a manager that reads its sources from the assets of a headless
 * host and, where it saves, writes into a temporary folder. Registered assets stay as they were
 * throughout, so only the saved files show what each maintenance call added to the one before.
 */
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Game.Presentation.Localization;
using Overcity.Game.Tests.Data;

namespace Overcity.Game.Tests.Presentation.Localization;

public class LocalizationFileManagerTests
{
    /// <summary>
    /// Each row is a file and its expected "key=translation" pairs in file order. Only a line feed
    /// ends a line, so a carriage return stays in the last field: "a;one\r\n" gives "one\r".
    /// Nothing is trimmed, fields after the second are dropped, and a written backslash-n stays two
    /// characters.
    /// </summary>
    public static TheoryData<string, string[]> Files() => new()
    {
        { "a;one\nb;two\n", ["a=one", "b=two"] },
        { "a;one;ignored;too\n", ["a=one"] },
        { "a\nb;\n", ["a=", "b="] },
        { "\n   \na;one\n  \n", ["a=one"] },
        { " a ; one \n", [" a = one "] },
        { "a;one\r\n\r\n \r\nb;two\r\n\r\n", ["a=one\r", "b=two\r"] },
        { "a;x\ry\nb\r", ["a=x\ry", "b\r="] },
        { "\ta;one\n", ["\ta=one"] },
        { "a;two\\nlines\n", ["a=two\\nlines"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Lines_split_into_keys_and_translations(string file, string[] pairs)
    {
        var dict = LocalizationFileManager.ParseCSVToDict(file);
        Assert.Equal(pairs, dict.Select(p => p.Key + "=" + p.Value));
    }

    /// <summary>
    /// In the second row the repeated lines have no separator, so the whole line "b\r" is the key,
    /// carriage return included.
    /// </summary>
    [Theory]
    [InlineData("a;one\na;two\n", "a")]
    [InlineData("a;one\r\nb\r\nb\r\n", "b\r")]
    public void A_key_written_twice_ends_the_parse(string file, string key)
    {
        var e = Assert.Throws<LocalizationException>(() => LocalizationFileManager.ParseCSVToDict(file));
        Assert.Equal($"Found duplicate key: '{key}.'", e.Message);
    }

    [Fact]
    public void Maintenance_rewrites_every_language_with_lf_ends_no_byte_order_mark_and_builds_on_its_own_saves()
    {
        using var folder = new TemporaryFolder();
        using var host = new HeadlessHost();
        LocalizationFiles.Register(host.Runtime, LanguageType.En, "keep;kept\r\ndrop;dropped\r\n");
        LocalizationFiles.Register(host.Runtime, LanguageType.Ru, "keep;оставить\n");
        var files = new LocalizationFileManager(host.Runtime.Assets, folder.Path);

        files.RefreshLocalizationFiles(["added", "bad;key"]);
        // The list names the keys to keep: "drop" goes because it is absent from it.
        files.RemoveUnusedKeys(["keep", "added"]);
        files.RefreshKeyWithTranslationInAllFiles("multi", LocalizationFileManager.AllLanguages.ToDictionary(l => l, l => l + "\nline"));

        // "multi" was given with a real line break and is saved as backslash and n, which keeps
        // one entry on one line. "bad;key" was left out, since its separator would split it when
        // read back.
        Assert.Equal("keep;kept\nadded;\nmulti;En\\nline\n", File.ReadAllText(files.SavePath(LanguageType.En)));
        Assert.Equal("keep;оставить\nadded;\nmulti;Ru\\nline\n", File.ReadAllText(files.SavePath(LanguageType.Ru)));
        // Japanese had no source file, so it holds only what maintenance added; keeping "keep"
        // does not create it.
        Assert.Equal("added;\nmulti;Ja\\nline\n", File.ReadAllText(files.SavePath(LanguageType.Ja)));
        // Read as bytes because ReadAllText would swallow a byte order mark unnoticed.
        Assert.Equal((byte)'k', File.ReadAllBytes(files.SavePath(LanguageType.En))[0]);
        Assert.Equal(LocalizationFileManager.AllLanguages.Length, Directory.GetFiles(folder.Path).Length);
    }

    [Fact]
    public void Maintenance_refuses_what_would_break_a_file_or_leave_the_folder()
    {
        using var folder = new TemporaryFolder();
        using var host = new HeadlessHost();
        var files = new LocalizationFileManager(host.Runtime.Assets, folder.Path);

        var missing = Assert.Throws<KeyNotFoundException>(() => files.RefreshKeyWithTranslationInAllFiles("k", new Dictionary<LanguageType, string> { [LanguageType.En] = "x" }));
        Assert.Contains("'Bn'", missing.Message);
        // The empty dictionary lacks a translation for every language, so an ArgumentException
        // here proves that the key is checked first.
        Assert.Throws<ArgumentException>(() => files.RefreshKeyWithTranslationInAllFiles("a;b", new Dictionary<LanguageType, string>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => files.SavePath(LanguageType.None));
        Assert.Throws<ArgumentOutOfRangeException>(() => files.SavePath((LanguageType)(-2)));
        // A manager without a save folder can be built; only asking for a path fails.
        Assert.Throws<InvalidOperationException>(() => new LocalizationFileManager(host.Runtime.Assets, null).SavePath(LanguageType.En));
    }

    [Fact]
    public void Only_languages_with_a_file_are_available_in_ascending_order()
    {
        using var host = new HeadlessHost();
        LocalizationFiles.Register(host.Runtime, LanguageType.Ja, "");
        LocalizationFiles.Register(host.Runtime, LanguageType.En, "");
        LocalizationFiles.Register(host.Runtime, LanguageType.Bn, "");
        // "Xx" matches no language, so this asset must not add an entry. The three real files are
        // empty and still count as available.
        host.Runtime.Assets.Register("Localization/XxLocalizationFile", TextAsset.FromText("Localization/XxLocalizationFile", ""));
        var files = new LocalizationFileManager(host.Runtime.Assets, null);
        files.InitLocalizationFiles();
        Assert.Equal([LanguageType.En, LanguageType.Bn, LanguageType.Ja], files.AvaibleLanguages);
    }
}
