using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// Plays <see cref="sound"/> at every click of the button on its object, at the world origin, never stopped. The sound
/// components of this file stay silent in a scene without the run-long services (a gallery of its own).
/// </summary>
public sealed class ButtonClickSound : Component
{
    public string sound = SoundType.ButtonClick;

    private ISoundManager? soundManager;

    protected override void OnStart()
    {
        soundManager = ContextProbe.Global<ISoundManager>();
        if (Object.GetComponent<UiButton>() is { } button) button.OnClick.AddListener(PlaySound);
        else Runtime.Log.Warning($"ButtonClickSound on \"{Object.Name}\" has no button to listen to");
    }

    private void PlaySound() => soundManager?.Play(sound, 1f);
}

/// <summary>
/// Plays <see cref="Sound"/> at every value change of the slider on its object while enabled. A change before the
/// manager is known (before the first frame) plays nothing.
/// </summary>
public sealed class OnSliderValueChangeSound : Component
{
    public string Sound = SoundType.ButtonClick;

    private ISoundManager? soundManager;
    private UiSlider? slider;
    private Action<float>? listener;

    protected override void OnStart() => soundManager = ContextProbe.Global<ISoundManager>();

    protected override void OnActivate()
    {
        slider = Object.GetComponent<UiSlider>();
        if (slider is null) return;
        slider.OnValueChanged.AddListener(listener ??= OnValueChanged);
    }

    protected override void OnDeactivate()
    {
        if (slider is not null && listener is not null) slider.OnValueChanged.RemoveListener(listener);
    }

    private void OnValueChanged(float value) => soundManager?.Play(Sound, 1f);
}

/// <summary>Plays <see cref="Sound"/> at every pointer press on its object.</summary>
public sealed class PointerDownSound : Component, IPointerDownHandler
{
    public string Sound = SoundType.ButtonClick;

    private ISoundManager? soundManager;

    protected override void OnStart() => soundManager = ContextProbe.Global<ISoundManager>();

    public void OnPointerDown(PointerEventData e) => soundManager?.Play(Sound, 1f);
}
