using Overcity.Engine.Ui.Text;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// Turns texts of "~key~" pieces into the current language, changes the language and says which font a language is
/// drawn in. Main thread only.
/// </summary>
public interface ILocalizationManager : IBean, IEventController<LanguageChangedEvent, LanguageChangedEventParametrs>
{
    /// <summary>The language now shown; <see cref="LanguageType.None"/> only before the first change.</summary>
    LanguageType GetCurrentLanguageType();

    /// <summary>
    /// Loads <paramref name="newLanguage"/>'s translations, raises <see cref="LanguageChangedEvent"/>, then stores the
    /// choice. The current language again does nothing. A language without a file, or whose file holds a key twice,
    /// throws and leaves the language, its translations and the stored choice as they were.
    /// </summary>
    void ChangeLanguage(LanguageType newLanguage);

    /// <summary>
    /// The text with each "~"-separated piece replaced: a piece of spaces stays as it is, any other piece is a key and
    /// gives its translation, or nothing (with a warning) when the language lacks it. Carriage returns are removed and
    /// backslash-n becomes a line break. Not re-entrant.
    /// </summary>
    string Translate(string text);

    UiFont? GetFontForCurrentLanguage();

    /// <summary>The language's authored font, else the UI's standard font.</summary>
    UiFont? GetFontForLanguage(LanguageType languageType);

    /// <summary>The languages that have a file, in ascending order of value (<see cref="LanguageType.En"/> first).</summary>
    LanguageType[] GetAvaibleLanguages();

    /// <summary>The language's own name for itself (Spanish and Italian in English); <see cref="LanguageType.None"/> throws.</summary>
    string GetLanguageName(LanguageType languageType);
}
