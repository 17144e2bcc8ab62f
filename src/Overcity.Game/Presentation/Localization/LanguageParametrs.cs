using Overcity.Engine.Ui.Text;

namespace Overcity.Game.Presentation.Localization;

/// <summary>What is authored per language on the localisation manager: the font its texts are drawn in.</summary>
public sealed class LanguageParametrs
{
    public LanguageType LanguageType;
    /// <summary>The language's font; null draws it in the UI's standard font.</summary>
    public UiFont? LanguageFont;
}
