using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Player.Input;

/// <summary>The input channels, one per <see cref="InputType"/> member but <see cref="InputType.None"/>. A global bean.</summary>
public sealed class InputManager : Component, IInputManager, IPostResolved
{
    /// <summary>Every member of <see cref="InputType"/> but <see cref="InputType.None"/>.</summary>
    public static readonly int ChannelCount = Enum.GetValues<InputType>().Length - 1;

    private Input[]? inputs;
    private bool useStandaloneInputs;

    public void PostResolved()
    {
        if (inputs is null || inputs.Length == 0) FillInputsArray();
    }

    public bool GetStandaloneInputsStatus() => useStandaloneInputs;

    public void SetStandaloneInputsStatus(bool status) => useStandaloneInputs = status;

    public void SubscribeToInputEvent(InputType type, Action<float> callback, bool callWithLastInput) =>
        Channel(type).Subscribe(callback, callWithLastInput);

    public void UnsubscribeFromInputEvent(InputType type, Action<float>? callback) => Channel(type).Unsubscribe(callback);

    public void RaiseInputEvent(InputType type, float value) => Channel(type).Raise(value);

    public void RaiseLogicalInputEvent(InputType type, bool value) => Channel(type).Raise(value ? 1f : 0f);

    public float GetLastValue(InputType type) => Channel(type).GetLastValue();

    /// <summary>The channel of a type; made with the others on first use, so a raise before set-up is not lost.</summary>
    public Input Channel(InputType type)
    {
        if ((uint)type >= (uint)ChannelCount) throw new IndexOutOfRangeException($"input type {type} has no channel (channels are 0 to {ChannelCount - 1})");
        if (inputs is null || inputs.Length == 0) FillInputsArray();
        return inputs![(int)type];
    }

    private void FillInputsArray()
    {
        var made = new Input[ChannelCount];
        int next = 0;
        foreach (var type in Enum.GetValues<InputType>())
            if (type != InputType.None) made[next++] = new Input(type);
        inputs = made;
    }
}
