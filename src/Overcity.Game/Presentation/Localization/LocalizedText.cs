using Overcity.Engine.Ui;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// Keeps an authored UI text in the current language: the text as authored is its "~key~" form, shown translated and
/// in the language's font, and translated again on every change of language. Put it beside the <see cref="UiText"/>.
/// Texts of the global scene set <see cref="LanguageFollower.inGlobalContext"/>, or the first scene unload would
/// silence them.
/// </summary>
public sealed class LocalizedText : LanguageFollower
{
    private string keyString = "";

    /// <summary>The authored "~key~" text.</summary>
    public string KeyString => keyString;

    /// <summary>The text now shown.</summary>
    public string GetText() => UiText?.Text ?? "";

    protected override void Adopt(UiText text) => keyString = text.Text;

    protected override void Follow() => TranslateText();

    public void TranslateText()
    {
        if (UiText is not { } text) return;
        text.Text = LocalizationManager.Translate(keyString);
        text.Font = LocalizationManager.GetFontForCurrentLanguage();
    }
}
