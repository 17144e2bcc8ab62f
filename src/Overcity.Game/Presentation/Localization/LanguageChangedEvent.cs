using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// The language has changed. Raised once the new translations are in place, so a listener that translates in its
/// handler already gets the new language; listeners read the language from the localisation manager.
/// </summary>
// Not sealed: an event family's base must be able to stand as the listener type's constraint.
public class LanguageChangedEvent : BaseEvent
{
    protected LanguageChangedEvent() { }
}

/// <summary>Carries nothing: the new language is the localisation manager's current one.</summary>
public readonly record struct LanguageChangedEventParametrs;
