namespace Overcity.Game.Presentation.Localization;

/// <summary>A language file that is missing or does not parse; the message names the language or the key.</summary>
public sealed class LocalizationException(string message) : Exception(message);
