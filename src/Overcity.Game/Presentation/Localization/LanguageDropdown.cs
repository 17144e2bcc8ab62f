using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// Lets the player choose the language from a <see cref="UiDropdown"/> beside it: its options are the available
/// languages by their own names, in ascending order, the current one shown; choosing one changes the language. Each
/// name in the open list is drawn in its own language's font, so a player finds theirs whatever is shown now.
/// </summary>
public sealed class LanguageDropdown : Component, IBean, IPostResolved
{
    [Inject] private ILocalizationManager localizationManager = null!;
    private UiDropdown? dropdown;
    private LanguageType[] languages = [];
    private SceneObject? styledList;
    private readonly List<UiText> listTexts = [];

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

    protected override void OnLateFrame()
    {
        // The drop-down makes its list afresh each time it opens; style each new one once.
        var list = dropdown?.List;
        if (list is null || ReferenceEquals(list, styledList)) return;
        styledList = list;
        listTexts.Clear();
        list.GetComponentsInChildren(listTexts);
        foreach (var text in listTexts)
            foreach (var language in languages)
                if (text.Text == localizationManager.GetLanguageName(language)) text.Font = localizationManager.GetFontForLanguage(language);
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
