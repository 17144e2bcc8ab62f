namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// Keeps a UI text whose content code sets (through <see cref="ILocalizationManager.Translate"/>) in the current
/// language's font, applied again on every change of language.
/// </summary>
public sealed class LocalizedFont : LanguageFollower
{
    protected override void Follow() => ApplyFont();

    public void ApplyFont()
    {
        if (UiText is { } text) text.Font = LocalizationManager.GetFontForCurrentLanguage();
    }
}
