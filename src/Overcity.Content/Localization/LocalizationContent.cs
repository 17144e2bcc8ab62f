using Overcity.Content.Ui;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Content.Localization;

/// <summary>
/// The language files (<c>Localization/&lt;member&gt;LocalizationFile.csv</c>, one per language, every one with the same
/// keys) as text assets, and each language's font. A new text of the game adds its key to all fifteen files.
/// </summary>
public static class LocalizationContent
{
    public const string FolderName = "Localization";

    /// <summary>The shipped file of a language.</summary>
    public static string FilePath(LanguageType language) =>
        GameContent.PathOf(Path.Combine(FolderName, language + LocalizationFileManager.LocalizationFilePrefix + LocalizationFileManager.LocalizationFileExtension));

    /// <summary>Registers the file of every language that ships one; its text is read when the language is first chosen.</summary>
    public static void Register(Runtime runtime)
    {
        foreach (var language in LocalizationFileManager.AllLanguages)
        {
            var name = LocalizationFileManager.ResourceName(language);
            var path = FilePath(language);
            if (File.Exists(path) && !runtime.Assets.TryGet<TextAsset>(name, out _)) runtime.Assets.Register(name, new TextAsset(name, path));
        }
    }

    /// <summary>Every language with the UI face of its script, as authored on the localisation manager.</summary>
    public static LanguageParametrs[] LanguageParametrs(AssetRegistry assets) =>
    [
        .. LocalizationFileManager.AllLanguages.Select(language => new LanguageParametrs
        {
            LanguageType = language,
            LanguageFont = UiFonts.ForLanguage(assets, language.ToString()),
        }),
    ];
}
