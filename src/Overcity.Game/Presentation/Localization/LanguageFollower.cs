using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Localization;

/// <summary>
/// What <see cref="LocalizedText"/> and <see cref="LocalizedFont"/> share: the <see cref="UiText"/> beside them, set up
/// once at post-resolve and again on every change of language. The listener is never removed: one in the Scene
/// context goes with the scene, one in the Global context lives as long as the run.
/// </summary>
// Named, since the container reads the waited-for types from the fields of the bean's own class, and this one is a base.
[PostResolveDependency(typeof(ILocalizationManager))]
public abstract class LanguageFollower : Component, IBean, IPostResolved
{
    /// <summary>Listen in the Global context (kept across scene unloads) instead of the Scene context.</summary>
    public bool inGlobalContext;

    [Inject] private ILocalizationManager localizationManager = null!;
    private UiText? uiText;

    protected ILocalizationManager LocalizationManager => localizationManager;
    protected UiText? UiText => uiText;

    public void PostResolved()
    {
        uiText = Object.GetComponent<UiText>();
        if (uiText is null)
        {
            Log.Error($"{GetType().Name} on \"{Object.Name}\" has no UiText beside it and does nothing");
            return;
        }
        Adopt(uiText);
        Follow();
        localizationManager.AddListener<LanguageChangedEvent>(OnLanguageChanged, inGlobalContext ? EventContextType.Global : EventContextType.Scene);
    }

    /// <summary>Takes what it needs of the text as authored, before the first <see cref="Follow"/>.</summary>
    protected virtual void Adopt(UiText text) { }

    /// <summary>Brings the text into the current language.</summary>
    protected abstract void Follow();

    private void OnLanguageChanged(LanguageChangedEventParametrs _)
    {
        if (uiText.IsAlive()) Follow();
    }
}
