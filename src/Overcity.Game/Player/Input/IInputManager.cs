using Overcity.Game.Container;

namespace Overcity.Game.Player.Input;

/// <summary>
/// The meeting point of everything that makes input (on-screen controls, the keyboard and mouse) and everything
/// that reacts to it: one channel per <see cref="InputType"/>. A type without a channel (<see cref="InputType.None"/>
/// or a value outside 0..23) throws <see cref="IndexOutOfRangeException"/> from every operation, and nothing is
/// stored or called. Main thread only.
/// </summary>
public interface IInputManager : IBean
{
    /// <summary>The stand-alone switch: on while keyboard and mouse drive the channels, off while touch controls do.</summary>
    bool GetStandaloneInputsStatus();

    void SetStandaloneInputsStatus(bool status);

    /// <summary>
    /// Appends the callback to the channel; with <paramref name="callWithLastInput"/> calls it at once, after adding,
    /// with the channel's last value (0 if nothing was raised yet). The same callback may be subscribed twice.
    /// </summary>
    void SubscribeToInputEvent(InputType type, Action<float> callback, bool callWithLastInput);

    /// <summary>Removes the callback's most recent subscription; nothing when it is not subscribed or empty.</summary>
    void UnsubscribeFromInputEvent(InputType type, Action<float>? callback);

    /// <summary>An analog value, clamped to [-1, 1]; delivered only when it differs from the channel's last value.</summary>
    void RaiseInputEvent(InputType type, float value);

    /// <summary>A button: true is delivered as 1, false as 0, under the same change test.</summary>
    void RaiseLogicalInputEvent(InputType type, bool value);

    /// <summary>The channel's last value, for diagnostics; consumers subscribe with replay instead.</summary>
    float GetLastValue(InputType type);
}
