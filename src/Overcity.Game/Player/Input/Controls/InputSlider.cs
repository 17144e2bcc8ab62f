using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.Player.Input.Controls;

/// <summary>
/// A UI slider on a channel: moving it raises its value, and it follows its channel when another raiser moves the
/// value by more than <see cref="FollowThreshold"/> (smaller differences are the slider's own echo or noise).
/// </summary>
public class InputSlider : InputCaller, IPostResolved
{
    public const float FollowThreshold = 0.01f;

    public UiSlider? slider;
    public InputType inputType;

    private float currentValue;
    private Action<float>? onSlider, onChannel;

    public float CurrentValue => currentValue;

    public virtual void PostResolved()
    {
        if (slider is null) throw new InvalidOperationException($"input slider \"{Name}\" has no slider");
        onSlider ??= OnSliderMoved;
        onChannel ??= OnChannel;
        slider.OnValueChanged.AddListener(onSlider);
        slider.Value = currentValue;
        InputManager.SubscribeToInputEvent(inputType, onChannel, false);
    }

    // The channels outlive a scene's controls: a slider that is gone must not be moved by the next raise.
    protected override void OnDestroyed()
    {
        if (IsWired && onChannel is not null) InputManager.UnsubscribeFromInputEvent(inputType, onChannel);
    }

    private void OnSliderMoved(float value)
    {
        currentValue = value;
        RaiseInput(inputType, value);
    }

    private void OnChannel(float value)
    {
        if (MathF.Abs(currentValue - value) <= FollowThreshold) return;
        currentValue = value;
        slider!.Value = value;
    }
}
