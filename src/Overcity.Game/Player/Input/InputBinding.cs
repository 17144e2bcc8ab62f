using Overcity.Engine.Input;

namespace Overcity.Game.Player.Input;

/// <summary>
/// One row of the keyboard-and-mouse table: a control, the channel it feeds and its weight. The rows of a channel
/// add up (W +1 and S -1 on one channel: both held is 0). <see cref="Control"/> is a <see cref="Key"/> name or one of
/// the mouse names below; the mouse's travel rows give weight x travel per frame / window's long side x sensitivity.
/// </summary>
public sealed record InputBinding(string Control, InputType Channel, float Value = 1f)
{
    public const string MouseLeft = "MouseLeft";
    public const string MouseRight = "MouseRight";
    public const string MouseMiddle = "MouseMiddle";
    /// <summary>The mouse's travel to the right this frame.</summary>
    public const string MouseX = "MouseX";
    /// <summary>The mouse's travel upwards this frame (the screen's y runs down; this one runs up).</summary>
    public const string MouseY = "MouseY";
    /// <summary>The wheel's notches this frame, away from the player positive.</summary>
    public const string Wheel = "Wheel";

    public override string ToString() => $"\"{Control}\" -> {Channel} {Value:+0.##;-0.##}";
}

/// <summary>What a binding row reads, once its control's name has been looked up.</summary>
internal enum BoundControl : byte
{
    Key,
    MouseButton,
    MouseX,
    MouseY,
    Wheel,
}

/// <summary>A checked binding row, in the form the frame reads.</summary>
internal readonly record struct CompiledBinding(BoundControl Control, int Code, int Channel, float Value)
{
    /// <summary>Checks a row: an unknown control or a channel that does not exist fails, naming the row.</summary>
    public static CompiledBinding From(InputBinding row, int index)
    {
        ArgumentNullException.ThrowIfNull(row, $"input binding row {index}");
        if ((uint)row.Channel >= (uint)InputManager.ChannelCount)
            throw new InvalidOperationException($"input binding row {index} ({row}): {row.Channel} is not a channel");
        if (!float.IsFinite(row.Value))
            throw new InvalidOperationException($"input binding row {index} ({row}): the weight is not a number");
        var (control, code) = row.Control switch
        {
            InputBinding.MouseLeft => (BoundControl.MouseButton, (int)MouseButton.Left),
            InputBinding.MouseRight => (BoundControl.MouseButton, (int)MouseButton.Right),
            InputBinding.MouseMiddle => (BoundControl.MouseButton, (int)MouseButton.Middle),
            InputBinding.MouseX => (BoundControl.MouseX, 0),
            InputBinding.MouseY => (BoundControl.MouseY, 0),
            InputBinding.Wheel => (BoundControl.Wheel, 0),
            _ => (BoundControl.Key, (int)ParseKey(row, index)),
        };
        return new CompiledBinding(control, code, (int)row.Channel, row.Value);
    }

    private static Key ParseKey(InputBinding row, int index)
    {
        // Letters and digits only: a number or a list ("A, B") would name some value of the enumeration too.
        string name = row.Control ?? "";
        if (name.Length > 0 && char.IsAsciiLetter(name[0]) && name.All(char.IsAsciiLetterOrDigit)
            && Enum.TryParse(name, ignoreCase: false, out Key key) && key is not (Key.None or Key.Count))
            return key;
        throw new InvalidOperationException($"input binding row {index} ({row}): no key or mouse control is named \"{name}\"");
    }
}
