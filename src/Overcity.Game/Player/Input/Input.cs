namespace Overcity.Game.Player.Input;

/// <summary>
/// One input channel: its last value and its subscribers. A value is clamped to [-1, 1] and reaches the subscribers
/// only when it differs from the last one, so a control may report every frame. Main thread only.
/// </summary>
public sealed class Input
{
    private static readonly Action<float>[] NoActions = [];

    // Replaced, never changed in place: a raise walks the array it started with, so a subscriber added during the
    // raise is first called by the next one, and one removed later in the list is still called by this one.
    private Action<float>[] actions = NoActions;
    private float lastValue;

    public Input(InputType type) => Type = type;

    public InputType Type { get; }

    /// <summary>How many subscriptions the channel holds; a callback subscribed twice counts twice.</summary>
    public int SubscriberCount => actions.Length;

    /// <summary>The last value delivered; 0 until the first raise.</summary>
    public float GetLastValue() => lastValue;

    /// <summary>
    /// Stores the clamped value and calls the subscribers in subscription order, unless it equals the last value.
    /// The value is stored first, so subscribers (and anyone subscribing with replay meanwhile) already see it. A
    /// subscriber that throws ends this raise; the value stays. Not-a-number counts as 0, a control at rest.
    /// </summary>
    public void Raise(float value)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        if (value == lastValue) return;
        lastValue = value;
        var current = actions;
        for (int i = 0; i < current.Length; i++) current[i](value);
    }

    /// <summary>Appends the callback; with <paramref name="callWithLastInput"/> calls it at once with the last value.</summary>
    public void Subscribe(Action<float> callback, bool callWithLastInput)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var grown = new Action<float>[actions.Length + 1];
        actions.CopyTo(grown, 0);
        grown[^1] = callback;
        actions = grown;
        if (callWithLastInput) callback(lastValue);
    }

    /// <summary>Removes the most recently added occurrence of the callback; nothing when it is not subscribed or empty.</summary>
    public void Unsubscribe(Action<float>? callback)
    {
        if (callback is null) return;
        int index = Array.LastIndexOf(actions, callback);
        if (index < 0) return;
        if (actions.Length == 1)
        {
            actions = NoActions;
            return;
        }
        var shrunk = new Action<float>[actions.Length - 1];
        Array.Copy(actions, 0, shrunk, 0, index);
        Array.Copy(actions, index + 1, shrunk, index, actions.Length - index - 1);
        actions = shrunk;
    }
}
