using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Game.Presentation.Localization;

namespace Overcity.Game.Tests.Presentation.Localization;

/// <summary>Language files for test games: given in code, or the fixture files beside the tests.</summary>
internal static class LocalizationFiles
{
    public static string FixturePath(LanguageType language) =>
        Path.Combine(AppContext.BaseDirectory, "Localization", "Fixtures", language + LocalizationFileManager.LocalizationFilePrefix + LocalizationFileManager.LocalizationFileExtension);

    public static void Register(Runtime runtime, LanguageType language, string text)
    {
        var name = LocalizationFileManager.ResourceName(language);
        runtime.Assets.Register(name, TextAsset.FromText(name, text));
    }

    /// <summary>An English file without keys: enough for a game whose texts the test does not read.</summary>
    public static void RegisterEmptyEnglish(Runtime runtime) => Register(runtime, LanguageType.En, "");

    /// <summary>The fixture files (English, Russian, French: "testKey1", "testKey2" and a few more) as the game's files.</summary>
    public static void RegisterFixtures(Runtime runtime)
    {
        foreach (var language in new[] { LanguageType.En, LanguageType.Ru, LanguageType.Fr })
        {
            var name = LocalizationFileManager.ResourceName(language);
            runtime.Assets.Register(name, new TextAsset(name, FixturePath(language)));
        }
    }
}
