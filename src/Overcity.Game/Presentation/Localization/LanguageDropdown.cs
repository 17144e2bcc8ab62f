using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// Lets the player choose the language from a <see cref="UiDropdown"/> beside it: its options are the available
/// languages by their own names, in ascending order, the current one shown; choosing one changes the language.
/// </summary>
public sealed class LanguageDropdown : Component, IBean, IPostResolved
{
    [Inject] private ILocalizationManager localizationManager = null!;
    private UiDropdown? dropdown;
    private LanguageType[] languages = [];

    /// <summary>The languages in the order of the options.</summary>
    public IReadOnlyList<LanguageType> Languages => languages;

    public UiDropdown? Dropdown => dropdown;

    public void PostResolved()
    {
        dropdown = Object.GetComponent<UiDropdown>();
        if (dropdown is null)
        {
            Log.Error($"LanguageDropdown on \"{Object.Name}\" has no UiDropdown beside it");
            return;
        }
        languages = localizationManager.GetAvaibleLanguages();
        dropdown.ClearOptions();
        dropdown.AddOptions(languages.Select(localizationManager.GetLanguageName));
        ShowCurrent();
        dropdown.OnValueChanged.AddListener(Choose);
        localizationManager.AddListener<LanguageChangedEvent>(OnLanguageChanged, EventContextType.Scene);
    }

    private void Choose(int index)
    {
        if (index < 0 || index >= languages.Length) return;
        try { localizationManager.ChangeLanguage(languages[index]); }
        catch (LocalizationException e)
        {
            Log.Error($"LanguageDropdown: {e.Message}");
            ShowCurrent();
        }
    }

    private void ShowCurrent()
    {
        if (dropdown.IsAlive()) dropdown!.SetValueWithoutNotify(Array.IndexOf(languages, localizationManager.GetCurrentLanguageType()));
    }

    private void OnLanguageChanged(LanguageChangedEventParametrs _) => ShowCurrent();
}
